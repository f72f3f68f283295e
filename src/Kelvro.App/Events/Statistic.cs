namespace Kelvro.App.Events;

/// <summary>A location's day statistic, {location}/Statistic/currentDayStatistic, kept by the backend.</summary>
public sealed class Statistic
{
    /// <summary>Tokens still to be found at the location today.</summary>
    public CoinCount? remaining { get; set; }

    public DateTimeOffset start { get; set; }
    public DateTimeOffset end { get; set; }
    public DateTimeOffset lastUpdate { get; set; }
    public CoinCount? total { get; set; }
    public string? type { get; set; }
}
