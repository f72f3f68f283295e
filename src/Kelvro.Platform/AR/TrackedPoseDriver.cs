using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Physics;
using Kelvro.Platform.Device;

namespace Kelvro.Platform.AR;

/// <summary>
/// Puts the phone's tracked pose on its object's local transform (the AR camera under the rig) every frame while the
/// session tracks. Subclasses may change how a pose is applied by overriding <see cref="SetLocalTransform"/>. A
/// <see cref="CharacterController"/> on the object is the visitor's body: the walls of the world stop the walk.
/// </summary>
public class TrackedPoseDriver : Behaviour
{
    protected override void OnEnable() => DevicePlatform.Current.AddPoseDriver(this);

    protected override void OnDisable() => DevicePlatform.Of(World.Current)?.RemovePoseDriver(this);

    /// <summary>
    /// Where a walk from <paramref name="from"/> to <paramref name="to"/> (session space) ends once the body met the
    /// world's solid colliders; <paramref name="to"/> itself without an enabled body. The height stays the walk's.
    /// </summary>
    internal Vector3 Walk(Vector3 from, Vector3 to)
    {
        var body = GetComponent<CharacterController>();
        if (body is null || !body.Enabled || !GameObject.ActiveInHierarchy) return to;
        var rig = Transform.Parent;
        var start = rig?.TransformPoint(from) ?? from;
        var end = rig?.TransformPoint(to) ?? to;
        var resolved = body.ResolveMove(start, end - start);
        var back = rig?.InverseTransformPoint(resolved) ?? resolved;
        return back with { Y = to.Y };
    }

    internal bool HasBody => GetComponent<CharacterController>() is { Enabled: true };

    internal void ApplyDevicePose(DevicePose pose) =>
        SetLocalTransform(pose.Position, pose.Rotation, PoseDataFlags.Position | PoseDataFlags.Rotation);

    /// <summary>Applies a pose in session space; the default sets both local position and rotation when their flags are set.</summary>
    protected virtual void SetLocalTransform(Vector3 newPosition, Quaternion newRotation, PoseDataFlags flags)
    {
        if (flags.HasFlag(PoseDataFlags.Rotation)) Transform.LocalRotation = newRotation;
        if (flags.HasFlag(PoseDataFlags.Position)) Transform.LocalPosition = newPosition;
    }
}
