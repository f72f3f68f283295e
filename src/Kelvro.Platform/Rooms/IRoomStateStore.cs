namespace Kelvro.Platform.Rooms;

/// <summary>
/// Where the rooms service keeps its rooms: in the process (one instance) or in Redis (every instance of the shared
/// server). Rooms change by compare-and-replace on their version, objects one entry at a time, so instances need no
/// lock to stay consistent; the matchmaking lock only keeps concurrent joins filling one room rather than many.
/// </summary>
internal interface IRoomStateStore
{
    /// <summary>This server instance's id, written into its visitors' seats.</summary>
    string Instance { get; }

    Task<StoredRoom?> GetAsync(string name);

    /// <summary>The rooms of a lobby; null: every room.</summary>
    Task<List<StoredRoom>> RoomsAsync(string? lobby);

    /// <summary>Stores a new room with no objects; false when a room of that name exists.</summary>
    Task<bool> CreateAsync(RoomRecord room);

    /// <summary>Replaces the room when it is still at <paramref name="version"/>; false when it changed or went meanwhile.</summary>
    Task<bool> ReplaceAsync(RoomRecord room, long version);

    /// <summary>Removes the room and its objects when it is still at <paramref name="version"/>.</summary>
    Task<bool> DeleteAsync(RoomRecord room, long version);

    /// <summary>Adds an object to an existing room; false when the room is gone or the view id is taken.</summary>
    Task<bool> AddObjectAsync(string room, NetworkObjectState state);

    Task<bool> RemoveObjectAsync(string room, int viewId);

    Task<bool> HasObjectAsync(string room, int viewId);

    /// <summary>Moves an existing object; false when there is none of that id.</summary>
    Task<bool> PoseAsync(string room, int viewId, float[] position, float[] rotation);

    /// <summary>The room's objects with their last poses, by view id.</summary>
    Task<List<NetworkObjectState>> ObjectsAsync(string room);

    /// <summary>Removes the objects whose view ids lie in the actor's range and answers their ids.</summary>
    Task<List<int>> RemoveObjectsOfAsync(string room, int actor);

    /// <summary>Held while a join picks or makes a room in the lobby; null when it could not be had in time.</summary>
    Task<IAsyncDisposable?> LockMatchmakingAsync(string lobby);

    /// <summary>Whether the instance still renews its lease (this process's own instance always is).</summary>
    Task<bool> IsLiveAsync(string instance);
}

/// <summary>The room-state store could not be reached or did not answer in time.</summary>
internal sealed class RoomStateUnavailableException(string message, Exception inner) : Exception(message, inner);
