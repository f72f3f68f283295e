using System.Numerics;

namespace Kelvro.App.Portals.Paths;

/// <summary>Ground-plane geometry of the path helpers.</summary>
public static class CastlePathHelper
{
    /// <summary>The point of segment AB closest to P: A before the start, B past the end. A zero-length segment gives A.</summary>
    public static Vector2 GetClosestPointOnLineSegment(Vector2 A, Vector2 B, Vector2 P)
    {
        var ab = B - A;
        float lengthSquared = ab.LengthSquared();
        if (lengthSquared == 0) return A;
        float t = Vector2.Dot(P - A, ab) / lengthSquared;
        if (t < 0) return A;
        if (t > 1) return B;
        return A + t * ab;
    }

    /// <summary>
    /// The closest point to <paramref name="pos"/> in the ground plane over the consecutive point pairs of every line,
    /// at the height of <paramref name="pos"/>; zero-length segments are skipped; (0, 0, 0) without any segment.
    /// </summary>
    public static Vector3 ClosestOnLines(IEnumerable<IReadOnlyList<Vector3>> lines, Vector3 pos)
    {
        var p = new Vector2(pos.X, pos.Z);
        Vector2? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var line in lines)
        {
            for (int k = 1; k < line.Count; k++)
            {
                var a = new Vector2(line[k - 1].X, line[k - 1].Z);
                var b = new Vector2(line[k].X, line[k].Z);
                if (a == b) continue;
                var candidate = GetClosestPointOnLineSegment(a, b, p);
                float d = Vector2.Distance(candidate, p);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = candidate;
                }
            }
        }
        return best is { } c ? new Vector3(c.X, pos.Y, c.Y) : Vector3.Zero;
    }
}
