using System.Numerics;
using Kelvro.Engine.Core;

namespace Kelvro.App.Portals.Paths;

/// <summary>The walking paths of a site, as lines of marker objects.</summary>
public sealed class CastlePaths : Behaviour
{
    public List<CastlePathLine> lines = new();

    /// <summary>The closest point on the paths in the ground plane, at the height of <paramref name="pos"/>.</summary>
    public Vector3 GetClosestPointOnPath(Vector3 pos) =>
        CastlePathHelper.ClosestOnLines(lines.Select(l => (IReadOnlyList<Vector3>)l.pointObjects.Select(o => o.Transform.Position).ToList()), pos);
}
