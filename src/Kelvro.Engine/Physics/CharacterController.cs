using System.Numerics;

namespace Kelvro.Engine.Physics;

/// <summary>
/// A walker's body: an upright capsule that never turns with its object (a pitched camera keeps it hanging straight),
/// <see cref="Height"/> long with both caps and <see cref="Radius"/> wide, its middle at the object's position plus
/// <see cref="Center"/> in world axes; scale plays no part. It takes part in trigger contacts like any collider, and
/// <see cref="Move"/> walks it over level ground: solid colliders stop it and it slides along them (the ground and
/// steps below its bottom, and roofs above its top, are passed).
/// </summary>
public sealed class CharacterController : Collider
{
    public float Radius { get; set; } = 0.3f;

    public float Height { get; set; } = 1.8f;

    /// <summary>The gap kept between the capsule and what it stands against, so a contact is not lost to rounding.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>The layers whose solid colliders stop the walker.</summary>
    public int LayerMask { get; set; } = Physics.AllLayers;

    /// <summary>Whether solid colliders stop <see cref="Move"/>; off, the walker goes anywhere and still meets triggers.</summary>
    public bool DetectCollisions { get; set; } = true;

    /// <summary>Whether the last move was stopped or turned by a collider.</summary>
    public bool Touched { get; private set; }

    internal override WorldShape GetWorldShape() => ShapeAt(Transform.Position);

    internal WorldShape ShapeAt(Vector3 position)
    {
        float radius = MathF.Abs(Radius);
        float segment = MathF.Max(MathF.Abs(Height) * 0.5f - radius, 0f);
        var center = position + Center;
        return WorldShape.Capsule(center - Vector3.UnitY * segment, center + Vector3.UnitY * segment, radius);
    }

    /// <summary>
    /// Where the object ends when it walks <paramref name="motion"/> (its horizontal part) from <paramref name="position"/>:
    /// collide and slide, against every enabled solid collider of <see cref="LayerMask"/> but its own body's.
    /// The object itself does not move.
    /// </summary>
    public Vector3 ResolveMove(Vector3 position, Vector3 motion)
    {
        bool touched = false;
        var end = DetectCollisions ? CapsuleSlide.Resolve(this, position, motion with { Y = 0 }, out touched) : position + (motion with { Y = 0 });
        Touched = touched;
        return end;
    }

    /// <summary>Walks the object by <paramref name="motion"/> (see <see cref="ResolveMove"/>); true when something stopped or turned it.</summary>
    public bool Move(Vector3 motion)
    {
        Transform.Position = ResolveMove(Transform.Position, motion);
        return Touched;
    }
}
