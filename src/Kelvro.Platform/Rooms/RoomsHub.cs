using Microsoft.AspNetCore.SignalR;

namespace Kelvro.Platform.Rooms;

/// <summary>
/// The rooms service's real-time endpoint ("/rooms" on the embedded backend). Methods answer the caller; what others
/// must learn goes out as the client-side messages named by the constants below.
/// </summary>
internal sealed class RoomsHub(RoomsServer server) : Hub
{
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

    public override Task OnConnectedAsync()
    {
        server.Connect(Context.ConnectionId);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception) => SendAll(server.Disconnect(Context.ConnectionId));

    public async Task JoinLobby(string lobby) => await SendAll(server.JoinLobby(Context.ConnectionId, lobby ?? RoomsServer.DefaultLobby));

    public void LeaveLobby() => server.LeaveLobby(Context.ConnectionId);

    public async Task SetPlayer(string nickName, Dictionary<string, string>? properties)
    {
        server.SetPlayer(Context.ConnectionId, nickName, properties, out var sends);
        await SendAll(sends);
    }

    public async Task<JoinResult> JoinOrCreateRoom(int expectedMaxPlayers, string? roomName, RoomOptions options, string lobby)
    {
        var result = server.JoinOrCreate(Context.ConnectionId, expectedMaxPlayers, roomName, options ?? new RoomOptions(), lobby ?? RoomsServer.DefaultLobby, out var sends);
        await SendAll(sends);
        return result;
    }

    public async Task<JoinResult> JoinRandomRoom(string lobby)
    {
        var result = server.JoinRandom(Context.ConnectionId, lobby ?? RoomsServer.DefaultLobby, out var sends);
        await SendAll(sends);
        return result;
    }

    public async Task<JoinResult> CreateRoom(string roomName, RoomOptions options, string lobby)
    {
        var result = server.Create(Context.ConnectionId, roomName, options ?? new RoomOptions(), lobby ?? RoomsServer.DefaultLobby, out var sends);
        await SendAll(sends);
        return result;
    }

    public async Task<JoinResult> JoinRoom(string roomName)
    {
        var result = server.Join(Context.ConnectionId, roomName, out var sends);
        await SendAll(sends);
        return result;
    }

    public async Task LeaveRoom() => await SendAll(server.LeaveRoom(Context.ConnectionId));

    public async Task<bool> Spawn(NetworkObjectState state)
    {
        if (state is null || !server.Spawn(Context.ConnectionId, state, out var sends)) return false;
        await SendAll(sends);
        return true;
    }

    public async Task<bool> Destroy(int viewId)
    {
        if (!server.Destroy(Context.ConnectionId, viewId, out var sends)) return false;
        await SendAll(sends);
        return true;
    }

    public async Task<bool> Pose(int viewId, float[] position, float[] rotation)
    {
        if (!server.Pose(Context.ConnectionId, viewId, position, rotation, out var sends)) return false;
        await SendAll(sends);
        return true;
    }

    public async Task<bool> Rpc(int viewId, string method, float[] args)
    {
        if (!server.Rpc(Context.ConnectionId, viewId, method, args, out var sends)) return false;
        await SendAll(sends);
        return true;
    }

    public async Task<bool> LoadLevel(string level)
    {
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
