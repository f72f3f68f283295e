using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;

namespace Kelvro.App.Portals;

/// <summary>
/// Keeps the direction arrow readable from the camera: the arrow object (on "Targeter") turns level towards the target;
/// after every frame this tilts the chevron and its compass disc <see cref="TiltDegrees"/> towards the camera about the
/// level line across the view, and points the chevron along the arrow's heading within that tilted plane. A target
/// behind the visitor thus shows as a chevron pointing down the screen rather than an edge seen end on. Main thread only.
/// </summary>
public sealed class DirectionArrowTilt : Behaviour
{
    public const float TiltDegrees = 40f;

    public Transform? viewer;
    public Transform? chevron;
    public Transform? compass;

    protected override void LateUpdate()
    {
        if (viewer is null || !IsAlive(viewer)) return;
        var rotation = Tilted(Transform.Forward, viewer.Position - Transform.Position, viewer.Forward);
        if (chevron is not null) chevron.Rotation = rotation;
        if (compass is not null) compass.Rotation = rotation;
    }

    /// <summary>
    /// The chevron's rotation for the arrow's <paramref name="heading"/> seen from <paramref name="toViewer"/> (the arrow
    /// to the camera); <paramref name="viewerForward"/> decides when the camera stands straight above.
    /// </summary>
    public static Quaternion Tilted(Vector3 heading, Vector3 toViewer, Vector3 viewerForward)
    {
        var level = new Vector3(toViewer.X, 0, toViewer.Z);
        if (level.LengthSquared() < 1e-8f) level = -new Vector3(viewerForward.X, 0, viewerForward.Z);
        if (level.LengthSquared() < 1e-8f) level = -Vector3.UnitZ;
        float t = TiltDegrees * MathF.PI / 180f;
        var normal = Vector3.Normalize(Vector3.UnitY * MathF.Cos(t) + Vector3.Normalize(level) * MathF.Sin(t));
        var along = heading - Vector3.Dot(heading, normal) * normal;
        if (along.LengthSquared() < 1e-8f) along = Vector3.Cross(normal, Vector3.UnitX);
        return Rotation.LookRotation(Vector3.Normalize(along), normal);
    }
}
