using Kelvro.Platform.Database;

namespace Kelvro.App.Portals;

/// <summary>
/// A GPS anchor of a time portal (TimePortals/{id}/gpsPoints/{documentId}): the real-world coordinate that lies at
/// <see cref="position"/> of the content. Point 0 (smallest document id) is the site itself.
/// </summary>
public sealed class GpsPoint
{
    public string? documentId { get; set; }

    public KPoint3? position { get; set; }

    /// <summary>Euler degrees; placement uses only the yaw <c>y</c>.</summary>
    public KPoint3? rotation { get; set; }

    /// <summary>The exit portal's place; all three coordinates within 0.05 of zero mean the period has none.</summary>
    public KPoint3? exitPoint { get; set; }

    public GeoPoint gpsPoint { get; set; }
}
