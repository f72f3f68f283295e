namespace Kelvro.App.Events;

/// <summary>The participant's day statistic, Users/{uid}/Events/{eventId}/Statistic/currentDayStatistic, written by the app.</summary>
public sealed class UserStatistic
{
    /// <summary>Today 00:00:00.000 at the device's offset.</summary>
    public DateTimeOffset start { get; set; }

    /// <summary>Today 23:59:59.999 at the device's offset.</summary>
    public DateTimeOffset end { get; set; }

    public DateTimeOffset lastUpdate { get; set; }

    /// <summary>The daily allowance.</summary>
    public CoinCount? total { get; set; }

    /// <summary>The allowance minus the finds of the day; can be negative.</summary>
    public CoinCount? remaining { get; set; }

    /// <summary>Always "daily".</summary>
    public string? type { get; set; }

    /// <summary>What may still be collected per sub-location today.</summary>
    public List<VisitedLocation>? visitedLocations { get; set; }
}
