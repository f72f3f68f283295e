namespace Kelvro.Platform.Rooms;

/// <summary>
/// One visitor in a room as the rooms service knows them: the actor number the room gave them, their nickname and
/// the user id of their sign-in and their custom properties (text values by key). What other devices send here is outside input: check it before use.
/// </summary>
public sealed class RoomPlayer
{
    public int ActorNumber { get; set; }

    public string NickName { get; set; } = string.Empty;

    /// <summary>The user id of the visitor's sign-in, set by the service (a device cannot claim another's).</summary>
    public string UserId { get; set; } = string.Empty;

    public Dictionary<string, string> CustomProperties { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Whether this record is the local device's player (set by the client, never sent).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool IsLocal { get; internal set; }

    public string? Property(string key) => CustomProperties.TryGetValue(key, out var value) ? value : null;

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}
