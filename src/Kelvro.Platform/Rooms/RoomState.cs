namespace Kelvro.Platform.Rooms;

/// <summary>What a device learns when it enters a room: the room, everyone in it (itself included), its own actor number, the master client and the objects already spawned.</summary>
public sealed class RoomState
{
    public string Name { get; set; } = string.Empty;

    public int MaxPlayers { get; set; }

    public int LocalActor { get; set; }

    public int MasterActor { get; set; }

    public List<RoomPlayer> Players { get; set; } = new();

    public List<NetworkObjectState> Objects { get; set; } = new();
}
