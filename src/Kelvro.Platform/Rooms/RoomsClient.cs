using System.Numerics;
using System.Runtime.CompilerServices;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Threading;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kelvro.Platform.Rooms;

/// <summary>
/// A device's client of the rooms service: connect, lobbies, rooms, the local player's nickname and properties, and
/// the networked objects of the room (spawned from <see cref="Templates"/>, destroyed, their poses and calls). Every
/// callback, state change and object it makes happens on the main thread; operations may be started there and return
/// a task that ends once the service answered (never faulted: failures come back as callbacks and log lines).
/// One client per world: <see cref="Attach"/> makes it <see cref="Current"/> for the components of that world.
/// </summary>
public sealed partial class RoomsClient : IAsyncDisposable
{
    private static readonly ConditionalWeakTable<World, RoomsClient> ByWorld = new();

    private readonly HubConnection _hub;
    private readonly IMainThread _main;
    private readonly Logger _log;
    private readonly List<RoomsBehaviour> _targets = new();
    private readonly SortedDictionary<int, RoomPlayer> _players = new();
    private readonly Dictionary<int, NetworkView> _views = new();
    private readonly List<Action> _early = new();
    private bool _joining;
    private int _nextView;
    private string _nickName = string.Empty;
    private Dictionary<string, string> _properties = new(StringComparer.Ordinal);

    /// <param name="signInToken">The signed-in user's sign-in token, read at each connection: the service takes only signed-in callers.</param>
    public RoomsClient(Uri backendAddress, IMainThread mainThread, Logger log, Func<string?>? signInToken = null)
    {
        _main = mainThread;
        _log = log;
        Address = new Uri(backendAddress, RoomsHub.Path);
        _hub = new HubConnectionBuilder()
            .WithUrl(Address, o => o.AccessTokenProvider = () => Task.FromResult(signInToken?.Invoke()))
            .Build();
        _hub.On<RoomPlayer>(RoomsHub.PlayerEntered, p => Post(() => PlayerEntered(p)));
        _hub.On<RoomPlayer>(RoomsHub.PlayerLeft, p => Post(() => PlayerLeft(p)));
        _hub.On<RoomPlayer>(RoomsHub.PlayerPropertiesChanged, p => Post(() => PropertiesChanged(p)));
        _hub.On<RoomPlayer>(RoomsHub.MasterClientSwitched, p => Post(() => MasterSwitched(p)));
        _hub.On<List<RoomInfo>>(RoomsHub.RoomListUpdate, list => Post(() => Raise(t => t.OnRoomListUpdate(list))));
        _hub.On<NetworkObjectState>(RoomsHub.ObjectSpawned, s => Post(() => InRoomOrLater(() => SpawnRemote(s))));
        _hub.On<int, int>(RoomsHub.ObjectDestroyed, (id, actor) => Post(() => InRoomOrLater(() => DestroyRemote(id, actor))));
        _hub.On<int, int, float[], float[]>(RoomsHub.PoseUpdated, (id, actor, p, r) => Post(() => PoseReceived(id, actor, p, r)));
        _hub.On<int, int, string, float[]>(RoomsHub.RpcReceived, (id, actor, m, a) => Post(() => CallReceived(id, actor, m, a)));
        _hub.On<string>(RoomsHub.LevelLoaded, level => Post(() => LevelLoadRequested?.Invoke(level)));
        _hub.Closed += error =>
        {
            Post(() => Disconnected(error?.Message ?? "closed"));
            return Task.CompletedTask;
        };
    }

    /// <summary>The client of the world of the calling thread, when one is attached.</summary>
    public static RoomsClient? Current => World.CurrentOrNull is { } world && ByWorld.TryGetValue(world, out var client) ? client : null;

    /// <summary>Makes the client the world's; the world's enabled callback components become its targets at once. Main thread.</summary>
    public static void Attach(World world, RoomsClient client)
    {
        ByWorld.AddOrUpdate(world, client);
        foreach (var target in EngineObject.FindObjectsOfType<RoomsBehaviour>()) if (target.IsActiveAndEnabled) target.Register(client);
    }

    public static void Detach(World world) => ByWorld.Remove(world);

    public Uri Address { get; }

