using Kelvro.Engine.Core;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Rendering;

namespace Kelvro.Platform.AR;

/// <summary>
/// Builds the AR objects of a scene: "AR Session", and the rig "AR Session Origin" with its plane and raycast managers
/// and the child "AR Camera" (camera, pose driver, camera manager, camera background, and a kinematic body with a small
/// sphere collider so that it enters trigger volumes), tagged as asked.
/// </summary>
public static class ArRig
{
    public const float CameraColliderRadius = 0.2f;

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
        camera.AddComponent<SphereCollider>().Radius = CameraColliderRadius;
        origin.Camera = camera.Transform;
        origin.FieldOfView = view.FieldOfView;
        return (session, origin, camera);
    }
}
