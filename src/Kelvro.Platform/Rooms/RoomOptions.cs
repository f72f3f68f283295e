namespace Kelvro.Platform.Rooms;

/// <summary>How a room is made: at most <see cref="MaxPlayers"/> visitors (0: the service's limit) and whether lobbies list it.</summary>
public sealed class RoomOptions
{
    public int MaxPlayers { get; set; }

    public bool IsVisible { get; set; } = true;
}