    /// <summary>Network templates by name: each fills a new, still inactive object that already carries its <see cref="NetworkView"/>.</summary>
    public Dictionary<string, Action<GameObject>> Templates { get; } = new(StringComparer.Ordinal);

    /// <summary>The master client asked the room to load a level (the app decides what that means).</summary>
    public event Action<string>? LevelLoadRequested;

    public bool IsConnected { get; private set; }

    /// <summary>Whether the devices of a room follow the master client's level loads.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>The lobby joined last, until a room is entered or the lobby is left.</summary>
    public string? CurrentLobby { get; private set; }

    public string? CurrentRoomName { get; private set; }

    public int CurrentRoomMaxPlayers { get; private set; }

    public bool InRoom => CurrentRoomName is not null;

    public RoomPlayer? LocalPlayer { get; private set; }

    public int MasterActor { get; private set; }

    public bool IsMasterClient => LocalPlayer is not null && LocalPlayer.ActorNumber == MasterActor;

    /// <summary>Everyone in the room, by actor number.</summary>
    public RoomPlayer[] PlayerList => _players.Values.ToArray();

    public RoomPlayer[] PlayerListOthers => _players.Values.Where(p => !p.IsLocal).ToArray();

    public string NickName => _nickName;

    public IReadOnlyDictionary<string, string> CustomProperties => _properties;

    public RoomPlayer? Player(int actor) => _players.GetValueOrDefault(actor);

    public NetworkView? FindView(int viewId) => _views.TryGetValue(viewId, out var view) && Behaviour.IsAlive(view) ? view : null;

    internal void AddCallbackTarget(RoomsBehaviour target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    internal void RemoveCallbackTarget(RoomsBehaviour target) => _targets.Remove(target);

    /// <summary>Connects to the service; the callback <see cref="RoomsBehaviour.OnConnectedToMaster"/> follows on success.</summary>
    public async Task<bool> ConnectAsync()
    {
        try
        {
            if (_hub.State == HubConnectionState.Disconnected) await _hub.StartAsync().ConfigureAwait(false);
            Post(() =>
            {
                IsConnected = true;
                Raise(t => t.OnConnectedToMaster());
            });
            return true;
        }
        catch (Exception ex) when (IsServiceFailure(ex))
        {
            _log.Warning($"Rooms service at {Address} not reached: {ex.Message}");
            Post(() => Disconnected(ex.Message));
            return false;
        }
    }

    public async Task<bool> JoinLobbyAsync(string lobby)
    {
        if (!await Call(() => _hub.InvokeAsync("JoinLobby", lobby), "join lobby " + lobby).ConfigureAwait(false)) return false;
        Post(() =>
        {
            CurrentLobby = lobby;
            Raise(t => t.OnJoinedLobby());
        });
        return true;
    }

    public async Task<bool> LeaveLobbyAsync()
    {
        Post(() => CurrentLobby = null);
        if (!await Call(() => _hub.InvokeAsync("LeaveLobby"), "leave lobby").ConfigureAwait(false)) return false;
        Post(() => Raise(t => t.OnLeftLobby()));
        return true;
    }

    /// <summary>Sets the local player's nickname and replaces its custom properties; the room hears of it.</summary>
    public Task<bool> SetLocalPlayerAsync(string nickName, IReadOnlyDictionary<string, string> properties)
    {
        _nickName = nickName ?? string.Empty;
        _properties = new Dictionary<string, string>(properties, StringComparer.Ordinal);
        if (LocalPlayer is { } local)
        {
            local.NickName = _nickName;
            local.CustomProperties = new Dictionary<string, string>(_properties, StringComparer.Ordinal);
        }
        var props = new Dictionary<string, string>(_properties, StringComparer.Ordinal);
        return Call(() => _hub.InvokeAsync("SetPlayer", _nickName, props), "set player");
    }

    /// <summary>Joins the fullest visible room of the lobby with space, or makes one (the service names it when no name is given).</summary>
    public Task<bool> JoinRandomOrCreateRoomAsync(int expectedMaxPlayers, RoomOptions options, string lobby = RoomsServer.DefaultLobby, string? roomName = null) =>
        Join(() => _hub.InvokeAsync<JoinResult>("JoinOrCreateRoom", expectedMaxPlayers, roomName, options, lobby),
            (t, code, message) => t.OnJoinRoomFailed(code, message));

    public Task<bool> JoinRandomRoomAsync(string lobby = RoomsServer.DefaultLobby) =>
        Join(() => _hub.InvokeAsync<JoinResult>("JoinRandomRoom", lobby), (t, code, message) => t.OnJoinRandomFailed(code, message));

    public Task<bool> CreateRoomAsync(string roomName, RoomOptions options, string lobby = RoomsServer.DefaultLobby) =>
        Join(() => _hub.InvokeAsync<JoinResult>("CreateRoom", roomName, options, lobby), (t, code, message) => t.OnCreateRoomFailed(code, message));

    public Task<bool> JoinRoomAsync(string roomName) =>
        Join(() => _hub.InvokeAsync<JoinResult>("JoinRoom", roomName), (t, code, message) => t.OnJoinRoomFailed(code, message));

    /// <summary>
    /// Leaves the room: every networked object of the room goes from this device at once (this device's own objects
    /// go from the others' too), then <see cref="RoomsBehaviour.OnLeftRoom"/>. This service keeps no inactive seats, so
    /// <paramref name="becomeInactive"/> leaves like any other leave.
    /// </summary>
    public async Task<bool> LeaveRoomAsync(bool becomeInactive = true)
    {
        Post(ClearRoom);
        if (!await Call(() => _hub.InvokeAsync("LeaveRoom"), "leave room").ConfigureAwait(false)) return false;
        Post(() => Raise(t => t.OnLeftRoom()));
        return true;
    }

    /// <summary>
    /// Makes a networked object of this device from a template at a pose, with instantiation data, shows it here at
    /// once and on the others' devices when the service has it. Main thread; none outside a room or for an unknown template.
    /// </summary>
    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, int[]? data = null)
    {
        if (LocalPlayer is not { } local || !Templates.ContainsKey(template))
        {
            _log.Warning($"Cannot spawn '{template}': {(LocalPlayer is null ? "not in a room" : "no such network template")}.");
            return null;
        }
        var state = new NetworkObjectState
        {
            ViewId = NextViewId(local.ActorNumber),
            OwnerActor = local.ActorNumber,
            Template = template,
            Position = [position.X, position.Y, position.Z],
            Rotation = [rotation.X, rotation.Y, rotation.Z, rotation.W],
            Group = group,
            Data = data ?? [],
        };
        var made = Make(state, mine: true);
        _ = Call(() => _hub.InvokeAsync<bool>("Spawn", state), "spawn " + template);
        return made;
    }

