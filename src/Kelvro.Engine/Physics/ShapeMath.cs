/*
 * Decides whether two world shapes overlap and where a ray first enters one, using only its
 * arguments and keeping no state. Overlap rejects on bounds, then picks a test by kind: separating
 * axes for two boxes, a search along the segment for a box and a round shape, and segment distance
 * for two round shapes. Raycast likewise hands over to a sphere, capsule or box routine and then
 * applies the distance limit. The ray direction must have unit length, because the sphere and
 * capsule equations rely on it and the result is read as a distance.
 */
using System.Numerics;

namespace Kelvro.Engine.Physics;

/// <summary>Overlap and ray tests between world shapes.</summary>
internal static class ShapeMath
{
    /// <summary>
    /// Mostly compared with squared lengths, so a segment shorter than about 0.0003 counts as a
    /// point; RayBox compares it with a plain direction component.
    /// </summary>
    private const float Epsilon = 1e-7f;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment this short is treated as its start point, which also keeps the division below
        // away from zero.
        if (len2 < Epsilon) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Squared distance between segments p1q1 and p2q2.</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        ClosestPointsOnSegments(p1, q1, p2, q2, out var c1, out var c2);
        return (c1 - c2).LengthSquared();
    }

    /// <summary>The nearest pair of points of segments p1q1 (<paramref name="c1"/>) and p2q2 (<paramref name="c2"/>).</summary>
    public static void ClosestPointsOnSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // Segments that have shrunk to points are split off first, since each division by a or e
        // needs a real length.
        if (a <= Epsilon && e <= Epsilon)
        {
            s = t = 0f;
        }
        else if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Nearest point on the first line to the second, clamped to its segment. For
                // parallel segments denom vanishes, so s starts at 0 and the steps below settle t
                // and, if needed, s.
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves its segment it is pinned to that end and s is solved again for the
                // fixed point. With p1q1 from (0,0,0) to (4,0,0) and p2q2 from (3,1,0) to (3,5,0),
                // t comes out as -0.25, becomes 0, and s is 0.75, giving (3,0,0) and (3,1,0).
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static bool Overlap(in WorldShape x, in WorldShape y)
    {
        if (!x.Bounds.Intersects(y.Bounds)) return false;
        if (x.Kind == WorldShape.ShapeKind.Box && y.Kind == WorldShape.ShapeKind.Box) return BoxBox(x, y);
        if (x.Kind == WorldShape.ShapeKind.Box) return BoxRound(x, y);
        if (y.Kind == WorldShape.ShapeKind.Box) return BoxRound(y, x);
        // Spheres are capsules of zero length.
        float r = x.Radius + y.Radius;
        // Comparing squares avoids a root, and equality counts, so shapes that just touch overlap.
        return SegmentSegmentDistanceSquared(x.A, x.B, y.A, y.B) <= r * r;
    }

    private static bool BoxRound(in WorldShape box, in WorldShape round)
    {
        if (round.Kind == WorldShape.ShapeKind.Sphere)
            return (box.ClosestPoint(round.Center) - round.Center).LengthSquared() <= round.Radius * round.Radius;
        // The distance from a point moving along the segment to a convex box is convex in the segment parameter.
        var a = round.A;
        var ab = round.B - round.A;
        float lo = 0f, hi = 1f;
        // Ternary search: each pass drops the third that cannot hold the only minimum, so 40
        // passes shrink the range to about 1e-7 of the segment. Convexity is what makes dropping
        // it valid; a tie may drop either side.
        for (int i = 0; i < 40; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (BoxDistanceSquared(box, a + ab * m1) <= BoxDistanceSquared(box, a + ab * m2)) hi = m2;
            else lo = m1;
        }
        return BoxDistanceSquared(box, a + ab * ((lo + hi) * 0.5f)) <= round.Radius * round.Radius;
    }

    private static float BoxDistanceSquared(in WorldShape box, Vector3 p) => (box.ClosestPoint(p) - p).LengthSquared();

    /// <summary>
    /// Separating axis test: two boxes are apart exactly when some face normal of either, or some
    /// cross product of their edges, shows a gap. That makes up to 15 axes, and one gap is enough
    /// to stop.
    /// </summary>
    private static bool BoxBox(in WorldShape x, in WorldShape y)
    {
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> ay = stackalloc Vector3[3];
        Axes(x.Rotation, ax);
        Axes(y.Rotation, ay);
        var t = y.Center - x.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(ax[i], x, ax, y, ay, t)) return false;
            if (Separated(ay[i], x, ax, y, ay, t)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(ax[i], ay[j]);
                // Nearly parallel edges give a cross product too short to normalise; the face
                // normals already cover that direction.
                if (axis.LengthSquared() < 1e-10f) continue;
                if (Separated(Vector3.Normalize(axis), x, ax, y, ay, t)) return false;
            }
        return true;
    }

    private static void Axes(Quaternion q, Span<Vector3> axes)
    {
        axes[0] = Vector3.Transform(Vector3.UnitX, q);
        axes[1] = Vector3.Transform(Vector3.UnitY, q);
        axes[2] = Vector3.Transform(Vector3.UnitZ, q);
    }

    /// <summary>
    /// Projects both boxes on the axis and compares the centre distance with the sum of their
    /// reaches. Two cubes of half size 0.5 with centres 1.2 apart along x reach 1.0 together, so x
    /// separates them; at exactly 1.0 they touch and are not separated.
    /// </summary>
    private static bool Separated(Vector3 axis, in WorldShape x, ReadOnlySpan<Vector3> ax, in WorldShape y, ReadOnlySpan<Vector3> ay, Vector3 t)
    {
        float rx = x.Half.X * MathF.Abs(Vector3.Dot(ax[0], axis)) + x.Half.Y * MathF.Abs(Vector3.Dot(ax[1], axis)) + x.Half.Z * MathF.Abs(Vector3.Dot(ax[2], axis));
        float ry = y.Half.X * MathF.Abs(Vector3.Dot(ay[0], axis)) + y.Half.Y * MathF.Abs(Vector3.Dot(ay[1], axis)) + y.Half.Z * MathF.Abs(Vector3.Dot(ay[2], axis));
        return MathF.Abs(Vector3.Dot(t, axis)) > rx + ry;
    }

    /// <summary>
    /// The outputs mean something only when this returns true: a hit beyond maxDistance still fills
    /// them in but returns false.
    /// </summary>
    public static bool Raycast(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        switch (s.Kind)
        {
            case WorldShape.ShapeKind.Sphere:
                if (!RaySphere(o, d, s.Center, s.Radius, out distance)) return false;
                normal = Vector3.Normalize(o + d * distance - s.Center);
                break;
            case WorldShape.ShapeKind.Capsule:
                if (!RayCapsule(o, d, s.A, s.B, s.Radius, out distance)) return false;
                var p = o + d * distance;
                normal = Vector3.Normalize(p - ClosestOnSegment(p, s.A, s.B));
                break;
            default:
                if (!RayBox(s, o, d, out distance, out normal)) return false;
                break;
        }
        return distance <= maxDistance;
    }

    /// <summary>First entry of a ray into a sphere; false from inside or when it misses.</summary>
    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0f;
        var oc = o - c;
        float cc = oc.LengthSquared() - r * r;
        // Negative means the origin is inside the sphere, which counts as no hit.
        if (cc < 0f) return false;
        float b = Vector3.Dot(oc, d);
        float h = b * b - cc;
        if (h < 0f) return false;
        // Smaller root of t² + 2bt + cc = 0, the entry point. From 5 units before the centre of a
        // sphere of radius 1, b is -5, cc is 24 and h is 1, so t is 4. A negative root lies behind
        // the origin.
        t = -b - MathF.Sqrt(h);
        return t >= 0f;
    }

    private static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = float.PositiveInfinity;
        // The whole capsule is checked here because an origin between the caps can lie outside
        // both end spheres and would otherwise hit one from within.
        if ((o - ClosestOnSegment(o, a, b)).LengthSquared() < r * r) return false;
        bool found = false;
        if (RaySphere(o, d, a, r, out float ta)) { t = ta; found = true; }
        if (RaySphere(o, d, b, r, out float tb) && tb < t) { t = tb; found = true; }
        // The side of the cylinder between the caps.
        var ba = b - a;
        float baba = ba.LengthSquared();
        if (baba > Epsilon)
        {
            var oa = o - a;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
            // Approaches zero when the ray runs along the axis; the side can't be entered then,
            // and only the caps count.
            float qa = baba - bard * bard;
            float qb = baba * Vector3.Dot(d, oa) - baoa * bard;
            float qc = baba * oa.LengthSquared() - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (qa > Epsilon && h >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(h)) / qa;
                // Position along the axis scaled by baba, so 0 is at a and baba at b; outside that
                // range the hit is on the endless cylinder, not on the capsule's side.
                float y = baoa + tc * bard;
                if (tc >= 0f && y > 0f && y < baba && tc < t) { t = tc; found = true; }
            }
        }
        return found;
    }

    private static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.Zero;
        // In the box's own frame its faces line up with the axes, and since rotation keeps
        // lengths, t is the same in both frames.
        var inv = Quaternion.Inverse(s.Rotation);
        var lo = Vector3.Transform(o - s.Center, inv);
        var ld = Vector3.Transform(d, inv);
        // Each axis narrows the span of t in which the ray is between its two faces. Starting at 0
        // discards boxes behind the origin.
        float tMin = 0f, tMax = float.PositiveInfinity;
        int hitAxis = -1;
        float hitSign = 0f;
        bool inside = true;
        for (int i = 0; i < 3; i++)
        {
            float oi = Component(lo, i), di = Component(ld, i), hi = Component(s.Half, i);
            if (oi < -hi || oi > hi) inside = false;
            if (MathF.Abs(di) < Epsilon)
            {
                // A ray parallel to these faces never crosses them, so it misses unless it already
                // runs between them.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float sign = -1f;
            // Moving towards negative values, the ray enters by the high face, so the outward
            // normal turns positive.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin) { tMin = t1; hitAxis = i; hitSign = sign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // An origin inside or exactly on the surface gives no hit.
        if (inside || hitAxis < 0) return false;
        t = tMin;
        var localNormal = hitAxis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * hitSign;
        normal = Vector3.Transform(localNormal, s.Rotation);
        return true;
    }

    private static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
