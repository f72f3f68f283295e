namespace Kelvro.App.Events;

/// <summary>One row of a <see cref="Leaderboard"/>: the rank, the tokens counted and the user name shown.</summary>
public sealed class LeaderboardUser
{
    public int order { get; set; }
    public CoinCount? rewardCount { get; set; }

    /// <summary>Shown in the name column; the signed-in user's row is the one equal to their username.</summary>
    public string? userId { get; set; }

    public string? username { get; set; }
}
