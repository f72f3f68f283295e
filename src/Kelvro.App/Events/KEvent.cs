using Kelvro.Platform.Database;

namespace Kelvro.App.Events;

/// <summary>A timed event, document Events/{eventId}, written by the backend and read by field name.</summary>
public sealed class KEvent
{
    /// <summary>Filled from the document id by the readers that list events.</summary>
    public string? documentId { get; set; }

    public string? name { get; set; }

    /// <summary>Localization key of the event text (blanks trimmed before lookup).</summary>
    public string? description { get; set; }

    public string? address { get; set; }
    public string? type { get; set; }
    public bool status { get; set; }

    /// <summary>The listing window, both ends included.</summary>
    public DateTimeOffset startDate { get; set; }

    public DateTimeOffset endDate { get; set; }

    /// <summary>The collecting window, both ends excluded.</summary>
    public DateTimeOffset start { get; set; }

    public DateTimeOffset end { get; set; }

    public GeoPoint focusGeoPoint { get; set; }
    public CoinCount? remaining { get; set; }
    public CoinCount? total { get; set; }
    public KLimitParent? limit { get; set; }
    public KLimitParent? limitSub { get; set; }

    /// <summary>Media per locale code.</summary>
    public Dictionary<string, KVisual>? visuals { get; set; }
}
