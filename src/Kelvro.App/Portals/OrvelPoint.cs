namespace Kelvro.App.Portals;

/// <summary>A coin to collect inside a period (TimePortals/{id}/orvelPoints/{documentId}).</summary>
public sealed class OrvelPoint
{
    /// <summary>Also the activity id recorded when the coin is collected.</summary>
    public string? documentId { get; set; }

    /// <summary>"hybrid", "remote" or "onsite" (exact case); any other value shows the coin in no visit.</summary>
    public string? discoveryType { get; set; }

    public KPoint3? position { get; set; }

    public KPoint3? rotation { get; set; }

    public bool status { get; set; }
}
