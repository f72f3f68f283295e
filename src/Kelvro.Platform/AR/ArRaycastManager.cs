using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;

namespace Kelvro.Platform.AR;

/// <summary>
/// Rays against the detected planes, from a screen point through the AR camera or from any world ray. Planes are hit
/// from above only, shown or hidden (hiding a plane's object does not stop tracking it); hits come nearest first. Lives on the rig, beside its <see cref="ArPlaneManager"/>.
/// </summary>
public sealed class ArRaycastManager : Behaviour
{
    /// <summary>Casts through a screen point (pixels, origin bottom-left); clears and fills <paramref name="hits"/>.</summary>
    public bool Raycast(Vector2 screenPoint, List<ArRaycastHit> hits, TrackableType types = TrackableType.PlaneWithinPolygon)
    {
        hits.Clear();
        var origin = GetComponent<ArSessionOrigin>();
        var cameraTransform = origin?.Camera;
        if (cameraTransform is null) return false;
        var ray = cameraTransform.GameObject.GetComponent<Camera>() is { } camera
            ? camera.ScreenPointToRay(screenPoint)
            : FallbackRay(cameraTransform, origin!.FieldOfView, screenPoint);
        return Raycast(ray, hits, types);
    }

    /// <summary>Casts a world-space ray; clears and fills <paramref name="hits"/>.</summary>
    public bool Raycast(Ray ray, List<ArRaycastHit> hits, TrackableType types = TrackableType.PlaneWithinPolygon)
    {
        hits.Clear();
        var manager = GetComponent<ArPlaneManager>();
        if (manager is null || (types & TrackableType.Planes) == 0) return false;
        var rig = Transform;
        var localOrigin = rig.InverseTransformPoint(ray.Origin);
        var localDir = Vector3.Normalize(rig.InverseTransformDirection(ray.Direction));
        foreach (var plane in manager.Trackables)
        {
            if (localDir.Y >= -1e-6f) continue;
            float t = (plane.Center.Y - localOrigin.Y) / localDir.Y;
            if (t < 0) continue;
            var localHit = localOrigin + localDir * t;
            bool inside = plane.ContainsSessionPoint(localHit);
            TrackableType type = inside && types.HasFlag(TrackableType.PlaneWithinPolygon) ? TrackableType.PlaneWithinPolygon
                : inside && types.HasFlag(TrackableType.PlaneWithinBounds) ? TrackableType.PlaneWithinBounds
                : types.HasFlag(TrackableType.PlaneWithinInfinity) ? TrackableType.PlaneWithinInfinity
                : TrackableType.None;
            if (type == TrackableType.None) continue;
            var world = rig.TransformPoint(localHit);
            hits.Add(new ArRaycastHit(world, plane.Transform.Rotation, Vector3.Distance(ray.Origin, world), plane, type));
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.Count > 0;
    }

    private static Ray FallbackRay(Transform camera, float fieldOfView, Vector2 screen)
    {
        var size = World.Current.Screen;
        float aspect = (float)Math.Max(1, size.Width) / Math.Max(1, size.Height);
        float t = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var local = new Vector3((screen.X / Math.Max(1, size.Width) * 2f - 1f) * t * aspect, (screen.Y / Math.Max(1, size.Height) * 2f - 1f) * t, 1f);
        return new Ray(camera.Position, Vector3.Transform(local, camera.Rotation));
    }
}
