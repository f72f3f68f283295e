using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Core.Records;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;

namespace Kelvro.App.Guide;

/// <summary>
/// The AR scene's information-point controller. It makes one object per shown information point of the selected time
/// portal under its own object, at the point's position and rotation, and destroys them when the period is left.
/// The balloons that follow the points on screen come with the guided tour. Main thread only.
/// </summary>
public sealed class InfoPointController : Behaviour
{
    // One world per thread (the engine's rule), so the cached controller and the count are per thread too.
    [ThreadStatic] private static InfoPointController? _instance;

    /// <summary>Information detail sheets opened in this run; 0 or less opens the introductory sheet first. Reset on quit.</summary>
    [ThreadStatic] public static int selectedPointCount;

    /// <summary>Every point object created, in creation order.</summary>
    public List<Transform> PointsTransform = new();

    /// <summary>The portal whose points are loaded: the content store's selected portal.</summary>
    internal Func<TimePortal?> selectedTimePortal = () => KApp.instance?.kDataManager?.selectedTimePortal;

    /// <summary>The scene's controller, found by type on first use and kept while it lives; none when the scene has none.</summary>
    public static InfoPointController? instance
    {
        get
        {
            if (!IsAlive(_instance)) _instance = FindObjectOfType<InfoPointController>();
            return _instance;
        }
    }

    /// <summary>Creates the objects of the selected portal's information points whose status is true; earlier ones stay.</summary>
    public void LoadInfoPoints()
    {
        var points = selectedTimePortal()?.infoPoints;
        if (points is null) return;
        foreach (var point in points)
        {
            if (!point.status) continue;
            var obj = new GameObject(point.documentId ?? string.Empty, Transform);
            obj.Transform.LocalPosition = point.position?.ToVector3() ?? Vector3.Zero;
            obj.Transform.LocalRotation = point.rotation is { } r ? Rotation.Euler(r.ToVector3()) : Quaternion.Identity;
            PointsTransform.Add(obj.Transform);
        }
    }

    /// <summary>Puts the controller at the world origin without rotation and destroys every point object it made (at the end of the frame).</summary>
    public void DestroyPoint()
    {
        Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        foreach (var point in PointsTransform)
        {
            if (IsAlive(point)) Destroy(point.GameObject);
        }
        PointsTransform.Clear();
    }

    protected override void OnApplicationQuit() => selectedPointCount = 0;
}
