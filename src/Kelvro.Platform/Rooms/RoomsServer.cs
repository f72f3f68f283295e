using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.SignalR;

namespace Kelvro.Platform.Rooms;

/// <summary>
/// The rooms service: lobbies, rooms of at most their maximum of visitors, players with their properties and the
/// networked objects each owns. Rooms live in an <see cref="IRoomStateStore"/> (the process's own, or Redis shared by
/// every server instance); what a connection is doing is kept here, by the instance that holds the connection. Each
/// operation answers what to send; room and lobby messages go to SignalR groups ("room/NAME", "lobby/NAME"), which
/// reach members on every instance. A device may only change, destroy or call objects whose view id lies in its own
/// range, and only spawn there.
/// </summary>
internal sealed partial class RoomsServer
{
    public const string DefaultLobby = "";
    public const int PlayerLimit = 20;
    public const int MaxNickNameLength = 64;
    public const int MaxProperties = 16;
    public const int MaxPropertyLength = 2048;

    /// <summary>Room and lobby names are at most this long.</summary>
    public const int MaxNameLength = 64;

    /// <summary>Messages one connection may send a second, on average; a burst of <see cref="MessageBurst"/> is taken.</summary>
    public const double MessagesPerSecond = 60;

    public const double MessageBurst = 120;

    // Tries of a room change that other changes keep overtaking, before the caller is asked to try again.
    private const int Attempts = 64;

    private readonly IRoomStateStore _store;
    private readonly IGroupManager? _groups;
    private readonly ConcurrentDictionary<string, Member> _members = new(StringComparer.Ordinal);
    private int _roomCount;

    /// <summary>One process's rooms service.</summary>
    public RoomsServer(IHubContext<RoomsHub> hub) : this(new MemoryRoomStateStore(), hub) { }

    /// <summary>Rooms without SignalR groups, for driving the service directly.</summary>
    internal RoomsServer() : this(new MemoryRoomStateStore(), null) { }

    internal RoomsServer(IRoomStateStore store, IHubContext<RoomsHub>? hub)
    {
        _store = store;
        _groups = hub?.Groups;
    }

    /// <summary>
    /// One message: to <see cref="Group"/> except <see cref="Connections"/> when a group is named, else to <see cref="Connections"/>.
    /// </summary>
    public readonly record struct Outgoing(string? Group, IReadOnlyList<string> Connections, string Method, object?[] Args)
    {
        public static Outgoing ToGroup(string group, string? except, string method, params object?[] args) =>
            new(group, except is null ? [] : [except], method, args);

        public static Outgoing To(string connection, string method, params object?[] args) => new(null, [connection], method, args);
    }

    public static string RoomGroup(string room) => "room/" + room;

    public static string LobbyGroup(string lobby) => "lobby/" + lobby;

    private sealed class Member(string connection, string userId, string nickName)
    {
        public string Connection { get; } = connection;
        public string UserId { get; } = userId;
        public double Allowance = MessageBurst;
        public long LastTick = System.Diagnostics.Stopwatch.GetTimestamp();
        public string? Lobby;
        public string? Room;
        public int Actor;
        /// <summary>The room a join is taking a seat in, until the join is done.</summary>
        public volatile string? Entering;
        public string NickName = Clip(nickName, MaxNickNameLength);
        public Dictionary<string, string> Properties = new(StringComparer.Ordinal);
    }

    /// <summary>A signed-in connection: the user id and nickname are the sign-in's, never what the device claims.</summary>
    public void Connect(string connection, string userId, string nickName) =>
        _members[connection] = new Member(connection, userId, nickName ?? string.Empty);

