/*
 * Keeps rooms as serialized JSON with a version, and their objects in a separate map under the
 * same room name. Every read and change of the two maps runs under one lock and finishes
 * synchronously, so the returned tasks are already complete. A caller changes a room by reading
 * it, editing its copy and replacing it at the version it read; false means another change came
 * first. The matchmaking lock is separate and does not block these operations.
 */
using System.Text.Json;

namespace Kelvro.Platform.Rooms;

/// <summary>The rooms of one process, as the embedded backend keeps them. Rooms go in and out as copies, as they would through Redis.</summary>
internal sealed class MemoryRoomStateStore : IRoomStateStore
{
    private readonly object _gate = new();
    /// <summary>
    /// Holding text rather than a RoomRecord means each read deserializes a fresh record, so edits
    /// to it stay outside the store until ReplaceAsync.
    /// </summary>
    private readonly Dictionary<string, (string Json, long Version)> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Has an entry for exactly the rooms in _rooms: both are added and removed together under
    /// _gate. The sorted map gives ObjectsAsync its view id order.
    /// </summary>
    private readonly Dictionary<string, SortedDictionary<int, NetworkObjectState>> _objects = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _matchmaking = new(1, 1);
    /// <summary>
    /// One counter serves all rooms and only goes up, so a version is not reused after a delete. A
    /// room created at 1, deleted and created again gets 2, and a late replace at 1 fails.
    /// </summary>
    private long _version;

    public string Instance { get; } = "local";

    public Task<StoredRoom?> GetAsync(string name)
    {
        lock (_gate) return Task.FromResult(_rooms.TryGetValue(name, out var room) ? Read(room) : (StoredRoom?)null);
    }

    public Task<List<StoredRoom>> RoomsAsync(string? lobby)
    {
        lock (_gate)
        {
            var rooms = _rooms.Values.Select(Read).Where(r => lobby is null || r.Room.Lobby == lobby).ToList();
            return Task.FromResult(rooms);
        }
    }

    public Task<bool> CreateAsync(RoomRecord room)
    {
        lock (_gate)
        {
            if (_rooms.ContainsKey(room.Name)) return Task.FromResult(false);
            _rooms[room.Name] = (JsonSerializer.Serialize(room), ++_version);
            _objects[room.Name] = new SortedDictionary<int, NetworkObjectState>();
            return Task.FromResult(true);
        }
    }

    public Task<bool> ReplaceAsync(RoomRecord room, long version)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(room.Name, out var held) || held.Version != version) return Task.FromResult(false);
            _rooms[room.Name] = (JsonSerializer.Serialize(room), ++_version);
            return Task.FromResult(true);
        }
    }

    public Task<bool> DeleteAsync(RoomRecord room, long version)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(room.Name, out var held) || held.Version != version) return Task.FromResult(false);
            _rooms.Remove(room.Name);
            _objects.Remove(room.Name);
            return Task.FromResult(true);
        }
    }

    public Task<bool> AddObjectAsync(string room, NetworkObjectState state)
    {
        // False covers both a missing room and a taken view id; an existing object is left as it
        // was.
        lock (_gate) return Task.FromResult(_objects.TryGetValue(room, out var objects) && objects.TryAdd(state.ViewId, Copy(state)));
    }

    public Task<bool> RemoveObjectAsync(string room, int viewId)
    {
        lock (_gate) return Task.FromResult(_objects.TryGetValue(room, out var objects) && objects.Remove(viewId));
    }

    public Task<bool> HasObjectAsync(string room, int viewId)
    {
        lock (_gate) return Task.FromResult(_objects.TryGetValue(room, out var objects) && objects.ContainsKey(viewId));
    }

    public Task<bool> PoseAsync(string room, int viewId, float[] position, float[] rotation)
    {
        lock (_gate)
        {
            if (!_objects.TryGetValue(room, out var objects) || !objects.TryGetValue(viewId, out var state)) return Task.FromResult(false);
            // The arrays are copied so that a caller reusing its buffers does not move the stored
            // object.
            state.Position = [.. position];
            state.Rotation = [.. rotation];
            return Task.FromResult(true);
        }
    }

    public Task<List<NetworkObjectState>> ObjectsAsync(string room)
    {
        lock (_gate) return Task.FromResult(_objects.TryGetValue(room, out var objects) ? objects.Values.Select(Copy).ToList() : new List<NetworkObjectState>());
    }

    public Task<List<int>> RemoveObjectsOfAsync(string room, int actor)
    {
        lock (_gate)
        {
            if (!_objects.TryGetValue(room, out var objects)) return Task.FromResult(new List<int>());
            // Integer division recovers the actor from a view id: with 1000 ids per actor, 2000 to
            // 2999 all give 2. ToList is needed because the loop below removes from the dictionary
            // whose keys are being read.
            var ids = objects.Keys.Where(id => id / NetworkObjectState.ViewIdsPerActor == actor).ToList();
            foreach (var id in ids) objects.Remove(id);
            return Task.FromResult(ids);
        }
    }

    /// <summary>
    /// One semaphore serves every lobby, so joins in different lobbies also wait for each other.
    /// The wait has no time limit, so the result is never null here. The caller must dispose it, or
    /// every later join waits forever.
    /// </summary>
    public async Task<IAsyncDisposable?> LockMatchmakingAsync(string lobby)
    {
        await _matchmaking.WaitAsync().ConfigureAwait(false);
        return new Release(_matchmaking);
    }

    /// <summary>
    /// With a single process, only seats written under this instance's own id count as live.
    /// </summary>
    public Task<bool> IsLiveAsync(string instance) => Task.FromResult(instance == Instance);

    private static StoredRoom Read((string Json, long Version) room) => new(JsonSerializer.Deserialize<RoomRecord>(room.Json)!, room.Version);

    private static NetworkObjectState Copy(NetworkObjectState state) => new()
    {
        ViewId = state.ViewId,
        OwnerActor = state.OwnerActor,
        Template = state.Template,
        Position = [.. state.Position],
        Rotation = [.. state.Rotation],
        Group = state.Group,
        Data = [.. state.Data],
    };

    /// <summary>
    /// Gives the semaphore's one slot back on disposal. It keeps no record of having done so, so
    /// each lock must be disposed exactly once.
    /// </summary>
    private sealed class Release(SemaphoreSlim gate) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            gate.Release();
            return ValueTask.CompletedTask;
        }
    }
}
