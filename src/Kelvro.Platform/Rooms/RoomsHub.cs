using Kelvro.Platform.Auth;
using Kelvro.Platform.Backend;
using Microsoft.AspNetCore.SignalR;

namespace Kelvro.Platform.Rooms;

/// <summary>
/// The rooms service's real-time endpoint ("/rooms" on the embedded backend). Only a signed-in caller connects (the
/// backend checks its token before the hub sees it); the user id and nickname others see are the sign-in's. Methods
/// answer the caller; what others must learn goes out as the client-side messages named by the constants below. A
/// connection sending faster than the service takes has its messages dropped.
/// </summary>
internal sealed class RoomsHub(RoomsServer server, EmbeddedBackend backend) : Hub
{
    private const string AccountKey = "account";

    public const string Path = "/rooms";
    public const string PlayerEntered = "PlayerEntered";
    public const string PlayerLeft = "PlayerLeft";
    public const string PlayerPropertiesChanged = "PlayerPropertiesChanged";
    public const string MasterClientSwitched = "MasterClientSwitched";
    public const string RoomListUpdate = "RoomListUpdate";
    public const string ObjectSpawned = "ObjectSpawned";
    public const string ObjectDestroyed = "ObjectDestroyed";
    public const string PoseUpdated = "PoseUpdated";
    public const string RpcReceived = "RpcReceived";
    public const string LevelLoaded = "LevelLoaded";

    public override async Task OnConnectedAsync()
    {
        var http = Context.GetHttpContext();
        if (http is null || backend.Caller(http, http.Request.Query["access_token"]) is not { } account)
        {
            Context.Abort();
            return;
        }
        Context.Items[AccountKey] = account;
        server.Connect(Context.ConnectionId, account.Uid, await backend.NickNameOf(account));
    }

    private bool Admitted => server.Admit(Context.ConnectionId);

    private static JoinResult Throttled() => JoinResult.Failed(RoomsReturnCode.InvalidOperation, "Too many messages; slow down.");

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        try
        {
            await SendAll(Clients, await server.DisconnectAsync(Context.ConnectionId));
        }
        catch (RoomStateUnavailableException)
        {
            // The seat stays until the sweep of this instance finds its connection gone.
        }
    }

    public async Task JoinLobby(string lobby)
    {
        if (Admitted) await Do(() => server.JoinLobbyAsync(Context.ConnectionId, lobby ?? RoomsServer.DefaultLobby));
    }

    public async Task LeaveLobby()
    {
        if (Admitted) await Do(async () => { await server.LeaveLobbyAsync(Context.ConnectionId); return []; });
    }

    /// <summary>The player's properties; the nickname the device names is not taken, the sign-in's is read again.</summary>
    public async Task SetPlayer(string nickName, Dictionary<string, string>? properties)
    {
        if (!Admitted || Context.Items[AccountKey] is not AuthAccount account) return;
        string name = await backend.NickNameOf(account);
        await Do(() => server.SetPlayerAsync(Context.ConnectionId, name, properties));
    }

    public Task<JoinResult> JoinOrCreateRoom(int expectedMaxPlayers, string? roomName, RoomOptions options, string lobby) =>
        Join(() => server.JoinOrCreateAsync(Context.ConnectionId, expectedMaxPlayers, roomName, options ?? new RoomOptions(), lobby ?? RoomsServer.DefaultLobby));

    public Task<JoinResult> JoinRandomRoom(string lobby) => Join(() => server.JoinRandomAsync(Context.ConnectionId, lobby ?? RoomsServer.DefaultLobby));

    public Task<JoinResult> CreateRoom(string roomName, RoomOptions options, string lobby) =>
        Join(() => server.CreateAsync(Context.ConnectionId, roomName, options ?? new RoomOptions(), lobby ?? RoomsServer.DefaultLobby));

    public Task<JoinResult> JoinRoom(string roomName) => Join(() => server.JoinAsync(Context.ConnectionId, roomName));

    public Task LeaveRoom() => Do(() => server.LeaveRoomAsync(Context.ConnectionId));   // always taken: it frees

    public Task<bool> Spawn(NetworkObjectState state) => state is null ? Task.FromResult(false) : Act(() => server.SpawnAsync(Context.ConnectionId, state));

    public Task<bool> Destroy(int viewId) => Act(() => server.DestroyAsync(Context.ConnectionId, viewId));

    public Task<bool> Pose(int viewId, float[] position, float[] rotation) => Act(() => server.PoseAsync(Context.ConnectionId, viewId, position, rotation));

    public Task<bool> Rpc(int viewId, string method, float[] args) => Act(() => server.RpcAsync(Context.ConnectionId, viewId, method, args));

    public Task<bool> LoadLevel(string level) => Act(() => server.LoadLevelAsync(Context.ConnectionId, level));

    private async Task<JoinResult> Join(Func<Task<(JoinResult Result, List<RoomsServer.Outgoing> Sends)>> join)
    {
        if (!Admitted) return Throttled();
        try
        {
            var (result, sends) = await join();
            await SendAll(Clients, sends);
            return result;
        }
        catch (RoomStateUnavailableException ex)
        {
            return JoinResult.Failed(RoomsReturnCode.Unreachable, ex.Message);
        }
    }

    private async Task<bool> Act(Func<Task<(bool Done, List<RoomsServer.Outgoing> Sends)>> act)
    {
        if (!Admitted) return false;
        try
        {
            var (done, sends) = await act();
            await SendAll(Clients, sends);
            return done;
        }
        catch (RoomStateUnavailableException)
        {
            return false;
        }
    }

    // Operations that answer nothing fail on the device as a hub error when the rooms' state is out of reach.
    private async Task Do(Func<Task<List<RoomsServer.Outgoing>>> operation)
    {
        List<RoomsServer.Outgoing> sends;
        try
        {
            sends = await operation();
        }
        catch (RoomStateUnavailableException ex)
        {
            throw new HubException(ex.Message);
        }
        await SendAll(Clients, sends);
    }

    /// <summary>Sends what an operation answered: to groups (whichever instance holds their members) or to connections.</summary>
    public static async Task SendAll(IHubClients<IClientProxy> clients, IEnumerable<RoomsServer.Outgoing> sends)
    {
        foreach (var send in sends)
        {
            if (send.Group is { } group) await clients.GroupExcept(group, send.Connections).SendCoreAsync(send.Method, send.Args);
            else if (send.Connections.Count > 0) await clients.Clients(send.Connections).SendCoreAsync(send.Method, send.Args);
        }
    }
}
