using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.Device;

namespace Kelvro.Platform.AR;

/// <summary>
/// Builds the AR objects of a scene: "AR Session", and the rig "AR Session Origin" with its plane and raycast managers
/// and the child "AR Camera" (camera, pose driver, camera manager, camera background, and a kinematic body with the
/// visitor's upright capsule, which enters trigger volumes and which the world's walls stop), tagged as asked.
/// </summary>
public static class ArRig
{
    /// <summary>The visitor's body: 0.3 m round, from a step's height above the ground to a little over the eyes.</summary>
    public const float BodyRadius = 0.3f;
    public const float StepHeight = 0.35f;
    public const float HeadAboveEyes = 0.2f;

    public static (ArSession Session, ArSessionOrigin Origin, GameObject Camera) Build(string cameraTag = "CullCamera", Transform? parent = null)
    {
        var session = new GameObject("AR Session", parent).AddComponent<ArSession>();
        var rig = new GameObject("AR Session Origin", parent);
        var origin = rig.AddComponent<ArSessionOrigin>();
        rig.AddComponent<ArPlaneManager>();
        rig.AddComponent<ArRaycastManager>();
        var camera = new GameObject("AR Camera", rig.Transform) { Tag = cameraTag };
        var view = camera.AddComponent<Camera>();
        view.FarClipPlane = 1000f;
        camera.AddComponent<TrackedPoseDriver>();
        camera.AddComponent<ArCameraManager>();
        camera.AddComponent<ArCameraBackground>();
        camera.AddComponent<Rigidbody>();
        var body = camera.AddComponent<CharacterController>();
        float eyeHeight = DevicePlatform.Of(World.Current)?.Device.Settings.EyeHeight ?? 1.5f;
        body.Radius = BodyRadius;
        body.Height = MathF.Max(eyeHeight - StepHeight + HeadAboveEyes, 2 * BodyRadius);
        body.Center = new Vector3(0, HeadAboveEyes - body.Height / 2, 0);
        origin.Camera = camera.Transform;
        origin.FieldOfView = view.FieldOfView;
        return (session, origin, camera);
    }
}
