namespace Kelvro.Platform.Rooms;

/// <summary>A room as a lobby lists it.</summary>
public sealed class RoomInfo
{
    public string Name { get; set; } = string.Empty;

    public int PlayerCount { get; set; }

    public int MaxPlayers { get; set; }

    public bool IsVisible { get; set; } = true;

    public bool IsOpen { get; set; } = true;

    /// <summary>The room is gone (closed, hidden or empty): a list update carries it once so that rows can go.</summary>
    public bool RemovedFromList { get; set; }
}
