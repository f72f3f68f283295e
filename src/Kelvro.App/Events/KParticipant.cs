using Kelvro.Platform.Database;

namespace Kelvro.App.Events;

/// <summary>A participant of an event, Events/{eventId}/Participants/{uid}, written at joining.</summary>
public sealed class KParticipant
{
    public string? deviceId { get; set; }
    public string? userId { get; set; }
    public DateTimeOffset joinDate { get; set; }
    public GeoPoint gpsPoint { get; set; }
}
