namespace Kelvro.Platform.Device;

/// <summary>State of the engine's location service.</summary>
public enum LocationServiceStatus
{
    Stopped = 0,
    Initializing = 1,
    Running = 2,
    Failed = 3,
}
