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

    public override Task OnDisconnectedAsync(Exception? exception) => SendAll(server.Disconnect(Context.ConnectionId));

    public async Task JoinLobby(string lobby)
    {
        if (Admitted) await SendAll(server.JoinLobby(Context.ConnectionId, lobby ?? RoomsServer.DefaultLobby));
    }

    public void LeaveLobby()
    {
        if (Admitted) server.LeaveLobby(Context.ConnectionId);
    }

    /// <summary>The player's properties; the nickname the device names is not taken, the sign-in's is read again.</summary>
    public async Task SetPlayer(string nickName, Dictionary<string, string>? properties)
    {
        if (!Admitted || Context.Items[AccountKey] is not AuthAccount account) return;
        server.SetPlayer(Context.ConnectionId, await backend.NickNameOf(account), properties, out var sends);
        await SendAll(sends);
    }

    public async Task<JoinResult> JoinOrCreateRoom(int expectedMaxPlayers, string? roomName, RoomOptions options, string lobby)
    {
        if (!Admitted) return Throttled();
        var result = server.JoinOrCreate(Context.ConnectionId, expectedMaxPlayers, roomName, options ?? new RoomOptions(), lobby ?? RoomsServer.DefaultLobby, out var sends);
        await SendAll(sends);
        return result;
    }

    public async Task<JoinResult> JoinRandomRoom(string lobby)
    {
        if (!Admitted) return Throttled();
        var result = server.JoinRandom(Context.ConnectionId, lobby ?? RoomsServer.DefaultLobby, out var sends);
        await SendAll(sends);
        return result;
    }

    public async Task<JoinResult> CreateRoom(string roomName, RoomOptions options, string lobby)
    {
        if (!Admitted) return Throttled();
        var result = server.Create(Context.ConnectionId, roomName, options ?? new RoomOptions(), lobby ?? RoomsServer.DefaultLobby, out var sends);
        await SendAll(sends);
        return result;
    }

    public async Task<JoinResult> JoinRoom(string roomName)
    {
        if (!Admitted) return Throttled();
        var result = server.Join(Context.ConnectionId, roomName, out var sends);
        await SendAll(sends);
        return result;
    }

    public async Task LeaveRoom() => await SendAll(server.LeaveRoom(Context.ConnectionId));   // always taken: it frees

    public async Task<bool> Spawn(NetworkObjectState state)
    {
        if (!Admitted) return false;
        if (state is null || !server.Spawn(Context.ConnectionId, state, out var sends)) return false;
        await SendAll(sends);
        return true;
    }

    public async Task<bool> Destroy(int viewId)
    {
        if (!Admitted) return false;
        if (!server.Destroy(Context.ConnectionId, viewId, out var sends)) return false;
        await SendAll(sends);
        return true;
    }

    public async Task<bool> Pose(int viewId, float[] position, float[] rotation)
    {
        if (!Admitted) return false;
        if (!server.Pose(Context.ConnectionId, viewId, position, rotation, out var sends)) return false;
        await SendAll(sends);
        return true;
    }

    public async Task<bool> Rpc(int viewId, string method, float[] args)
    {
        if (!Admitted) return false;
        if (!server.Rpc(Context.ConnectionId, viewId, method, args, out var sends)) return false;
        await SendAll(sends);
        return true;
    }

    public async Task<bool> LoadLevel(string level)
    {
        if (!Admitted) return false;
        if (!server.LoadLevel(Context.ConnectionId, level, out var sends)) return false;
        await SendAll(sends);
        return true;
    }

    private async Task SendAll(List<RoomsServer.Outgoing> sends)
    {
        foreach (var send in sends)
            if (send.Connections.Count > 0) await Clients.Clients(send.Connections).SendCoreAsync(send.Method, send.Args);
    }
}
