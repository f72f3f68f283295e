namespace Kelvro.App.Events;

/// <summary>How a join attempt ended.</summary>
public enum KEventJoinResult
{
    /// <summary>Both records were written.</summary>
    Joined,

    /// <summary>The user or the device already takes part; nothing was written.</summary>
    ParticipatedBefore,
}
