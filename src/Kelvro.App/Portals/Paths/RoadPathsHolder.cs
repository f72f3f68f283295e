using System.Numerics;
using Kelvro.Engine.Core;

namespace Kelvro.App.Portals.Paths;

/// <summary>The roads of a site; nothing asks it for a point.</summary>
public sealed class RoadPathsHolder : Behaviour
{
    public List<PathRoad> paths = new();

    /// <summary>The closest point on the roads in the ground plane, at the height of <paramref name="pos"/>.</summary>
    public Vector3 GetClosestPointOnPath(Vector3 pos) =>
        CastlePathHelper.ClosestOnLines(paths.Select(r => (IReadOnlyList<Vector3>)r.nodes
            .Where(n => EngineObject.IsAlive(n.nodeObject)).Select(n => n.nodeObject!.Transform.Position).ToList()), pos);
}
