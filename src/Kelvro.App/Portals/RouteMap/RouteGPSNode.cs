using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Portals.RouteMap;

/// <summary>A GPS anchor's coordinates on the map; a coordinate of exactly 0 is only warned about.</summary>
public sealed class RouteGPSNode : Behaviour
{
    public double latitude;
    public double longitude;

    protected override void Start()
    {
        if (latitude == 0 || longitude == 0) Log.Warning(string.Format("{0} RouteGPSNode latitude or longitude not set", GameObject.Name));
    }
}
