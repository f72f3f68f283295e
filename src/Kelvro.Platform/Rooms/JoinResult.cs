namespace Kelvro.Platform.Rooms;

/// <summary>The service's answer to a room join or creation: the room, or a return code with a message.</summary>
public sealed class JoinResult
{
    public RoomState? Room { get; set; }

    public short ReturnCode { get; set; }

    public string Message { get; set; } = string.Empty;

    public static JoinResult Joined(RoomState room) => new() { Room = room };

    public static JoinResult Failed(short code, string message) => new() { ReturnCode = code, Message = message };
}
