using Kelvro.Engine.Core;

namespace Kelvro.App.Portals.RouteMap;

/// <summary>A site marker of the route map with its two icons.</summary>
public sealed class RouteFlag : Behaviour
{
    public string siteId = string.Empty;
    public GameObject? redIcon;
    public GameObject? greenIcon;
}