    /// <summary>Counts one message of the connection; false when it sends faster than the service takes.</summary>
    public bool Admit(string connection)
    {
        if (!_members.TryGetValue(connection, out var member)) return false;
        lock (member)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            double seconds = (now - member.LastTick) / (double)System.Diagnostics.Stopwatch.Frequency;
            member.LastTick = now;
            member.Allowance = Math.Min(MessageBurst, member.Allowance + seconds * MessagesPerSecond);
            if (member.Allowance < 1) return false;
            member.Allowance -= 1;
            return true;
        }
    }

    /// <summary>How many connections this instance holds, and how many rooms the service holds.</summary>
    public async Task<(int Connections, int Rooms)> CountsAsync() => (_members.Count, (await _store.RoomsAsync(null).ConfigureAwait(false)).Count);

    private static bool NameFits(string? name) => (name?.Length ?? 0) <= MaxNameLength;

    public async Task<List<Outgoing>> DisconnectAsync(string connection)
    {
        var sends = new List<Outgoing>();
        if (_members.TryRemove(connection, out var member) && member.Room is { } room)
            await LeaveSeatAsync(room, connection, member.Actor, sends).ConfigureAwait(false);
        return sends;
    }

    public async Task<List<Outgoing>> JoinLobbyAsync(string connection, string lobby)
    {
        if (!NameFits(lobby)) return [];
        var member = _members[connection];
        if (member.Room is null) await MoveLobbyGroupAsync(member, lobby).ConfigureAwait(false);
        member.Lobby = lobby;
        return [Outgoing.To(connection, RoomsHub.RoomListUpdate, await ListAsync(lobby).ConfigureAwait(false))];
    }

    public async Task LeaveLobbyAsync(string connection)
    {
        var member = _members[connection];
        if (member.Room is null) await MoveLobbyGroupAsync(member, null).ConfigureAwait(false);
        member.Lobby = null;
    }

    private async Task MoveLobbyGroupAsync(Member member, string? lobby)
    {
        if (_groups is null || member.Lobby == lobby) return;
        if (member.Lobby is { } old) await _groups.RemoveFromGroupAsync(member.Connection, LobbyGroup(old)).ConfigureAwait(false);
        if (lobby is not null) await _groups.AddToGroupAsync(member.Connection, LobbyGroup(lobby)).ConfigureAwait(false);
    }

    /// <summary>The player's properties; the nickname is the sign-in's as the backend last read it.</summary>
    public async Task<List<Outgoing>> SetPlayerAsync(string connection, string nickName, Dictionary<string, string>? properties)
    {
        var sends = new List<Outgoing>();
        var member = _members[connection];
        member.NickName = Clip(nickName ?? string.Empty, MaxNickNameLength);
        member.Properties = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in properties ?? new())
        {
            if (member.Properties.Count == MaxProperties) break;
            if (key.Length == 0 || key.Length > 64) continue;
            member.Properties[key] = Clip(value ?? string.Empty, MaxPropertyLength);
        }
        if (member.Room is not { } name) return sends;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            if (await _store.GetAsync(name).ConfigureAwait(false) is not { } stored || stored.Room.Seat(connection) is not { } seat) return sends;
            seat.Player = PlayerOf(member, member.Actor);
            if (!await _store.ReplaceAsync(stored.Room, stored.Version).ConfigureAwait(false)) continue;
            sends.Add(Outgoing.ToGroup(RoomGroup(name), connection, RoomsHub.PlayerPropertiesChanged, seat.Player));
            return sends;
        }
        throw Busy();
    }

    /// <summary>Fills the fullest open room of the lobby that has space (visible ones only), or makes one.</summary>
    public async Task<(JoinResult Result, List<Outgoing> Sends)> JoinOrCreateAsync(string connection, int expectedMaxPlayers, string? roomName, RoomOptions options, string lobby)
    {
        var sends = new List<Outgoing>();
        var member = _members[connection];
        if (member.Room is not null) return (JoinResult.Failed(RoomsReturnCode.InvalidOperation, "Already in a room."), sends);
        if (!NameFits(roomName) || !NameFits(lobby))
            return (JoinResult.Failed(RoomsReturnCode.InvalidOperation, $"Room and lobby names are at most {MaxNameLength} characters."), sends);
        // Joins of one lobby pick in turn, so that visitors arriving together fill one room instead of making one each.
        await using var turn = await _store.LockMatchmakingAsync(lobby).ConfigureAwait(false);
        bool clashed = false;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var rooms = await _store.RoomsAsync(lobby).ConfigureAwait(false);
            var pick = rooms
                .Where(r => r.Room.IsVisible && r.Room.Seats.Count < r.Room.MaxPlayers && (expectedMaxPlayers <= 0 || r.Room.MaxPlayers == expectedMaxPlayers))
                .OrderByDescending(r => r.Room.Seats.Count).ThenBy(r => r.Room.Name, StringComparer.Ordinal)
                .Cast<StoredRoom?>().FirstOrDefault();
            if (pick is { } room)
            {
                if (await TryEnterAsync(member, room, sends).ConfigureAwait(false) is { } joined) return (joined, sends);
                continue;
            }
            var made = NewRoom(string.IsNullOrEmpty(roomName) ? NewRoomName() : roomName, lobby, options, member);
            if (await CreateEnteredAsync(member, made, sends).ConfigureAwait(false) is { } created) return (created, sends);
            // The name is taken: by a room that may have just opened in this lobby (look once more), or by another.
            if (string.IsNullOrEmpty(roomName)) continue;
            if (clashed) return (JoinResult.Failed(RoomsReturnCode.GameIdAlreadyExists, "A room of that name exists."), sends);
            clashed = true;
        }
        throw Busy();
    }

    public async Task<(JoinResult Result, List<Outgoing> Sends)> JoinRandomAsync(string connection, string lobby)
    {
        var sends = new List<Outgoing>();
        var member = _members[connection];
        if (member.Room is not null) return (JoinResult.Failed(RoomsReturnCode.InvalidOperation, "Already in a room."), sends);
        if (!NameFits(lobby)) return (JoinResult.Failed(RoomsReturnCode.InvalidOperation, $"Lobby names are at most {MaxNameLength} characters."), sends);
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var pick = (await _store.RoomsAsync(lobby).ConfigureAwait(false))
                .Where(r => r.Room.IsVisible && r.Room.Seats.Count < r.Room.MaxPlayers)
                .OrderByDescending(r => r.Room.Seats.Count).ThenBy(r => r.Room.Name, StringComparer.Ordinal)
                .Cast<StoredRoom?>().FirstOrDefault();
            if (pick is not { } room) return (JoinResult.Failed(RoomsReturnCode.NoRandomMatchFound, "No match found."), sends);
            if (await TryEnterAsync(member, room, sends).ConfigureAwait(false) is { } joined) return (joined, sends);
        }
        throw Busy();
    }

    public async Task<(JoinResult Result, List<Outgoing> Sends)> CreateAsync(string connection, string roomName, RoomOptions options, string lobby)
    {
        var sends = new List<Outgoing>();
        var member = _members[connection];
        if (member.Room is not null) return (JoinResult.Failed(RoomsReturnCode.InvalidOperation, "Already in a room."), sends);
        if (string.IsNullOrEmpty(roomName) || !NameFits(roomName) || !NameFits(lobby))
            return (JoinResult.Failed(RoomsReturnCode.InvalidOperation, "A room needs a name."), sends);
        return (await CreateEnteredAsync(member, NewRoom(roomName, lobby, options, member), sends).ConfigureAwait(false)
            ?? JoinResult.Failed(RoomsReturnCode.GameIdAlreadyExists, "A room of that name exists."), sends);
    }

    public async Task<(JoinResult Result, List<Outgoing> Sends)> JoinAsync(string connection, string roomName)
    {
        var sends = new List<Outgoing>();
        var member = _members[connection];
        if (member.Room is not null) return (JoinResult.Failed(RoomsReturnCode.InvalidOperation, "Already in a room."), sends);
        if (!NameFits(roomName)) return (JoinResult.Failed(RoomsReturnCode.GameDoesNotExist, "No such room."), sends);
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            if (await _store.GetAsync(roomName ?? string.Empty).ConfigureAwait(false) is not { } room)
                return (JoinResult.Failed(RoomsReturnCode.GameDoesNotExist, "No such room."), sends);
            if (room.Room.Seats.Count >= room.Room.MaxPlayers) return (JoinResult.Failed(RoomsReturnCode.GameFull, "The room is full."), sends);
            if (await TryEnterAsync(member, room, sends).ConfigureAwait(false) is { } joined) return (joined, sends);
        }
        throw Busy();
    }

    public async Task<List<Outgoing>> LeaveRoomAsync(string connection)
    {
        var sends = new List<Outgoing>();
        var member = _members[connection];
        if (member.Room is not { } room) return sends;
        int actor = member.Actor;
        member.Room = null;
        member.Actor = 0;
        if (_groups is not null) await _groups.RemoveFromGroupAsync(connection, RoomGroup(room)).ConfigureAwait(false);
        if (member.Lobby is { } lobby && _groups is not null) await _groups.AddToGroupAsync(connection, LobbyGroup(lobby)).ConfigureAwait(false);
        await LeaveSeatAsync(room, connection, actor, sends).ConfigureAwait(false);
        return sends;
    }

    /// <summary>Records an object the device spawned; refused when the id is not in the device's range or is taken.</summary>
    public async Task<(bool Done, List<Outgoing> Sends)> SpawnAsync(string connection, NetworkObjectState state)
    {
        var member = _members[connection];
        if (member.Room is not { } room || !Owns(member, state.ViewId)) return (false, []);
        if (!TemplateName().IsMatch(state.Template ?? string.Empty) || state.Position is not { Length: 3 } || state.Rotation is not { Length: 4 }
            || (state.Data?.Length ?? 0) > 8) return (false, []);
        state.OwnerActor = member.Actor;
        state.Data ??= [];
        if (!await _store.AddObjectAsync(room, state).ConfigureAwait(false)) return (false, []);
        return (true, [Outgoing.ToGroup(RoomGroup(room), connection, RoomsHub.ObjectSpawned, state)]);
    }

    public async Task<(bool Done, List<Outgoing> Sends)> DestroyAsync(string connection, int viewId)
    {
        var member = _members[connection];
        if (member.Room is not { } room || !Owns(member, viewId) || !await _store.RemoveObjectAsync(room, viewId).ConfigureAwait(false)) return (false, []);
        return (true, [Outgoing.ToGroup(RoomGroup(room), connection, RoomsHub.ObjectDestroyed, viewId, member.Actor)]);
    }

    public async Task<(bool Done, List<Outgoing> Sends)> PoseAsync(string connection, int viewId, float[] position, float[] rotation)
    {
        var member = _members[connection];
        if (member.Room is not { } room || !Owns(member, viewId) || position is not { Length: 3 } || rotation is not { Length: 4 }
            || !await _store.PoseAsync(room, viewId, position, rotation).ConfigureAwait(false)) return (false, []);
        return (true, [Outgoing.ToGroup(RoomGroup(room), connection, RoomsHub.PoseUpdated, viewId, member.Actor, position, rotation)]);
    }

    /// <summary>A call on one of the sender's own objects, passed to everyone else in the room.</summary>
    public async Task<(bool Done, List<Outgoing> Sends)> RpcAsync(string connection, int viewId, string method, float[] args)
    {
        var member = _members[connection];
        if (member.Room is not { } room || !Owns(member, viewId) || !MethodName().IsMatch(method ?? string.Empty) || (args?.Length ?? 0) > 16
            || !await _store.HasObjectAsync(room, viewId).ConfigureAwait(false)) return (false, []);
        return (true, [Outgoing.ToGroup(RoomGroup(room), connection, RoomsHub.RpcReceived, viewId, member.Actor, method, args ?? [])]);
    }

    /// <summary>The master client asks every device of the room to load a level.</summary>
    public async Task<(bool Done, List<Outgoing> Sends)> LoadLevelAsync(string connection, string level)
    {
        var member = _members[connection];
        if (member.Room is not { } room || !TemplateName().IsMatch(level ?? string.Empty)
            || await _store.GetAsync(room).ConfigureAwait(false) is not { } stored || stored.Room.MasterActor != member.Actor) return (false, []);
        return (true, [Outgoing.ToGroup(RoomGroup(room), null, RoomsHub.LevelLoaded, level)]);
    }

    /// <summary>
    /// Lets go the visitors whose server instance stopped renewing its lease, and this instance's seats whose
    /// connection is gone, as if each had left: the others of the room hear of it and a new master is chosen.
    /// </summary>
    public async Task<List<Outgoing>> SweepAsync()
    {
        var sends = new List<Outgoing>();
        var live = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var stored in await _store.RoomsAsync(null).ConfigureAwait(false))
            foreach (var seat in stored.Room.Seats)
            {
                bool gone;
                if (seat.Instance == _store.Instance)
                    gone = !_members.TryGetValue(seat.Connection, out var member) || (member.Room != stored.Room.Name && member.Entering != stored.Room.Name);
                else
                {
                    if (!live.TryGetValue(seat.Instance, out var alive)) live[seat.Instance] = alive = await _store.IsLiveAsync(seat.Instance).ConfigureAwait(false);
                    gone = !alive;
                }
                if (gone) await LeaveSeatAsync(stored.Room.Name, seat.Connection, seat.Player.ActorNumber, sends).ConfigureAwait(false);
            }
        return sends;
    }

    private static bool Owns(Member member, int viewId) =>
        viewId > 0 && viewId / NetworkObjectState.ViewIdsPerActor == member.Actor && viewId % NetworkObjectState.ViewIdsPerActor != 0;

    private RoomRecord NewRoom(string name, string lobby, RoomOptions options, Member creator)
    {
        int max = options.MaxPlayers <= 0 || options.MaxPlayers > PlayerLimit ? PlayerLimit : options.MaxPlayers;
        return new RoomRecord
        {
            Name = name,
            Lobby = lobby,
            MaxPlayers = max,
            IsVisible = options.IsVisible,
            NextActor = 2,
            MasterActor = 1,
            Seats = [new RoomSeat { Connection = creator.Connection, Instance = _store.Instance, Player = PlayerOf(creator, 1) }],
        };
    }

    // Takes a seat when the room is as it was read; null when it changed meanwhile (read it again).
    private async Task<JoinResult?> TryEnterAsync(Member member, StoredRoom stored, List<Outgoing> sends)
    {
        var room = stored.Room;
        int actor = room.NextActor++;
        room.Seats.Add(new RoomSeat { Connection = member.Connection, Instance = _store.Instance, Player = PlayerOf(member, actor) });
        if (room.MasterActor == 0) room.MasterActor = actor;
        member.Entering = room.Name;
        try
        {
            if (!await _store.ReplaceAsync(room, stored.Version).ConfigureAwait(false)) return null;
            return await EnteredAsync(member, room, sends).ConfigureAwait(false);
        }
        finally
        {
            member.Entering = null;
        }
    }

    // Makes the room with its maker seated; null when the name is taken.
    private async Task<JoinResult?> CreateEnteredAsync(Member member, RoomRecord made, List<Outgoing> sends)
    {
        member.Entering = made.Name;
        try
        {
            if (!await _store.CreateAsync(made).ConfigureAwait(false)) return null;
            return await EnteredAsync(member, made, sends).ConfigureAwait(false);
        }
        finally
        {
            member.Entering = null;
        }
    }

    // The joiner hears the room's messages from here on, so the state it is answered is read after it joined the group:
    // whatever changed before is in that state, whatever changes after reaches it as a message.
    private async Task<JoinResult> EnteredAsync(Member member, RoomRecord written, List<Outgoing> sends)
    {
        var seat = written.Seat(member.Connection)!;
        member.Room = written.Name;
        member.Actor = seat.Player.ActorNumber;
        if (_groups is not null)
        {
            if (member.Lobby is { } lobby) await _groups.RemoveFromGroupAsync(member.Connection, LobbyGroup(lobby)).ConfigureAwait(false);
            await _groups.AddToGroupAsync(member.Connection, RoomGroup(written.Name)).ConfigureAwait(false);
        }
        member.Lobby = null;
        var room = (await _store.GetAsync(written.Name).ConfigureAwait(false))?.Room is { } now && now.Seat(member.Connection) is not null ? now : written;
        var objects = await _store.ObjectsAsync(written.Name).ConfigureAwait(false);
        sends.Add(Outgoing.ToGroup(RoomGroup(written.Name), member.Connection, RoomsHub.PlayerEntered, seat.Player));
        await ListChangedAsync(written.Lobby, sends).ConfigureAwait(false);
        return JoinResult.Joined(new RoomState
        {
            Name = room.Name,
            MaxPlayers = room.MaxPlayers,
            LocalActor = member.Actor,
            MasterActor = room.MasterActor,
            Players = room.Seats.Select(s => s.Player).OrderBy(p => p.ActorNumber).ToList(),
            Objects = objects,
        });
    }

    // The leaver's objects go for everyone; the room goes with its last visitor; the lowest actor left becomes master.
    private async Task LeaveSeatAsync(string name, string connection, int actor, List<Outgoing> sends)
    {
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            if (await _store.GetAsync(name).ConfigureAwait(false) is not { } stored || stored.Room.Seat(connection) is not { } seat) return;
            var room = stored.Room;
            room.Seats.Remove(seat);
            if (room.Seats.Count == 0)
            {
                if (!await _store.DeleteAsync(room, stored.Version).ConfigureAwait(false)) continue;
                await ListChangedAsync(room.Lobby, sends, removed: room).ConfigureAwait(false);
                return;
            }
            RoomPlayer? master = null;
            if (room.MasterActor == actor)
            {
                master = room.Seats.Select(s => s.Player).MinBy(p => p.ActorNumber)!;
                room.MasterActor = master.ActorNumber;
            }
            if (!await _store.ReplaceAsync(room, stored.Version).ConfigureAwait(false)) continue;
            string group = RoomGroup(name);
            foreach (var id in await _store.RemoveObjectsOfAsync(name, actor).ConfigureAwait(false))
                sends.Add(Outgoing.ToGroup(group, connection, RoomsHub.ObjectDestroyed, id, actor));
            sends.Add(Outgoing.ToGroup(group, connection, RoomsHub.PlayerLeft, seat.Player));
            if (master is not null) sends.Add(Outgoing.ToGroup(group, connection, RoomsHub.MasterClientSwitched, master));
            await ListChangedAsync(room.Lobby, sends).ConfigureAwait(false);
            return;
        }
        throw Busy();
    }

    private async Task ListChangedAsync(string lobby, List<Outgoing> sends, RoomRecord? removed = null)
    {
        var list = await ListAsync(lobby).ConfigureAwait(false);
        if (removed is not null) list.Add(new RoomInfo { Name = removed.Name, MaxPlayers = removed.MaxPlayers, RemovedFromList = true });
        sends.Add(Outgoing.ToGroup(LobbyGroup(lobby), null, RoomsHub.RoomListUpdate, list));
    }

    private async Task<List<RoomInfo>> ListAsync(string lobby) => (await _store.RoomsAsync(lobby).ConfigureAwait(false))
        .Where(r => r.Room.IsVisible)
        .OrderBy(r => r.Room.Name, StringComparer.Ordinal)
        .Select(r => r.Room.Info())
        .ToList();

    private static RoomPlayer PlayerOf(Member member, int actor) => new()
    {
        ActorNumber = actor,
        NickName = member.NickName,
        UserId = member.UserId,
        CustomProperties = new Dictionary<string, string>(member.Properties, StringComparer.Ordinal),
    };

    private static RoomStateUnavailableException Busy() =>
        new("The room kept changing under this change; try again.", new TimeoutException());

    private string NewRoomName() => "room-" + Interlocked.Increment(ref _roomCount).ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];

    private static string Clip(string text, int length) => text.Length <= length ? text : text[..length];

    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex TemplateName();

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]{0,63}$")]
    private static partial Regex MethodName();
}
