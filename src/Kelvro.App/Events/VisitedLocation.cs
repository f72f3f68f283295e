namespace Kelvro.App.Events;

/// <summary>What the participant may still collect at one sub-location today.</summary>
public sealed class VisitedLocation
{
    /// <summary>The sub-location's document id.</summary>
    public string? location { get; set; }

    public CoinCount? remainingCount { get; set; }
}
