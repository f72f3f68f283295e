using Kelvro.Platform.Database;

namespace Kelvro.App.Events;

/// <summary>One found token of an event, Events/{eventId}/CollectedItems/{tokenId}.</summary>
public sealed class KCollectedItem
{
    /// <summary>The token's history document {sub-location}/CollectibleItemHistory/{tokenId}.</summary>
    public DocumentReference? itemId { get; set; }

    public DateTimeOffset date { get; set; }
    public string? deviceId { get; set; }
    public string? userId { get; set; }
    public GeoPoint gpsPoint { get; set; }
    public string? iPAddress { get; set; }
}
