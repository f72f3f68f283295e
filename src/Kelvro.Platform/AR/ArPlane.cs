using System.Numerics;
using Kelvro.Engine.Core;

namespace Kelvro.Platform.AR;

/// <summary>
/// A detected horizontal plane (facing up), an object under the rig placed at the plane's centre. Its polygon is the
/// rectangle <see cref="Size"/> around that centre, in the rig's axes; it grows as more of the ground is seen.
/// </summary>
public sealed class ArPlane : Component
{
    public string TrackableId { get; internal set; } = string.Empty;

    /// <summary>Width (along the rig's x) and depth (along its z) of the polygon, metres.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>The plane's centre in session space (the rig's local space).</summary>
    public Vector3 Center => Transform.LocalPosition;

    public Vector3 Normal => Transform.Up;

    /// <summary>The polygon's corners in the plane's own space (y = 0), counter-clockwise seen from above.</summary>
    public IReadOnlyList<Vector2> Boundary =>
    [
        new(-Size.X / 2, -Size.Y / 2), new(Size.X / 2, -Size.Y / 2), new(Size.X / 2, Size.Y / 2), new(-Size.X / 2, Size.Y / 2),
    ];

    /// <summary>Whether a point of session space lies over the polygon.</summary>
    public bool ContainsSessionPoint(Vector3 sessionPoint) =>
        MathF.Abs(sessionPoint.X - Center.X) <= Size.X / 2 + 1e-4f && MathF.Abs(sessionPoint.Z - Center.Z) <= Size.Y / 2 + 1e-4f;
}
