using System.Numerics;
using Kelvro.App.Core;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Settings;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Device;
using Kelvro.Platform.Rooms;

namespace Kelvro.App.Portals;

/// <summary>
/// Turns its object with the device's gyroscope while the object is the local user's in the shared presence (its
/// network view is this device's): each frame half-way from its rotation towards the calibrated attitude. An object
/// without a network view, or another visitor's, is not turned. The player setting "gyro-off" is mirrored and not used.
/// </summary>
public sealed class PlayerControlGyrscope : Behaviour
{
    public const string GyroOffKey = "gyro-off";
    public const float lowPassFilterFactor = 0.1f;

    public Quaternion baseIdentity = Rotation.Euler(90, 0, 0);
    public Quaternion baseOrientation = Rotation.Euler(90, 0, 0);
    public Quaternion baseOrientationRotationFix = Quaternion.Identity;
    public Quaternion calibration = Quaternion.Identity;
    public Quaternion cameraBase = Quaternion.Identity;
    public Quaternion referanceRotation = Quaternion.Identity;
    public Quaternion landscapeLeft = Rotation.Euler(0, 0, -90);
    public Quaternion landscapeRight = Rotation.Euler(0, 0, 90);
    public Quaternion upsideDown = Rotation.Euler(0, 0, 180);
    public Quaternion offsetRotation = Quaternion.Identity;
    public Quaternion initialRotation = Quaternion.Identity;
    public Quaternion gyroInitialRotation = Quaternion.Identity;
    public bool gyroEnabled = true;
    public bool debug = true;

    [ThreadStatic] private static bool _gyroAvaiable;
    [ThreadStatic] private static bool _gyroOff;

    public static bool gyroAvaiable => _gyroAvaiable;

    /// <summary>Whether "gyro-off" read 1 at the last frame; nothing reads it.</summary>
    public static bool gyroOff => _gyroOff;

    private NetworkView? _view;

    private static DeviceGyroscope? Gyro => KAppServices.CurrentOrNull?.Device.Gyroscope;

    protected override void Awake() => _gyroAvaiable = Gyro?.Available ?? false;

    protected override void Start()
    {
        _view = GetComponent<NetworkView>();
        if (Gyro is { } gyro) gyro.Enabled = true;
        Enabled = true;
        AttachGyro();
        initialRotation = Transform.LocalRotation;
        gyroInitialRotation = Attitude();
    }

    protected override void Update()
    {
        _gyroOff = PlayerSettings.GetInt(GyroOffKey, 0) == 1;
        if (!gyroEnabled || _view is not { IsMine: true }) return;
        var target = cameraBase * (ConvertRotation(referanceRotation * Attitude()) * Quaternion.Identity);
        Transform.LocalRotation = Rotation.Slerp(Transform.LocalRotation, target, 0.5f);
    }

    public void AttachGyro()
    {
        gyroEnabled = true;
        ResetBaseOrientation();
        UpdateCalibration(true);
        UpdateCameraBaseRotation(true);
        RecalculateReferenceRotation();
    }

    public void DetachGyro() => gyroEnabled = false;

    public void ResetBaseOrientation()
    {
        baseOrientationRotationFix = GetRotFix();
        baseOrientation = baseOrientationRotationFix * baseIdentity;
    }

    public void UpdateCalibration(bool onlyHorizontal)
    {
        var attitude = Attitude();
        if (!onlyHorizontal)
        {
            calibration = attitude;
            return;
        }
        var f = Vector3.Transform(new Vector3(0, 0, -1), attitude);
        var flat = new Vector3(f.X, f.Y, 0);
        calibration = flat == Vector3.Zero ? Quaternion.Identity
            : Rotation.FromToRotation(Vector3.Transform(Vectors.Up, baseOrientationRotationFix), flat);
    }

    public void UpdateCameraBaseRotation(bool onlyHorizontal)
    {
        if (!onlyHorizontal)
        {
            cameraBase = Transform.Rotation;
            return;
        }
        var f = Transform.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        cameraBase = flat == Vector3.Zero ? Quaternion.Identity : Rotation.FromToRotation(Vectors.Forward, flat);
    }

    public void RecalculateReferenceRotation() => referanceRotation = Quaternion.Inverse(baseOrientation) * Quaternion.Inverse(calibration);

    /// <summary>The device attitude in the engine's left-handed frame.</summary>
    public static Quaternion ConvertRotation(Quaternion q) => new(q.X, q.Y, -q.Z, -q.W);

    /// <summary>Moves its object along its forward direction by the frame time, in its own axes (an interface button calls it).</summary>
    public void MoveButtonClick() => Transform.Translate(Transform.Forward * Time.DeltaTime, relativeToSelf: true);

    private static Quaternion GetRotFix() => Quaternion.Identity;

    private static Quaternion Attitude() => Gyro?.Attitude ?? Quaternion.Identity;
}
