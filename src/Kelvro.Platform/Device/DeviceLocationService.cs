namespace Kelvro.Platform.Device;

/// <summary>
/// The engine's own location service (besides the native plugin): started by the app, it runs once the receiver has a
/// fix, fails when location is switched off, and keeps the last fix.
/// </summary>
public sealed class DeviceLocationService
{
    private readonly SimulatedDevice _device;
    private double _startedAt;

    internal DeviceLocationService(SimulatedDevice device) => _device = device;

    public LocationServiceStatus Status { get; private set; } = LocationServiceStatus.Stopped;

    /// <summary>Whether the user has location services switched on.</summary>
    public bool IsEnabledByUser => _device.LocationEnabled;

    public LocationFix? LastData { get; private set; }

    public float DesiredAccuracy { get; private set; } = 10f;

    public float UpdateDistance { get; private set; } = 10f;

    public void Start(float desiredAccuracyInMeters = 10f, float updateDistanceInMeters = 10f)
    {
        DesiredAccuracy = desiredAccuracyInMeters;
        UpdateDistance = updateDistanceInMeters;
        if (Status is LocationServiceStatus.Running or LocationServiceStatus.Initializing) return;
        Status = _device.LocationEnabled ? LocationServiceStatus.Initializing : LocationServiceStatus.Failed;
        _startedAt = _device.Now;
    }

    public void Stop() => Status = LocationServiceStatus.Stopped;

    internal void Tick()
    {
        if (Status is LocationServiceStatus.Stopped or LocationServiceStatus.Failed) return;
        if (!_device.LocationEnabled)
        {
            Status = LocationServiceStatus.Failed;
            return;
        }
        if (_device.LatestFix is not { } fix || _device.LatestFixTime < _startedAt) return;
        Status = LocationServiceStatus.Running;
        LastData = fix;
    }
}
