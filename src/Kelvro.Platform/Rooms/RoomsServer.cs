using System.Text.RegularExpressions;

namespace Kelvro.Platform.Rooms;

/// <summary>
/// The rooms service's state: lobbies, rooms of at most their maximum of visitors, players with their properties and
/// the networked objects each owns. Every operation takes one lock and answers what to send to whom; the hub sends it.
/// A device may only change, destroy or call objects whose view id lies in its own range, and only spawn there.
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

    private readonly object _gate = new();
    private readonly Dictionary<string, Member> _members = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private int _roomCount;

    /// <summary>One message for some connections.</summary>
    public readonly record struct Outgoing(IReadOnlyList<string> Connections, string Method, object?[] Args);

    private sealed class Member(string connection, string userId, string nickName)
    {
        public string Connection { get; } = connection;
        public string UserId { get; } = userId;
        public double Allowance = MessageBurst;
        public long LastTick = System.Diagnostics.Stopwatch.GetTimestamp();
        public string? Lobby;
        public Room? Room;
        public RoomPlayer Player = new();
        public string NickName = Clip(nickName, MaxNickNameLength);
        public Dictionary<string, string> Properties = new(StringComparer.Ordinal);
    }

    private sealed class Room(string name, string lobby, int maxPlayers, bool visible)
    {
        public string Name { get; } = name;
        public string Lobby { get; } = lobby;
        public int MaxPlayers { get; } = maxPlayers;
        public bool IsVisible { get; } = visible;
        public readonly List<Member> Members = new();
        public readonly Dictionary<int, NetworkObjectState> Objects = new();
        public int NextActor = 1;
        public int MasterActor;
    }

    /// <summary>A signed-in connection: the user id and nickname are the sign-in's, never what the device claims.</summary>
    public void Connect(string connection, string userId, string nickName)
    {
        lock (_gate) _members[connection] = new Member(connection, userId, nickName ?? string.Empty);
    }

    /// <summary>Counts one message of the connection; false when it sends faster than the service takes.</summary>
    public bool Admit(string connection)
    {
        lock (_gate)
        {
            if (!_members.TryGetValue(connection, out var member)) return false;
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            double seconds = (now - member.LastTick) / (double)System.Diagnostics.Stopwatch.Frequency;
            member.LastTick = now;
            member.Allowance = Math.Min(MessageBurst, member.Allowance + seconds * MessagesPerSecond);
            if (member.Allowance < 1) return false;
            member.Allowance -= 1;
            return true;
        }
    }

    /// <summary>How many connections and rooms the service holds.</summary>
    public (int Connections, int Rooms) Counts()
    {
        lock (_gate) return (_members.Count, _rooms.Count);
    }

    private static bool NameFits(string? name) => (name?.Length ?? 0) <= MaxNameLength;

    public List<Outgoing> Disconnect(string connection)
    {
        lock (_gate)
        {
            var sends = new List<Outgoing>();
            if (_members.Remove(connection, out var member) && member.Room is not null) LeaveRoomLocked(member, sends);
            return sends;
        }
    }

    public List<Outgoing> JoinLobby(string connection, string lobby)
    {
        lock (_gate)
        {
            if (!NameFits(lobby)) return [];
            var member = _members[connection];
            member.Lobby = lobby;
            return [new Outgoing([connection], RoomsHub.RoomListUpdate, [ListLocked(lobby)])];
        }
    }

    public void LeaveLobby(string connection)
    {
        lock (_gate) _members[connection].Lobby = null;
    }

    /// <summary>The player's properties; the nickname is the sign-in's as the backend last read it.</summary>
    public void SetPlayer(string connection, string nickName, Dictionary<string, string>? properties, out List<Outgoing> sends)
    {
        sends = new List<Outgoing>();
        lock (_gate)
        {
            var member = _members[connection];
            member.NickName = Clip(nickName ?? string.Empty, MaxNickNameLength);
            member.Properties = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in properties ?? new())
            {
                if (member.Properties.Count == MaxProperties) break;
                if (key.Length == 0 || key.Length > 64) continue;
                member.Properties[key] = Clip(value ?? string.Empty, MaxPropertyLength);
            }
            if (member.Room is { } room)
            {
                member.Player = PlayerOf(member);
                sends.Add(new Outgoing(Others(room, member), RoomsHub.PlayerPropertiesChanged, [member.Player]));
            }
        }
    }

    /// <summary>Fills the fullest open room of the lobby that has space (visible ones only), or makes one.</summary>
    public JoinResult JoinOrCreate(string connection, int expectedMaxPlayers, string? roomName, RoomOptions options, string lobby, out List<Outgoing> sends)
    {
        lock (_gate)
        {
            sends = new List<Outgoing>();
            var member = _members[connection];
            if (member.Room is not null) return JoinResult.Failed(RoomsReturnCode.InvalidOperation, "Already in a room.");
            if (!NameFits(roomName) || !NameFits(lobby)) return JoinResult.Failed(RoomsReturnCode.InvalidOperation, $"Room and lobby names are at most {MaxNameLength} characters.");
            var room = _rooms.Values
                .Where(r => r.Lobby == lobby && r.IsVisible && r.Members.Count < r.MaxPlayers
                    && (expectedMaxPlayers <= 0 || r.MaxPlayers == expectedMaxPlayers))
                .OrderByDescending(r => r.Members.Count).ThenBy(r => r.Name, StringComparer.Ordinal)
                .FirstOrDefault();
            if (room is null)
            {
                string name = string.IsNullOrEmpty(roomName) ? NewRoomName() : roomName;
                if (_rooms.ContainsKey(name)) return JoinResult.Failed(RoomsReturnCode.GameIdAlreadyExists, "A room of that name exists.");
                room = CreateLocked(name, lobby, options);
            }
            return EnterLocked(member, room, sends);
        }
    }

    public JoinResult JoinRandom(string connection, string lobby, out List<Outgoing> sends)
    {
        lock (_gate)
        {
            sends = new List<Outgoing>();
            var member = _members[connection];
            if (member.Room is not null) return JoinResult.Failed(RoomsReturnCode.InvalidOperation, "Already in a room.");
            if (!NameFits(lobby)) return JoinResult.Failed(RoomsReturnCode.InvalidOperation, $"Lobby names are at most {MaxNameLength} characters.");
            var room = _rooms.Values.Where(r => r.Lobby == lobby && r.IsVisible && r.Members.Count < r.MaxPlayers)
                .OrderByDescending(r => r.Members.Count).ThenBy(r => r.Name, StringComparer.Ordinal).FirstOrDefault();
            return room is null ? JoinResult.Failed(RoomsReturnCode.NoRandomMatchFound, "No match found.") : EnterLocked(member, room, sends);
        }
    }

    public JoinResult Create(string connection, string roomName, RoomOptions options, string lobby, out List<Outgoing> sends)
    {
        lock (_gate)
        {
            sends = new List<Outgoing>();
            var member = _members[connection];
            if (member.Room is not null) return JoinResult.Failed(RoomsReturnCode.InvalidOperation, "Already in a room.");
            if (string.IsNullOrEmpty(roomName) || !NameFits(roomName) || !NameFits(lobby))
                return JoinResult.Failed(RoomsReturnCode.InvalidOperation, "A room needs a name.");
            if (_rooms.ContainsKey(roomName)) return JoinResult.Failed(RoomsReturnCode.GameIdAlreadyExists, "A room of that name exists.");
            return EnterLocked(member, CreateLocked(roomName, lobby, options), sends);
        }
    }

    public JoinResult Join(string connection, string roomName, out List<Outgoing> sends)
    {
        lock (_gate)
        {
            sends = new List<Outgoing>();
            var member = _members[connection];
            if (member.Room is not null) return JoinResult.Failed(RoomsReturnCode.InvalidOperation, "Already in a room.");
            if (!_rooms.TryGetValue(roomName ?? string.Empty, out var room)) return JoinResult.Failed(RoomsReturnCode.GameDoesNotExist, "No such room.");
            if (room.Members.Count >= room.MaxPlayers) return JoinResult.Failed(RoomsReturnCode.GameFull, "The room is full.");
            return EnterLocked(member, room, sends);
        }
    }

    public List<Outgoing> LeaveRoom(string connection)
    {
        lock (_gate)
        {
            var sends = new List<Outgoing>();
            var member = _members[connection];
            if (member.Room is not null) LeaveRoomLocked(member, sends);
            return sends;
        }
    }

    /// <summary>Records an object the device spawned; refused when the id is not in the device's range or is taken.</summary>
    public bool Spawn(string connection, NetworkObjectState state, out List<Outgoing> sends)
    {
        lock (_gate)
        {
            sends = new List<Outgoing>();
            var member = _members[connection];
            if (member.Room is not { } room || !Owns(member, state.ViewId) || room.Objects.ContainsKey(state.ViewId)) return false;
            if (!TemplateName().IsMatch(state.Template ?? string.Empty) || state.Position is not { Length: 3 } || state.Rotation is not { Length: 4 }
                || (state.Data?.Length ?? 0) > 8) return false;
            state.OwnerActor = member.Player.ActorNumber;
            state.Data ??= [];
            room.Objects[state.ViewId] = state;
            sends.Add(new Outgoing(Others(room, member), RoomsHub.ObjectSpawned, [state]));
            return true;
        }
    }

    public bool Destroy(string connection, int viewId, out List<Outgoing> sends)
    {
        lock (_gate)
        {
            sends = new List<Outgoing>();
            var member = _members[connection];
            if (member.Room is not { } room || !Owns(member, viewId) || !room.Objects.Remove(viewId)) return false;
            sends.Add(new Outgoing(Others(room, member), RoomsHub.ObjectDestroyed, [viewId, member.Player.ActorNumber]));
            return true;
        }
    }

    public bool Pose(string connection, int viewId, float[] position, float[] rotation, out List<Outgoing> sends)
    {
        lock (_gate)
        {
            sends = new List<Outgoing>();
            var member = _members[connection];
            if (member.Room is not { } room || !Owns(member, viewId) || !room.Objects.TryGetValue(viewId, out var state)
                || position is not { Length: 3 } || rotation is not { Length: 4 }) return false;
            state.Position = position;
            state.Rotation = rotation;
            sends.Add(new Outgoing(Others(room, member), RoomsHub.PoseUpdated, [viewId, member.Player.ActorNumber, position, rotation]));
            return true;
        }
    }

    /// <summary>A call on one of the sender's own objects, passed to everyone else in the room.</summary>
    public bool Rpc(string connection, int viewId, string method, float[] args, out List<Outgoing> sends)
    {
        lock (_gate)
        {
            sends = new List<Outgoing>();
            var member = _members[connection];
            if (member.Room is not { } room || !Owns(member, viewId) || !room.Objects.ContainsKey(viewId)
                || !MethodName().IsMatch(method ?? string.Empty) || (args?.Length ?? 0) > 16) return false;
            sends.Add(new Outgoing(Others(room, member), RoomsHub.RpcReceived, [viewId, member.Player.ActorNumber, method, args ?? []]));
            return true;
        }
    }

    /// <summary>The master client asks every device of the room to load a level.</summary>
    public bool LoadLevel(string connection, string level, out List<Outgoing> sends)
    {
        lock (_gate)
        {
            sends = new List<Outgoing>();
            var member = _members[connection];
            if (member.Room is not { } room || room.MasterActor != member.Player.ActorNumber || !TemplateName().IsMatch(level ?? string.Empty)) return false;
            sends.Add(new Outgoing(room.Members.Select(m => m.Connection).ToList(), RoomsHub.LevelLoaded, [level]));
            return true;
        }
    }

    private static bool Owns(Member member, int viewId) =>
        viewId > 0 && viewId / NetworkObjectState.ViewIdsPerActor == member.Player.ActorNumber && viewId % NetworkObjectState.ViewIdsPerActor != 0;

    private Room CreateLocked(string name, string lobby, RoomOptions options)
    {
        int max = options.MaxPlayers <= 0 || options.MaxPlayers > PlayerLimit ? PlayerLimit : options.MaxPlayers;
        var room = new Room(name, lobby, max, options.IsVisible);
        _rooms[name] = room;
        return room;
    }

    private JoinResult EnterLocked(Member member, Room room, List<Outgoing> sends)
    {
        member.Room = room;
        member.Lobby = null;
        member.Player = new RoomPlayer { ActorNumber = room.NextActor++ };
        member.Player = PlayerOf(member);
        room.Members.Add(member);
        if (room.MasterActor == 0) room.MasterActor = member.Player.ActorNumber;
        sends.Add(new Outgoing(Others(room, member), RoomsHub.PlayerEntered, [member.Player]));
        ListChangedLocked(room.Lobby, sends);
        return JoinResult.Joined(new RoomState
        {
            Name = room.Name,
            MaxPlayers = room.MaxPlayers,
            LocalActor = member.Player.ActorNumber,
            MasterActor = room.MasterActor,
            Players = room.Members.Select(m => m.Player).ToList(),
            Objects = room.Objects.Values.OrderBy(o => o.ViewId).ToList(),
        });
    }

    // The leaver's objects go for everyone; the room goes with its last visitor.
    private void LeaveRoomLocked(Member member, List<Outgoing> sends)
    {
        var room = member.Room!;
        room.Members.Remove(member);
        member.Room = null;
        int actor = member.Player.ActorNumber;
        var others = room.Members.Select(m => m.Connection).ToList();
        foreach (var id in room.Objects.Values.Where(o => o.OwnerActor == actor).Select(o => o.ViewId).ToList())
        {
            room.Objects.Remove(id);
            sends.Add(new Outgoing(others, RoomsHub.ObjectDestroyed, [id, actor]));
        }
        sends.Add(new Outgoing(others, RoomsHub.PlayerLeft, [member.Player]));
        if (room.Members.Count == 0)
        {
            _rooms.Remove(room.Name);
            ListChangedLocked(room.Lobby, sends, removed: room);
            return;
        }
        if (room.MasterActor == actor)
        {
            var master = room.Members.OrderBy(m => m.Player.ActorNumber).First();
            room.MasterActor = master.Player.ActorNumber;
            sends.Add(new Outgoing(others, RoomsHub.MasterClientSwitched, [master.Player]));
        }
        ListChangedLocked(room.Lobby, sends);
    }

    private void ListChangedLocked(string lobby, List<Outgoing> sends, Room? removed = null)
    {
        var listeners = _members.Values.Where(m => m.Room is null && m.Lobby == lobby).Select(m => m.Connection).ToList();
        if (listeners.Count == 0) return;
        var list = ListLocked(lobby);
        if (removed is not null) list.Add(new RoomInfo { Name = removed.Name, MaxPlayers = removed.MaxPlayers, RemovedFromList = true });
        sends.Add(new Outgoing(listeners, RoomsHub.RoomListUpdate, [list]));
    }

    private List<RoomInfo> ListLocked(string lobby) => _rooms.Values.Where(r => r.Lobby == lobby && r.IsVisible)
        .OrderBy(r => r.Name, StringComparer.Ordinal)
        .Select(r => new RoomInfo { Name = r.Name, PlayerCount = r.Members.Count, MaxPlayers = r.MaxPlayers, IsVisible = true, IsOpen = true })
        .ToList();

    private static RoomPlayer PlayerOf(Member member) => new()
    {
        ActorNumber = member.Player.ActorNumber,
        NickName = member.NickName,
        UserId = member.UserId,
        CustomProperties = new Dictionary<string, string>(member.Properties, StringComparer.Ordinal),
    };

    private static List<string> Others(Room room, Member member) =>
        room.Members.Where(m => m != member).Select(m => m.Connection).ToList();

    private string NewRoomName() => "room-" + (++_roomCount).ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];

    private static string Clip(string text, int length) => text.Length <= length ? text : text[..length];

    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex TemplateName();

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]{0,63}$")]
    private static partial Regex MethodName();
}