    /// <summary>Destroys a networked object of this device here and for everyone; another device's object is refused.</summary>
    public bool Destroy(GameObject target)
    {
        var view = target.GetComponent<NetworkView>();
        if (view is null || !view.IsMine || view.ViewID == 0)
        {
            _log.Warning($"Not destroyed over the network: '{target.Name}' is not an object of this device.");
            return false;
        }
        _views.Remove(view.ViewID);
        int id = view.ViewID;
        EngineObject.Destroy(target);
        _ = Call(() => _hub.InvokeAsync<bool>("Destroy", id), "destroy view " + id);
        return true;
    }

    /// <summary>Calls a method on one of this device's objects on every device of the room, this one first.</summary>
    public bool Call(NetworkView view, string method, params float[] args)
    {
        if (!view.IsMine || view.ViewID == 0) return false;
        view.Receive(method, args);
        _ = Call(() => _hub.InvokeAsync<bool>("Rpc", view.ViewID, method, args), "call " + method);
        return true;
    }

    /// <summary>The master client makes every device of the room hear <see cref="LevelLoadRequested"/>.</summary>
    public Task<bool> LoadLevelAsync(string level) => Call(() => _hub.InvokeAsync<bool>("LoadLevel", level), "load level " + level);

    internal void SendPose(NetworkView view, Vector3 position, Quaternion rotation)
    {
        if (_hub.State != HubConnectionState.Connected) return;
        _ = Call(() => _hub.SendAsync("Pose", view.ViewID, new[] { position.X, position.Y, position.Z },
            new[] { rotation.X, rotation.Y, rotation.Z, rotation.W }), "pose");
    }

    internal void Forget(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewID, out var known) && known == view) _views.Remove(view.ViewID);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _hub.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or OperationCanceledException)
        {
            _log.Debug("Rooms client closed with: " + ex.Message);
        }
    }
}
