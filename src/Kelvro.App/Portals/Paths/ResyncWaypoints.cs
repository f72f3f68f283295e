using Kelvro.App.Guide;
using Kelvro.Engine.Core;

namespace Kelvro.App.Portals.Paths;

/// <summary>A resync waypoint at a GPS coordinate; it has no behaviour.</summary>
public sealed class ResyncWaypoints : Behaviour
{
    public GPSUtility.Coordinate coordinate;
    public GameObject? ARCamera;
    public float distance = 1f;
    public List<NPCs> NPCs = new();
    public bool hasResynced;
}
