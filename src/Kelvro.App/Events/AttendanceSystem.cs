namespace Kelvro.App.Events;

/// <summary>The reward of one day of the attendance plan (the map "reward").</summary>
public sealed class AttendanceSystem
{
    /// <summary>The day carries a reward.</summary>
    public bool status { get; set; }

    /// <summary>The number of tokens, or the energyCount of each granted item.</summary>
    public int totalCount { get; set; }

    /// <summary>"ZEB" for event tokens; otherwise the itemType of the items to grant.</summary>
    public string? type { get; set; }

    public string? description { get; set; }
    public string? inventoryItemID { get; set; }
    public string? thumbnailUrl { get; set; }
}
