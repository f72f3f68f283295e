using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Platform.Device;

namespace Kelvro.Platform.AR;

/// <summary>
/// Puts the phone's tracked pose on its object's local transform (the AR camera under the rig) every frame while the
/// session tracks. Subclasses may change how a pose is applied by overriding <see cref="SetLocalTransform"/>.
/// </summary>
public class TrackedPoseDriver : Behaviour
{
    protected override void OnEnable() => DevicePlatform.Current.AddPoseDriver(this);

    protected override void OnDisable() => DevicePlatform.Of(World.Current)?.RemovePoseDriver(this);

    internal void ApplyDevicePose(DevicePose pose) =>
        SetLocalTransform(pose.Position, pose.Rotation, PoseDataFlags.Position | PoseDataFlags.Rotation);

    /// <summary>Applies a pose in session space; the default sets both local position and rotation when their flags are set.</summary>
    protected virtual void SetLocalTransform(Vector3 newPosition, Quaternion newRotation, PoseDataFlags flags)
    {
        if (flags.HasFlag(PoseDataFlags.Rotation)) Transform.LocalRotation = newRotation;
        if (flags.HasFlag(PoseDataFlags.Position)) Transform.LocalPosition = newPosition;
    }
}
