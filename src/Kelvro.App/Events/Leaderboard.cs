namespace Kelvro.App.Events;

/// <summary>A leaderboard of the current event, Events/{eventId}/LeaderBoards/current{name}Leaderboard, written by the backend.</summary>
public sealed class Leaderboard
{
    public DateTimeOffset end { get; set; }
    public DateTimeOffset start { get; set; }
    public string? type { get; set; }
    public List<LeaderboardUser>? users { get; set; }
}
