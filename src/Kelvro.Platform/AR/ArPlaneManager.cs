using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.Device;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Platform.AR;

/// <summary>
/// Detects the ground while the session tracks and this component is enabled: after the settings' detection delay a
/// plane appears under the rig at the ground's height below the phone, and grows to keep 6 m of ground around the
/// visitor. A tracking reset loses the planes; they are found again. Each plane object shows a faint visualizer.
/// </summary>
public sealed class ArPlaneManager : Behaviour
{
    private const float Margin = 6f;

    /// <summary>Metres between a plane and its visualizer.</summary>
    public const float VisualizerLift = 0.03f;
    private readonly List<ArPlane> _planes = new();
    private double _trackingSince = double.NaN;
    private int _nextId = 1;
    private bool _planesVisible = true;

    public IReadOnlyList<ArPlane> Trackables => _planes;

    public event Action<ArPlanesChangedEventArgs>? PlanesChanged;

    // A tracking reset loses the planes also while detection is switched off.
    protected override void Awake() => DevicePlatform.Current.Device.SessionOriginChanged += LosePlanes;

    protected override void OnDestroy()
    {
        if (DevicePlatform.Of(World.Current) is { } platform) platform.Device.SessionOriginChanged -= LosePlanes;
    }

    /// <summary>Shows or hides the objects of every tracked plane.</summary>
    public void SetTrackablesActive(bool active)
    {
        _planesVisible = active;
        foreach (var plane in _planes) plane.GameObject.SetActive(active);
    }

    protected override void Update()
    {
        var device = DevicePlatform.Current.Device;
        if (device.SessionState != ArSessionState.Tracking)
        {
            _trackingSince = double.NaN;
            return;
        }
        if (double.IsNaN(_trackingSince)) _trackingSince = device.Now;
        if (device.Now - _trackingSince + 1e-9 < device.Settings.PlaneDetectionDelay) return;

        var phone = device.Pose.Position;
        float groundY = -device.Settings.EyeHeight;
        if (_planes.Count == 0)
        {
            var plane = CreatePlane(new Vector3(phone.X, groundY, phone.Z), new Vector2(2 * Margin, 2 * Margin));
            _planes.Add(plane);
            PlanesChanged?.Invoke(new ArPlanesChangedEventArgs([plane], [], []));
            return;
        }
        var ground = _planes[0];
        var min = new Vector2(ground.Center.X - ground.Size.X / 2, ground.Center.Z - ground.Size.Y / 2);
        var max = new Vector2(ground.Center.X + ground.Size.X / 2, ground.Center.Z + ground.Size.Y / 2);
        var needMin = Vector2.Min(min, new Vector2(phone.X - Margin, phone.Z - Margin));
        var needMax = Vector2.Max(max, new Vector2(phone.X + Margin, phone.Z + Margin));
        if (needMin == min && needMax == max) return;
        var center = (needMin + needMax) / 2;
        ground.Transform.LocalPosition = new Vector3(center.X, groundY, center.Y);
        ground.Size = needMax - needMin;
        ground.Transform.LocalScale = new Vector3(ground.Size.X / 10f, 1f, ground.Size.Y / 10f);
        PlanesChanged?.Invoke(new ArPlanesChangedEventArgs([], [ground], []));
    }

    private ArPlane CreatePlane(Vector3 center, Vector2 size)
    {
        var go = new GameObject("ARPlane " + _nextId, Transform);
        go.Transform.LocalPosition = center;
        go.Transform.LocalRotation = Quaternion.Identity;
        // The built-in plane is 10 m square.
        go.Transform.LocalScale = new Vector3(size.X / 10f, 1f, size.Y / 10f);
        var plane = go.AddComponent<ArPlane>();
        plane.TrackableId = "plane-" + _nextId++;
        plane.Size = size;
        // The visualizer floats a little over the camera image's ground at the plane's height, so the two never fight.
        var visual = new GameObject("Visualizer", go.Transform);
        visual.Transform.LocalPosition = new Vector3(0, VisualizerLift, 0);
        var renderer = visual.AddComponent<MeshRenderer>().SetPrimitive(PrimitiveType.Plane);
        renderer.Material = new Material("AR plane") { Color = new Color(1f, 1f, 1f, 0.18f), Transparent = true, Unlit = true };
        go.SetActive(_planesVisible);
        return plane;
    }

    private void LosePlanes()
    {
        if (_planes.Count == 0) return;
        var removed = _planes.ToArray();
        _planes.Clear();
        foreach (var plane in removed) EngineObject.Destroy(plane.GameObject);
        _trackingSince = double.NaN;
        PlanesChanged?.Invoke(new ArPlanesChangedEventArgs([], [], removed));
    }
}
