namespace Kelvro.App.Core.Records;

/// <summary>An item of the user's InventoryItems, and an entry of the catalogue AppSettings/InventoryItem/InventoryItems.</summary>
public sealed class InventoryItem
{
    /// <summary>A catalogue entry's document id, set by its reader; stored items hold none.</summary>
    public string? id { get; set; }

    /// <summary>The kind of item; "nft" items add their energyCount to the energy capacity.</summary>
    public string? itemType { get; set; }

    public int energyCount { get; set; }
    public string? descriptionKey { get; set; }
    public string? imageUrl { get; set; }
    public string? titleKey { get; set; }
    public DateTimeOffset collectedTime { get; set; }
}
