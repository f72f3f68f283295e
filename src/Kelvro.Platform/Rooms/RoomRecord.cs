namespace Kelvro.Platform.Rooms;

/// <summary>
/// A room as the room-state store keeps it: its settings, the actor numbers given and the master, and a seat per
/// visitor. Networked objects are kept beside it, one entry per view id, so that poses do not rewrite the room.
/// </summary>
internal sealed class RoomRecord
{
    public string Name { get; set; } = string.Empty;

    public string Lobby { get; set; } = string.Empty;

    public int MaxPlayers { get; set; }

    public bool IsVisible { get; set; } = true;

    public int NextActor { get; set; } = 1;

    public int MasterActor { get; set; }

    public List<RoomSeat> Seats { get; set; } = new();

    public RoomSeat? Seat(string connection) => Seats.Find(s => s.Connection == connection);

    public RoomInfo Info() => new() { Name = Name, PlayerCount = Seats.Count, MaxPlayers = MaxPlayers, IsVisible = IsVisible, IsOpen = true };
}

/// <summary>One visitor's place in a room: the connection, the server instance holding it, and the player others see.</summary>
internal sealed class RoomSeat
{
    public string Connection { get; set; } = string.Empty;

    public string Instance { get; set; } = string.Empty;

    public RoomPlayer Player { get; set; } = new();
}

/// <summary>A room read from the store with the version a replacement must still find.</summary>
internal readonly record struct StoredRoom(RoomRecord Room, long Version);
