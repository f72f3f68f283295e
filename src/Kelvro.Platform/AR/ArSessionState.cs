namespace Kelvro.Platform.AR;

/// <summary>Where the AR session is: not running, starting (no pose yet), or tracking the phone's pose.</summary>
public enum ArSessionState
{
    None = 0,
    Initializing = 1,
    Tracking = 2,
}
