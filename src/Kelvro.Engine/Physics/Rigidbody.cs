using System.Numerics;
using Kelvro.Engine.Core;

namespace Kelvro.Engine.Physics;

/// <summary>
/// A kinematic body: it moves only where its transform (or <see cref="MovePosition"/>) puts it, is pushed by nothing,
/// and makes the colliders on its object and children take part in trigger contacts. Colliders of one body never
/// touch each other.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3? _targetPosition;
    private Quaternion? _targetRotation;

    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    /// <summary>The body's velocity as set by its owner; the body is kinematic, so nothing else changes it.</summary>
    public Vector3 Velocity { get; set; }

    public Vector3 AngularVelocity { get; set; }

    /// <summary>Frozen axes, kept for the owner's locomotion code; the kinematic body does not enforce them.</summary>
    public RigidbodyConstraints Constraints { get; set; }

    /// <summary>Whether the owner wants gravity applied; kept as a setting of the kinematic body.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>Moves the body to a world position at the next physics step.</summary>
    public void MovePosition(Vector3 position) => _targetPosition = position;

    /// <summary>Turns the body to a world rotation at the next physics step.</summary>
    public void MoveRotation(Quaternion rotation) => _targetRotation = rotation;

    internal override void OnAttached() => PhysicsScene.Of(World.Current).Add(this);

    internal override void OnDetached() => PhysicsScene.Of(World.Current).Remove(this);

    internal void ApplyMoves()
    {
        if (_targetPosition is { } p) Transform.Position = p;
        if (_targetRotation is { } r) Transform.Rotation = r;
        _targetPosition = null;
        _targetRotation = null;
    }
}
