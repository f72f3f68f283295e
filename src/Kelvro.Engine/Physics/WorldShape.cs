/*
 * Holds one convex shape by value so that physics code can treat colliders alike once their
 * transforms are applied. The private constructor is reached through three factories, which fill
 * the fields a kind does not use with neutral values. Bounds and ClosestPoint then branch on Kind
 * and do their own arithmetic, while Overlaps and Raycast pass the whole shape to ShapeMath.
 */
using System.Numerics;

namespace Kelvro.Engine.Physics;

/// <summary>A collider's shape in world space: a sphere, an oriented box or a capsule (a segment with a radius).</summary>
internal readonly struct WorldShape
{
    public enum ShapeKind { Sphere, Box, Capsule }

    private WorldShape(ShapeKind kind, Vector3 center, Quaternion rotation, Vector3 half, float radius, Vector3 a, Vector3 b)
    {
        Kind = kind;
        Center = center;
        Rotation = rotation;
        Half = half;
        Radius = radius;
        A = a;
        B = b;
    }

    public ShapeKind Kind { get; }
    public Vector3 Center { get; }
    public Quaternion Rotation { get; }
    public Vector3 Half { get; }
    public float Radius { get; }
    public Vector3 A { get; }
    public Vector3 B { get; }

    public static WorldShape Sphere(Vector3 center, float radius) =>
        new(ShapeKind.Sphere, center, Quaternion.Identity, Vector3.Zero, radius, center, center);

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half) =>
        new(ShapeKind.Box, center, rotation, half, 0f, center, center);

    /// <summary>
    /// Center is derived as the midpoint of the segment; the rounded ends reach radius beyond a and
    /// b.
    /// </summary>
    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius) =>
        new(ShapeKind.Capsule, (a + b) * 0.5f, Quaternion.Identity, Vector3.Zero, radius, a, b);

    public Bounds Bounds
    {
        get
        {
            switch (Kind)
            {
                case ShapeKind.Sphere:
                    return new Bounds(Center - new Vector3(Radius), Center + new Vector3(Radius));
                case ShapeKind.Capsule:
                    return new Bounds(Vector3.Min(A, B) - new Vector3(Radius), Vector3.Max(A, B) + new Vector3(Radius));
                default:
                    // Vector3.Transform treats vectors as rows, so column 1 of the matrix gathers
                    // what each local axis adds to world X. Absolute values pick the farthest
                    // corner: Half (2, 1, 1) turned 90 degrees about Z gives an extent of (1, 2,
                    // 1).
                    var m = Matrix4x4.CreateFromQuaternion(Rotation);
                    var extent = new Vector3(
                        MathF.Abs(m.M11) * Half.X + MathF.Abs(m.M21) * Half.Y + MathF.Abs(m.M31) * Half.Z,
                        MathF.Abs(m.M12) * Half.X + MathF.Abs(m.M22) * Half.Y + MathF.Abs(m.M32) * Half.Z,
                        MathF.Abs(m.M13) * Half.X + MathF.Abs(m.M23) * Half.Y + MathF.Abs(m.M33) * Half.Z);
                    return new Bounds(Center - extent, Center + extent);
            }
        }
    }

    public Vector3 ClosestPoint(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
            {
                var d = p - Center;
                float len = d.Length();
                // A point inside is returned unchanged, which also keeps a zero length out of the
                // division. With radius 1 at the origin, (3, 0, 0) becomes (1, 0, 0).
                return len <= Radius ? p : Center + d / len * Radius;
            }
            case ShapeKind.Capsule:
            {
                var axisPoint = ShapeMath.ClosestOnSegment(p, A, B);
                var d = p - axisPoint;
                float len = d.Length();
                return len <= Radius ? p : axisPoint + d / len * Radius;
            }
            default:
            {
                // Undoing the rotation makes the box axis-aligned, so clamping each axis finds the
                // nearest point; an inside point survives the clamp. Half must not be negative, or
                // the clamp limits would cross.
                var local = Vector3.Transform(p - Center, Quaternion.Inverse(Rotation));
                var clamped = Vector3.Clamp(local, -Half, Half);
                return Center + Vector3.Transform(clamped, Rotation);
            }
        }
    }

    public bool Overlaps(in WorldShape other) => ShapeMath.Overlap(this, other);

    /// <summary>The first entry of a ray (unit direction) into the shape within <paramref name="maxDistance"/>; none from inside.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeMath.Raycast(this, origin, direction, maxDistance, out distance, out normal);
}
