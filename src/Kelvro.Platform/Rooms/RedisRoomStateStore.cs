/*
 * Stores rooms and their objects so that several server instances can change them at once.
 * Creating, replacing or deleting a room, and adding, removing or posing one object, run as Lua
 * scripts, which Redis executes with no other command in between. A caller reads a StoredRoom,
 * alters its record and hands it back with the version it read; false means that the room changed
 * or went in the meantime, so it must read again. Redis failures leave through Guard as
 * RoomStateUnavailableException, except when the matchmaking lock is given back.
 */
using System.Globalization;
using System.Text.Json;
using StackExchange.Redis;

namespace Kelvro.Platform.Rooms;

/// <summary>
/// The rooms of every shared-server instance, in Redis under "kelvro:rooms:": each room a hash of its version and
/// record, its objects and their poses in two hashes beside it, the names in a set per lobby and one of all. Versions
/// come from one counter, so a room made again under an old name never matches a version read before. Each instance
/// keeps a key with a lease alive; a seat whose instance's key expired belongs to a visitor who is gone.
/// </summary>
internal sealed class RedisRoomStateStore : IRoomStateStore
{
    private const string Prefix = "kelvro:rooms:";
    /// <summary>
    /// The lock's key expires after this time, so a crashed holder blocks a lobby for five seconds
    /// at most. Nothing renews it, so work under the lock has to end sooner.
    /// </summary>
    private static readonly TimeSpan MatchmakingHold = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan MatchmakingWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Returns 0 and changes nothing when the name is taken. The DEL makes the new room start
    /// without objects or poses left under the same name.
    /// </summary>
    private const string CreateScript = """
        if redis.call('EXISTS', KEYS[1]) == 1 then return 0 end
        redis.call('DEL', KEYS[2], KEYS[3])
        redis.call('HSET', KEYS[1], 'v', redis.call('INCR', KEYS[6]), 'json', ARGV[1])
        redis.call('SADD', KEYS[4], ARGV[2])
        redis.call('SADD', KEYS[5], ARGV[2])
        return 1
        """;

    /// <summary>
    /// For example, with the room at version 7 and the counter at 12, a replacement carrying 7
    /// stores version 13, and a second writer still carrying 7 gets 0. A deleted room has no 'v',
    /// which matches no version, so it gives 0 as well.
    /// </summary>
    private const string ReplaceScript = """
        if redis.call('HGET', KEYS[1], 'v') ~= ARGV[1] then return 0 end
        redis.call('HSET', KEYS[1], 'v', redis.call('INCR', KEYS[2]), 'json', ARGV[2])
        return 1
        """;

    private const string DeleteScript = """
        if redis.call('HGET', KEYS[1], 'v') ~= ARGV[1] then return 0 end
        redis.call('DEL', KEYS[1], KEYS[2], KEYS[3])
        redis.call('SREM', KEYS[4], ARGV[2])
        redis.call('SREM', KEYS[5], ARGV[2])
        return 1
        """;

