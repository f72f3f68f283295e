using System.Numerics;
using Kelvro.Engine.Core;

namespace Kelvro.Engine.Physics;

/// <summary>
/// A shape on an object, in the object's local space (<see cref="Center"/> is an offset from its transform).
/// Triggers report enter, stay and exit to behaviours instead of blocking; a pair reports only when at least one of its
/// colliders is a trigger and at least one belongs to a <see cref="Rigidbody"/> (on its object or a parent), so a
/// moving camera carries a kinematic body and a collider. Raycasts see every enabled collider of an active object.
/// </summary>
public abstract class Collider : Component
{
    internal int order;

    /// <summary>Offset of the shape from the object's position, in local space.</summary>
    public Vector3 Center { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>A disabled collider takes part in nothing; touching triggers get an exit at the next physics step.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The body this collider moves with: a rigid body on its object or the nearest parent, else null.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    internal bool Participates => !destroyed && Enabled && GameObject.ActiveInHierarchy;

    /// <summary>The world-space shape as of the transform's current pose.</summary>
    internal abstract WorldShape GetWorldShape();

    /// <summary>The world-space box around the shape.</summary>
    public Bounds Bounds => GetWorldShape().Bounds;

    /// <summary>The point of the shape nearest to <paramref name="position"/>; the position itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 position) => GetWorldShape().ClosestPoint(position);

    /// <summary>Casts a ray against this collider alone (triggers included).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var dir = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.Zero;
        if (dir == Vector3.Zero || !Participates) return false;
        if (!GetWorldShape().Raycast(origin, dir, maxDistance, out float distance, out var normal)) return false;
        hit = new RaycastHit(origin + dir * distance, normal, distance, this);
        return true;
    }

    internal override void OnAttached() => PhysicsScene.Of(World.Current).Add(this);

    internal override void OnDetached() => PhysicsScene.Of(World.Current).Remove(this);

    /// <summary>Largest absolute component of the object's scale, for shapes that stay round.</summary>
    internal float MaxAbsScale()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }
}
