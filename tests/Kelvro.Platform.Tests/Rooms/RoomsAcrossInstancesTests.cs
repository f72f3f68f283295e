/*
 * Checks that rooms clients connected to different server instances meet as if on one, with
 * SharedRoomsRig supplying the instances, the clients and the running of calls. Each test starts
 * two instances and connects clients to their addresses. Calls go through the rig's Run, and what
 * other clients should notice is awaited with Until, because a finished call does not mean the
 * others have heard of it. The cases are a whole visit from listing to emptied room, nine joins at
 * once, and an instance whose process is killed.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Platform.Rooms;
using Kelvro.Platform.Tests.Remote;

namespace Kelvro.Platform.Tests.Rooms;

/// <summary>Rooms clients on different shared-server instances meeting through one Redis.</summary>
[Collection(ServerRestartCollection.Name)]
public sealed class RoomsAcrossInstancesTests : IDisposable
{
    private const string Lobby = "vanora-urartu";
    /// <summary>
    /// xUnit builds the class anew for each test, so no instance, client or room carries over to
    /// the next.
    /// </summary>
    private readonly SharedRoomsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Builds a new object on each access, so no two calls share one mutable instance.
    /// </summary>
    private static RoomOptions Eight => new() { MaxPlayers = 8, IsVisible = true };

    [Fact]
    public void Clients_of_two_instances_list_one_room_join_it_and_see_each_others_players_properties_objects_and_calls()
    {
        var first = _rig.Instance();
        var second = _rig.Instance();
        var a = _rig.Client(first.Address, "Ayşe");
        var b = _rig.Client(second.Address, "Bora");
        var lobbyWatcher = _rig.Client(second.Address);
        var watching = _rig.Watch(lobbyWatcher);
        Assert.True(_rig.Run(lobbyWatcher.JoinLobbyAsync(Lobby)));

        // A room made on the first instance is listed to a lobby on the second.
        Assert.True(_rig.Run(a.CreateRoomAsync("meet", Eight, Lobby)));
        // Until the news arrives the list may be null or lack the room; the null-safe chain then
        // yields null, which is not 1, and the wait goes on.
        _rig.Until(() => watching.LastList?.SingleOrDefault(r => r.Name == "meet")?.PlayerCount == 1, "the second instance's lobby lists the room");

        Assert.True(_rig.Run(b.JoinRoomAsync("meet")));
        _rig.Until(() => a.PlayerList.Length == 2 && b.PlayerList.Length == 2, "each sees the other in the room");
        Assert.Equal("Ayşe", Assert.Single(b.PlayerListOthers).NickName);
        Assert.Equal("Bora", Assert.Single(a.PlayerListOthers).NickName);
        // The creator is the master, and b must know that from the other instance.
        Assert.Equal(a.LocalPlayer!.ActorNumber, b.MasterActor);
        _rig.Until(() => watching.LastList?.Single(r => r.Name == "meet").PlayerCount == 2, "the lobby counts two");

        _rig.Run(a.SetLocalPlayerAsync("Ayşe", new Dictionary<string, string> { ["avatarUrl"] = "http://x/a.glb" }));
        _rig.Until(() => b.Player(a.LocalPlayer!.ActorNumber)?.Property("avatarUrl") == "http://x/a.glb", "b hears a's properties");

        var thing = a.Instantiate("Thing", new Vector3(1, 2, 3), Quaternion.Identity, 0, [7])!;
        var view = thing.GetComponent<NetworkView>()!;
        _rig.Until(() => b.FindView(view.ViewID) is not null, "b has a's object");
        // Kept for the rest of the test: movement, the received call and the removal are all
        // checked on this one copy.
        var copy = b.FindView(view.ViewID)!;
        Assert.Equal([7], copy.InstantiationData);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        // Only the transform is set and nothing is sent by hand, so the new pose has to travel
        // while Until waits.
        thing.Transform.Position = new Vector3(4, 5, 6);
        _rig.Until(() => copy.Transform.Position == new Vector3(4, 5, 6), "the copy follows its owner's pose");
        Assert.True(a.Call(view, "RPC_Wave", 1f, 2f));
        _rig.Until(() => copy.GameObject.GetComponent<SharedRoomsRig.CallLog>()!.Calls.Count == 1, "b's copy receives a's call");
        var call = copy.GameObject.GetComponent<SharedRoomsRig.CallLog>()!.Calls.Single();
        Assert.Equal("RPC_Wave", call.Method);
        Assert.Equal([1f, 2f], call.Args);

        // A third visitor, on the first instance, finds the object where its owner last put it.
        var c = _rig.Client(first.Address);
        Assert.True(_rig.Run(c.JoinRoomAsync("meet")));
        _rig.Until(() => c.FindView(view.ViewID) is not null && b.PlayerList.Length == 3, "c has a's object and b sees c");
        // The object was spawned at (1, 2, 3) and moved since, so a newcomer handed the spawn
        // position would fail here.
        Assert.Equal(new Vector3(4, 5, 6), c.FindView(view.ViewID)!.Transform.Position);

        // The master leaves: its object goes everywhere and the lowest actor left takes over on both instances.
        _rig.Run(a.LeaveRoomAsync());
        // One wait covers the object, both player lists and the master on both instances, since
        // these changes need not arrive together.
        _rig.Until(() => !Behaviour.IsAlive(copy) && b.PlayerList.Length == 2 && c.PlayerList.Length == 2 && b.IsMasterClient
            && c.MasterActor == b.LocalPlayer!.ActorNumber, "a and its object go from b and c, and b is the master of both");
        _rig.Run(b.LeaveRoomAsync());
        _rig.Run(c.LeaveRoomAsync());
        _rig.Until(() => watching.LastList?.SingleOrDefault(r => r.Name == "meet")?.RemovedFromList == true, "the emptied room leaves the list");
        // Asked of the second instance although the room was made through the first: the shared
        // state must hold no room any more.
        Assert.Equal(0, _rig.Run(second.Backend.Rooms!.CountsAsync()).Rooms);
    }

    [Fact]
    public void Nine_visitors_joining_at_once_through_two_instances_fill_one_room_of_eight_and_start_a_second()
    {
        var first = _rig.Instance();
        var second = _rig.Instance();
        // Even indices go to the first instance and odd ones to the second, so five clients
        // connect to one and four to the other.
        var clients = Enumerable.Range(0, 9).Select(i => _rig.Client(i % 2 == 0 ? first.Address : second.Address)).ToList();
        // WhenAll enumerates the query and so starts all nine joins before any is awaited; they
        // compete for seats across both instances.
        _rig.Run(Task.WhenAll(clients.Select(c => c.JoinRandomOrCreateRoomAsync(8, Eight, Lobby))));
        _rig.Until(() => clients.All(c => c.InRoom) && clients.GroupBy(c => c.CurrentRoomName).All(g => g.All(c => c.PlayerList.Length == g.Count())),
            "every visitor sees everyone of their room");
        // Groups such as 5 and 4, one room per instance, would fail: the first room has to fill
        // from both sides before a second is made.
        Assert.Equal([8, 1], clients.GroupBy(c => c.CurrentRoomName).Select(g => g.Count()).OrderByDescending(n => n));
        var full = clients.GroupBy(c => c.CurrentRoomName).Single(g => g.Count() == 8);
        Assert.Single(full.Select(c => c.MasterActor).Distinct());
        // Eight lists of eight players contain only eight distinct numbers, so the instances gave
        // no actor number twice and the lists agree.
        Assert.Equal(8, full.SelectMany(c => c.PlayerList.Select(p => p.ActorNumber)).Distinct().Count());
    }

    [Fact]
    public void The_visitors_of_a_killed_instance_leave_their_rooms_and_the_master_hands_over()
    {
        var survivor = _rig.Instance();
        // Runs as a process of its own, so that it can be killed while the test and the surviving
        // instance go on.
        var (doomed, doomedAddress) = _rig.ProcessInstance();
        var master = _rig.Client(doomedAddress, "Ayşe");
        var other = _rig.Client(survivor.Address, "Bora");
        var watching = _rig.Watch(other);
        var lobbyWatcher = _rig.Client(survivor.Address);
        var listing = _rig.Watch(lobbyWatcher);
        Assert.True(_rig.Run(lobbyWatcher.JoinLobbyAsync(Lobby)));
        Assert.True(_rig.Run(master.CreateRoomAsync("meet", Eight, Lobby)));
        _rig.Until(() => master.InRoom, "the master is in its room");
        var thing = master.Instantiate("Thing", Vector3.One, Quaternion.Identity)!;
        Assert.True(_rig.Run(other.JoinRoomAsync("meet")));
        // The id is kept as a plain number, to ask for the copy again after the owner's instance
        // is gone.
        int id = thing.GetComponent<NetworkView>()!.ViewID;
        _rig.Until(() => other.PlayerList.Length == 2 && other.FindView(id) is not null, "the other visitor sees the master and its object");
        Assert.False(other.IsMasterClient);

        // A killed process cannot sign its clients off, so the seat of the master has to be
        // cleared without its help.
        doomed.Kill();
        doomed.WaitForExit();
        _rig.Until(() => other.PlayerList.Length == 1 && other.IsMasterClient, "the other visitor is left alone as the master");
        // Checked without a wait of its own: once the player is gone and the master has changed,
        // the object must be gone too.
        Assert.Null(other.FindView(id));
        // Single requires that the departure, and below it the change of master, were each
        // reported exactly once.
        Assert.Equal("Ayşe", Assert.Single(watching.Left).NickName);
        Assert.Equal(other.LocalPlayer!.ActorNumber, Assert.Single(watching.Masters).ActorNumber);
        _rig.Until(() => listing.LastList?.Single(r => r.Name == "meet").PlayerCount == 1, "the lobby counts one");

        // The room goes on: a newcomer on the surviving instance joins it under its new master.
        var newcomer = _rig.Client(survivor.Address);
        Assert.True(_rig.Run(newcomer.JoinRoomAsync("meet")));
        _rig.Until(() => newcomer.InRoom, "the newcomer is in the room");
        // The newcomer must be told of the master as it is after the handover, not of the room's
        // creator.
        Assert.Equal(other.LocalPlayer.ActorNumber, newcomer.MasterActor);
        Assert.Equal(2, newcomer.PlayerList.Length);
    }
}