    /// <summary>
    /// HSETNX refuses a view id already in use before the pose is written, so a repeated spawn
    /// leaves the first object and its current pose as they were.
    /// </summary>
    private const string AddObjectScript = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return 0 end
        if redis.call('HSETNX', KEYS[2], ARGV[1], ARGV[2]) == 0 then return 0 end
        redis.call('HSET', KEYS[3], ARGV[1], ARGV[3])
        return 1
        """;

    /// <summary>
    /// The result counts the object's entry, not the pose's: 1 for the caller that really removed
    /// it, 0 for a repeat.
    /// </summary>
    private const string RemoveObjectScript = """
        local removed = redis.call('HDEL', KEYS[1], ARGV[1])
        redis.call('HDEL', KEYS[2], ARGV[1])
        return removed
        """;

    /// <summary>
    /// Checking the object first keeps a pose that arrives after the removal from leaving an entry
    /// without an object.
    /// </summary>
    private const string PoseScript = """
        if redis.call('HEXISTS', KEYS[1], ARGV[1]) == 0 then return 0 end
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[2])
        return 1
        """;

    /// <summary>
    /// The token is compared before deleting, so a holder whose time ran out cannot remove the lock
    /// that somebody else has taken since.
    /// </summary>
    private const string UnlockScript = """
        if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end
        return 0
        """;

    private readonly IConnectionMultiplexer _redis;

    public RedisRoomStateStore(IConnectionMultiplexer redis, string instance)
    {
        _redis = redis;
        Instance = instance;
    }

    public string Instance { get; }

    private IDatabase Db => _redis.GetDatabase();

    private static RedisKey RoomKey(string name) => Prefix + "room:" + name;

    private static RedisKey ObjectsKey(string name) => Prefix + "objects:" + name;

    private static RedisKey PosesKey(string name) => Prefix + "poses:" + name;

    private static RedisKey LobbyKey(string lobby) => Prefix + "lobby:" + lobby;

    private static RedisKey InstanceKey(string instance) => Prefix + "instance:" + instance;

    private static readonly RedisKey AllKey = Prefix + "all";
    private static readonly RedisKey VersionKey = Prefix + "version";

    /// <summary>Renews this instance's lease; false when it had run out (others may have let its visitors go).</summary>
    public Task<bool> RenewAsync(TimeSpan lease) => Guard(async () =>
    {
        // Setting the key also returns its former value, which is null when the lease had expired
        // or was never taken, so an instance's first call gives false too. Only the key's
        // existence counts; the time stored in it is not read here.
        var before = await Db.StringSetAndGetAsync(InstanceKey(Instance), DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture), lease).ConfigureAwait(false);
        return !before.IsNull;
    });

    /// <summary>Gives up the lease at once, so that the other instances let this one's visitors go without waiting it out.</summary>
    public Task ReleaseAsync() => Guard(() => Db.KeyDeleteAsync(InstanceKey(Instance)));

    public Task<StoredRoom?> GetAsync(string name) => Guard(async () => Read(await Db.HashGetAsync(RoomKey(name), ["v", "json"]).ConfigureAwait(false)));

    public Task<List<StoredRoom>> RoomsAsync(string? lobby) => Guard(async () =>
    {
        var names = await Db.SetMembersAsync(lobby is null ? AllKey : LobbyKey(lobby)).ConfigureAwait(false);
        // ToList starts all the reads before the first is awaited, so that a long list does not
        // cost one round trip after another.
        var reads = names.Select(n => Db.HashGetAsync(RoomKey(n!), ["v", "json"])).ToList();
        var rooms = new List<StoredRoom>();
        // Names and rooms are read in separate steps. A room deleted in between reads as null and
        // is skipped, and the lobby comparison drops a name that was made again in another lobby.
        foreach (var read in reads)
            if (Read(await read.ConfigureAwait(false)) is { } room && (lobby is null || room.Room.Lobby == lobby)) rooms.Add(room);
        return rooms;
    });

    public Task<bool> CreateAsync(RoomRecord room) => Guard(async () => (int)await Db.ScriptEvaluateAsync(CreateScript,
        [RoomKey(room.Name), ObjectsKey(room.Name), PosesKey(room.Name), LobbyKey(room.Lobby), AllKey, VersionKey],
        [JsonSerializer.Serialize(room), room.Name]).ConfigureAwait(false) == 1);

    /// <summary>
    /// The lobby sets are not touched here, so the record must keep its Lobby: with a changed one,
    /// RoomsAsync would list the room under neither the old nor the new lobby.
    /// </summary>
    public Task<bool> ReplaceAsync(RoomRecord room, long version) => Guard(async () => (int)await Db.ScriptEvaluateAsync(ReplaceScript,
        [RoomKey(room.Name), VersionKey], [version, JsonSerializer.Serialize(room)]).ConfigureAwait(false) == 1);

    public Task<bool> DeleteAsync(RoomRecord room, long version) => Guard(async () => (int)await Db.ScriptEvaluateAsync(DeleteScript,
        [RoomKey(room.Name), ObjectsKey(room.Name), PosesKey(room.Name), LobbyKey(room.Lobby), AllKey], [version, room.Name]).ConfigureAwait(false) == 1);

    /// <summary>
    /// The pose is stored twice, inside the object's JSON and in the poses hash. PoseAsync updates
    /// only the hash, so the JSON keeps the pose at the spawn.
    /// </summary>
    public Task<bool> AddObjectAsync(string room, NetworkObjectState state) => Guard(async () => (int)await Db.ScriptEvaluateAsync(AddObjectScript,
        [RoomKey(room), ObjectsKey(room), PosesKey(room)],
        [state.ViewId, JsonSerializer.Serialize(state), Pose(state.Position, state.Rotation)]).ConfigureAwait(false) == 1);

    public Task<bool> RemoveObjectAsync(string room, int viewId) => Guard(async () =>
        (int)await Db.ScriptEvaluateAsync(RemoveObjectScript, [ObjectsKey(room), PosesKey(room)], [viewId]).ConfigureAwait(false) == 1);

    public Task<bool> HasObjectAsync(string room, int viewId) => Guard(() => Db.HashExistsAsync(ObjectsKey(room), viewId));

    public Task<bool> PoseAsync(string room, int viewId, float[] position, float[] rotation) => Guard(async () =>
        (int)await Db.ScriptEvaluateAsync(PoseScript, [ObjectsKey(room), PosesKey(room)], [viewId, Pose(position, rotation)]).ConfigureAwait(false) == 1);

    public Task<List<NetworkObjectState>> ObjectsAsync(string room) => Guard(async () =>
    {
        // The two hashes are read by separate commands and may differ by an entry: an object
        // without a pose keeps the one from its JSON, and a pose without an object is ignored.
        var objects = Db.HashGetAllAsync(ObjectsKey(room));
        var poses = (await Db.HashGetAllAsync(PosesKey(room)).ConfigureAwait(false)).ToDictionary(e => (string)e.Name!, e => (string)e.Value!, StringComparer.Ordinal);
        var states = new List<NetworkObjectState>();
        foreach (var entry in await objects.ConfigureAwait(false))
        {
            var state = JsonSerializer.Deserialize<NetworkObjectState>((string)entry.Value!)!;
            // Seven numbers are three of position and then four of rotation: [1,2,3,0,0,0,1]
            // becomes position [1,2,3] and rotation [0,0,0,1].
            if (poses.TryGetValue(entry.Name!, out var pose) && JsonSerializer.Deserialize<float[]>(pose) is { Length: 7 } p)
            {
                state.Position = p[..3];
                state.Rotation = p[3..];
            }
            states.Add(state);
        }
        return states.OrderBy(s => s.ViewId).ToList();
    });

    public Task<List<int>> RemoveObjectsOfAsync(string room, int actor) => Guard(async () =>
    {
        // Whole division gives the owner from the view id: were ViewIdsPerActor 1000, id 2005
        // would belong to actor 2. A field that is no number becomes 0 and is filtered out.
        var ids = (await Db.HashKeysAsync(ObjectsKey(room)).ConfigureAwait(false))
            .Select(k => int.TryParse((string)k!, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0)
            .Where(id => id != 0 && id / NetworkObjectState.ViewIdsPerActor == actor).ToList();
        if (ids.Count == 0) return ids;
        var fields = ids.Select(id => (RedisValue)id).ToArray();
        await Task.WhenAll(Db.HashDeleteAsync(ObjectsKey(room), fields), Db.HashDeleteAsync(PosesKey(room), fields)).ConfigureAwait(false);
        return ids;
    });

    public async Task<IAsyncDisposable?> LockMatchmakingAsync(string lobby)
    {
        var key = (RedisKey)(Prefix + "match:" + lobby);
        var token = Guid.NewGuid().ToString("N");
        var until = DateTime.UtcNow + MatchmakingWait;
        while (DateTime.UtcNow < until)
        {
            // The key is set only if absent, so one caller per lobby gets through. The others try
            // again after a random 2 to 11 ms, which keeps them from retrying in step, and get
            // null after about five seconds; a caller must handle that as not holding the lock.
            if (await Guard(() => Db.StringSetAsync(key, token, MatchmakingHold, When.NotExists)).ConfigureAwait(false))
                return new Unlock(this, key, token);
            await Task.Delay(Random.Shared.Next(2, 12)).ConfigureAwait(false);
        }
        return null;
    }

    /// <summary>
    /// This instance counts itself as live without asking Redis, even while its own lease has
    /// lapsed.
    /// </summary>
    public Task<bool> IsLiveAsync(string instance) =>
        instance == Instance ? Task.FromResult(true) : Guard(() => Db.KeyExistsAsync(InstanceKey(instance)));

    private static StoredRoom? Read(RedisValue[] fields) =>
        fields is [{ IsNull: false } version, { IsNull: false } json]
            ? new StoredRoom(JsonSerializer.Deserialize<RoomRecord>((string)json!)!, (long)version)
            : null;

    private static string Pose(float[] position, float[] rotation) => JsonSerializer.Serialize<float[]>([.. position, .. rotation]);

    /// <summary>
    /// Takes a function and not a started task, so that an exception thrown while the call is being
    /// set up is translated too. Other exceptions, such as those of JSON parsing, pass unchanged.
    /// </summary>
    private static async Task<T> Guard<T>(Func<Task<T>> call)
    {
        try
        {
            return await call().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            throw new RoomStateUnavailableException("The rooms' state store is out of reach: " + ex.Message, ex);
        }
    }

    private sealed class Unlock(RedisRoomStateStore store, RedisKey key, string token) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            try
            {
                // Goes round Guard on purpose of its result: a failed release must not turn the
                // caller's finished matchmaking into an error.
                await store.Db.ScriptEvaluateAsync(UnlockScript, [key], [token]).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is RedisException or TimeoutException)
            {
                // The hold runs out by itself.
            }
        }
    }
}
