using Kelvro.Platform.Database;

namespace Kelvro.App.Events;

/// <summary>The user's side of a join, Users/{uid}/Events/{eventId}.</summary>
public sealed class KUserEvent
{
    /// <summary>Events/{eventId}.</summary>
    public DocumentReference? eventId { get; set; }

    public string? deviceId { get; set; }
    public DateTimeOffset joinDate { get; set; }
}
