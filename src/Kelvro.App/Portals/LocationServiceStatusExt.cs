namespace Kelvro.App.Portals;

/// <summary>The position source's status, numbered as the device location service's.</summary>
public enum LocationServiceStatusExt
{
    Stopped = 0,
    Initializing = 1,
    Running = 2,
    Failed = 3,
}
