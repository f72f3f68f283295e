namespace Kelvro.App.Events;

/// <summary>What a location board and the location detail sheet show: the collecting state at the location now.</summary>
public enum LocationState
{
    /// <summary>Outside the event's collect window.</summary>
    WaitForCollectionHour,

    /// <summary>The participant's daily allowance is used up.</summary>
    FullLimit,

    /// <summary>The location has no token left today.</summary>
    SoldOut,

    Open,
}
