using System.Numerics;
using Kelvro.Engine.Core;

namespace Kelvro.Engine.Physics;

/// <summary>
/// Collide and slide for <see cref="CharacterController"/>: the move goes in steps of at most half the radius, so no
/// wall is crossed between two tests; after each step the capsule (grown by the skin width) is pushed out of what it
/// overlaps, sideways only, a few times, and the rest of the move loses its part into each wall it met, so it slides
/// along. The colliders are gathered once per move, by their boxes against the box the whole move sweeps. A shape the
/// capsule stands deeper in than a walk in such steps can reach (it was there before, or the world moved under it)
/// does not hold it: the walker walks out of it.
/// </summary>
internal static class CapsuleSlide
{
    private const int Iterations = 4;
    private const int MaxSteps = 64;

    /// <summary>Contacts whose push is this steep or steeper (ground under the bottom, a roof over the top) are passed.</summary>
    private const float MinHorizontal = 0.3f;

    [ThreadStatic] private static List<WorldShape>? _candidates;

    public static Vector3 Resolve(CharacterController walker, Vector3 position, Vector3 motion, out bool touched)
    {
        touched = false;
        var candidates = _candidates ??= new List<WorldShape>();
        Gather(walker, position, motion, candidates);
        if (candidates.Count == 0) return position + motion;

        float length = motion.Length();
        float maxStep = MathF.Max(0.05f, MathF.Abs(walker.Radius) * 0.5f);
        int steps = Math.Clamp((int)MathF.Ceiling(length / maxStep), 1, MaxSteps);
        var step = motion / steps;
        var pos = position;
        float skin = MathF.Max(0f, walker.SkinWidth);
        float maxPush = 2 * MathF.Abs(walker.Radius) + skin + maxStep;
        for (int s = 0; s < steps; s++)
        {
            pos += step;
            for (int i = 0; i < Iterations; i++)
            {
                if (!Deepest(walker.ShapeAt(pos), skin, maxPush, candidates, out var push)) break;
                pos += push;
                touched = true;
                var normal = Vector3.Normalize(push);
                float into = Vector3.Dot(step, normal);
                if (into < 0f) step -= normal * into;
            }
        }
        return pos;
    }

    private static void Gather(CharacterController walker, Vector3 position, Vector3 motion, List<WorldShape> into)
    {
        into.Clear();
        var from = walker.ShapeAt(position).Bounds;
        var to = walker.ShapeAt(position + motion).Bounds;
        var grow = new Vector3(MathF.Max(0f, walker.SkinWidth) + 0.01f);
        var swept = new Bounds(Vector3.Min(from.Min, to.Min) - grow, Vector3.Max(from.Max, to.Max) + grow);
        var body = walker.AttachedRigidbody;
        foreach (var c in PhysicsScene.Of(World.Current).Colliders)
        {
            if (ReferenceEquals(c, walker) || c.IsTrigger || !c.Participates) continue;
            if ((walker.LayerMask & (1 << (c.GameObject.Layer & 31))) == 0) continue;
            if (body is not null && ReferenceEquals(c.AttachedRigidbody, body)) continue;
            var shape = c.GetWorldShape();
            if (shape.Bounds.Intersects(swept)) into.Add(shape);
        }
    }

    /// <summary>The largest sideways push that takes the capsule out of one of the shapes.</summary>
    private static bool Deepest(in WorldShape capsule, float skin, float maxPush, List<WorldShape> shapes, out Vector3 push)
    {
        push = Vector3.Zero;
        float best = 1e-5f;
        bool found = false;
        foreach (var shape in shapes)
        {
            if (!Push(capsule, capsule.Radius + skin, shape, out var p)) continue;
            float d = p.Length();
            if (d <= best || d > maxPush) continue;
            best = d;
            push = p;
            found = true;
        }
        return found;
    }

    private static bool Push(in WorldShape capsule, float radius, in WorldShape other, out Vector3 push)
    {
        push = Vector3.Zero;
        Vector3 normal;
        float overlap;
        if (other.Kind == WorldShape.ShapeKind.Box)
        {
            var p = NearestOnSegmentToBox(capsule.A, capsule.B, other);
            var q = other.ClosestPoint(p);
            var d = p - q;
            float dist = d.Length();
            if (dist > 1e-6f)
            {
                overlap = radius - dist;
                if (overlap <= 0f) return false;
                normal = d / dist;
            }
            else
            {
                return InsideBox(p, radius, other, out push);
            }
        }
        else
        {
            ShapeMath.ClosestPointsOnSegments(capsule.A, capsule.B, other.A, other.B, out var p, out var q);
            var d = p - q;
            float dist = d.Length();
            overlap = radius + other.Radius - dist;
            if (overlap <= 0f) return false;
            normal = dist > 1e-6f ? d / dist : Vector3.UnitX;
        }
        var flat = normal with { Y = 0 };
        float flatLength = flat.Length();
        if (flatLength < MinHorizontal) return false;
        push = flat / flatLength * (overlap / flatLength);
        return true;
    }

    /// <summary>The capsule's axis runs inside the box: out through the nearest upright face.</summary>
    private static bool InsideBox(Vector3 p, float radius, in WorldShape box, out Vector3 push)
    {
        push = Vector3.Zero;
        var local = Vector3.Transform(p - box.Center, Quaternion.Inverse(box.Rotation));
        float best = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            var axis = i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
            var world = Vector3.Transform(axis, box.Rotation);
            var flat = world with { Y = 0 };
            float flatLength = flat.Length();
            if (flatLength < MinHorizontal) continue;
            float l = i switch { 0 => local.X, 1 => local.Y, _ => local.Z };
            float h = i switch { 0 => box.Half.X, 1 => box.Half.Y, _ => box.Half.Z };
            float depth = (h - MathF.Abs(l) + radius) / flatLength;
            if (depth >= best) continue;
            best = depth;
            push = flat / flatLength * (l < 0 ? -depth : depth);
        }
        return best < float.PositiveInfinity;
    }

    // The distance from a point moving along the segment to a convex box is convex in the segment parameter.
    private static Vector3 NearestOnSegmentToBox(Vector3 a, Vector3 b, in WorldShape box)
    {
        var ab = b - a;
        if (ab.LengthSquared() < 1e-12f) return a;
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 24; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            var p1 = a + ab * m1;
            var p2 = a + ab * m2;
            if ((box.ClosestPoint(p1) - p1).LengthSquared() <= (box.ClosestPoint(p2) - p2).LengthSquared()) hi = m2;
            else lo = m1;
        }
        return a + ab * ((lo + hi) * 0.5f);
    }
}
