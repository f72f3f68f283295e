using System.Numerics;
using Kelvro.Engine.Core;

namespace Kelvro.App.Portals.RouteMap;

/// <summary>A point of the route map; its local position is its place in map space (x east, y north).</summary>
public sealed class RouteNode : Behaviour
{
    /// <summary>The site this node stands for; empty on waypoints. A site id is carried by at most one node.</summary>
    public string siteId = string.Empty;
    public double latitude;
    public double longitude;
    public bool isGPSNode;
    public bool isSiteNode;

    public Vector3 MapPosition => Transform.LocalPosition;
}
