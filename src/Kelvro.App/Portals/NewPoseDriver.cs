using System.Numerics;
using Kelvro.Platform.AR;

namespace Kelvro.App.Portals;

/// <summary>
/// The AR camera's pose driver: while <see cref="isComputable"/> is set the device pose is ignored; otherwise the pose's
/// rotation sets the local rotation and its position the local x and z, keeping the local height.
/// </summary>
public sealed class NewPoseDriver : TrackedPoseDriver
{
    public bool isComputable;

    protected override void SetLocalTransform(Vector3 newPosition, Quaternion newRotation, PoseDataFlags flags)
    {
        if (isComputable) return;
        if (flags.HasFlag(PoseDataFlags.Rotation)) Transform.LocalRotation = newRotation;
        if (flags.HasFlag(PoseDataFlags.Position)) Transform.LocalPosition = new Vector3(newPosition.X, Transform.LocalPosition.Y, newPosition.Z);
    }
}
