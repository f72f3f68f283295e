namespace Kelvro.App.Events;

/// <summary>Where the gate into the event scene stopped, or that it opened the scene.</summary>
public enum KEventGateOutcome
{
    /// <summary>No current event: nothing happens.</summary>
    NoEvent,

    /// <summary>Not a participant on this device, inside the collecting window: the join sheet.</summary>
    JoinSheet,

    /// <summary>Outside the collecting window: the out-of-time popup.</summary>
    OutOfTime,

    /// <summary>No location permission: its settings prompt.</summary>
    LocationSettings,

    /// <summary>No camera permission: its settings prompt.</summary>
    CameraSettings,

    /// <summary>800 m or farther from the picked location: the map search.</summary>
    LocationMap,

    /// <summary>The device clock differs from the server's, or there is no server time: only logged.</summary>
    ClockRefused,

    /// <summary>Every check passed: the event scene is loaded.</summary>
    OpenScene,
}
