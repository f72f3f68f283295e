using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Platform.Rooms;
using Kelvro.Platform.Tests.Content;

namespace Kelvro.Platform.Tests.Rooms;

[Collection(LoopbackCollection.Name)]
public sealed class RoomsServiceTests : IDisposable
{
    private readonly RoomsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static RoomOptions Eight => new() { MaxPlayers = 8, IsVisible = true };

    [Fact]
    public void Nine_visitors_of_one_period_joining_at_once_fill_a_room_of_eight_and_start_a_second()
    {
        var clients = Enumerable.Range(0, 9).Select(_ => _rig.Client()).ToList();
        foreach (var c in clients) Assert.True(_rig.Run(c.JoinLobbyAsync("vanora-urartu")));
        var joins = clients.Select(c => c.JoinRandomOrCreateRoomAsync(8, Eight)).ToList();
        _rig.Run(Task.WhenAll(joins));
        _rig.Until(() => clients.All(c => c.InRoom) && clients.GroupBy(c => c.CurrentRoomName).All(g => g.All(c => c.PlayerList.Length == g.Count())),
            "every visitor sees everyone of their room");

        var rooms = clients.GroupBy(c => c.CurrentRoomName).Select(g => g.Count()).OrderByDescending(n => n).ToList();
        Assert.Equal([8, 1], rooms);
        Assert.All(clients, c => Assert.Equal(8, c.CurrentRoomMaxPlayers));
        Assert.All(clients, c => Assert.Null(c.CurrentLobby));
    }

    [Fact]
    public void A_spawned_object_shows_on_the_other_device_follows_its_owner_and_goes_when_the_owner_leaves()
    {
        var a = _rig.Client();
        var b = _rig.Client();
        _rig.Run(a.SetLocalPlayerAsync("Ayşe", new Dictionary<string, string> { ["avatarUrl"] = "http://x/a.glb" }));
        Assert.True(_rig.Run(a.JoinRandomOrCreateRoomAsync(8, Eight)));
        _rig.Until(() => a.InRoom, "a is in a room");
        var mine = a.Instantiate("Thing", new Vector3(1, 2, 3), Quaternion.Identity, 0, [7])!;
        Assert.True(_rig.Run(b.JoinRandomOrCreateRoomAsync(8, Eight)));

        int id = mine.GetComponent<NetworkView>()!.ViewID;
        _rig.Until(() => b.FindView(id) is not null, "b has a's object");
        var copy = b.FindView(id)!;
        Assert.False(copy.IsMine);
        Assert.Equal([7], copy.InstantiationData);
        Assert.Equal("Ayşe", copy.Owner!.NickName);
        Assert.Equal("http://x/a.glb", copy.Owner.Property("avatarUrl"));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);

        mine.Transform.SetPositionAndRotation(new Vector3(4, 5, 6), Rotation.Euler(0, 90, 0));
        _rig.Until(() => copy.Transform.Position == new Vector3(4, 5, 6), "the copy follows its owner's pose");
        Assert.Equal(90f, copy.Transform.EulerAngles.Y, 1);

        Assert.False(b.Destroy(copy.GameObject), "a device cannot destroy another's object");
        _rig.Run(a.LeaveRoomAsync());
        _rig.Until(() => !Behaviour.IsAlive(copy) && b.PlayerList.Length == 1, "a's object and a go from b when a leaves");
    }

    [Fact]
    public void The_service_refuses_objects_outside_the_senders_range_and_changes_to_objects_of_others()
    {
        var server = new RoomsServer();
        server.Connect("a");
        server.Connect("b");
        server.JoinOrCreate("a", 8, null, Eight, "", out _);
        server.JoinOrCreate("b", 8, null, Eight, "", out _);
        var own = new NetworkObjectState { ViewId = 1001, Template = "Thing" };
        Assert.True(server.Spawn("a", own, out _));
        Assert.False(server.Spawn("b", new NetworkObjectState { ViewId = 1002, Template = "Thing" }, out _), "b spawning in a's range");
        Assert.False(server.Spawn("a", new NetworkObjectState { ViewId = 1001, Template = "Thing" }, out _), "an id spawned twice");
        Assert.False(server.Spawn("a", new NetworkObjectState { ViewId = 1003, Template = "../Thing" }, out _), "a template name with a path");
        Assert.False(server.Destroy("b", 1001, out _), "b destroying a's object");
        Assert.False(server.Pose("b", 1001, [0, 0, 0], [0, 0, 0, 1], out _), "b moving a's object");
        Assert.False(server.Rpc("b", 1001, "RPC_Shoot", [], out _), "b calling on a's object");
        Assert.True(server.Pose("a", 1001, [1, 0, 0], [0, 0, 0, 1], out var sends));
        Assert.Equal(["b"], sends.Single().Connections);
        Assert.True(server.Destroy("a", 1001, out _));
    }

    [Fact]
    public void A_full_room_refuses_a_join_by_name_and_the_lobby_lists_rooms_and_their_removal()
    {
        var server = new RoomsServer();
        server.Connect("a");
        server.Connect("b");
        server.Connect("watcher");
        server.JoinLobby("watcher", "");
        server.Create("a", "Test1", new RoomOptions { MaxPlayers = 1 }, "", out var created);
        var list = (List<RoomInfo>)created.Single(s => s.Method == RoomsHub.RoomListUpdate).Args[0]!;
        Assert.Equal("Test1", Assert.Single(list).Name);

        var refused = server.Join("b", "Test1", out _);
        Assert.Equal(RoomsReturnCode.GameFull, refused.ReturnCode);
        Assert.Equal(RoomsReturnCode.GameIdAlreadyExists, server.Create("b", "Test1", Eight, "", out _).ReturnCode);

        var left = server.LeaveRoom("a");
        var after = (List<RoomInfo>)left.Single(s => s.Method == RoomsHub.RoomListUpdate).Args[0]!;
        Assert.True(Assert.Single(after).RemovedFromList, "the emptied room is listed once as removed");
    }
}
