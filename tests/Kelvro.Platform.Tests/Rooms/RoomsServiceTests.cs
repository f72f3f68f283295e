/*
 * Tests the rooms service on two levels. Some tests drive RoomsClient objects against an embedded
 * backend on loopback, with RoomsRig running the headless host until a condition holds; others
 * call RoomsServer directly, passing connection ids by hand and inspecting the sends it returns.
 * The client tests show what visitors end up seeing, the direct ones which requests are refused
 * and where messages are addressed. One test puts a small web application in the backend's place
 * to act out a failing connection.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Platform.Rooms;
using Kelvro.Platform.Tests.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Kelvro.Platform.Tests.Rooms;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so these take turns with
/// others of the same collection.
/// </summary>
[Collection(LoopbackCollection.Name)]
public sealed class RoomsServiceTests : IDisposable
{
    /// <summary>
    /// Made anew with the class for each test, so each has its own backend, users and world;
    /// disposing it also closes the clients it made.
    /// </summary>
    private readonly RoomsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static RoomOptions Eight => new() { MaxPlayers = 8, IsVisible = true };

    [Fact]
    public void Nine_visitors_of_one_period_joining_at_once_fill_a_room_of_eight_and_start_a_second()
    {
        var clients = Enumerable.Range(0, 9).Select(_ => _rig.Client()).ToList();
        foreach (var c in clients) Assert.True(_rig.Run(c.JoinLobbyAsync("vanora-urartu")));
        // ToList starts all nine joins before the first is awaited, so they compete for the same
        // eight seats.
        var joins = clients.Select(c => c.JoinRandomOrCreateRoomAsync(8, Eight)).ToList();
        _rig.Run(Task.WhenAll(joins));
        // A finished join does not mean that the others have heard of it, so this waits until each
        // player list is as long as the group of clients in that room.
        _rig.Until(() => clients.All(c => c.InRoom) && clients.GroupBy(c => c.CurrentRoomName).All(g => g.All(c => c.PlayerList.Length == g.Count())),
            "every visitor sees everyone of their room");

        var rooms = clients.GroupBy(c => c.CurrentRoomName).Select(g => g.Count()).OrderByDescending(n => n).ToList();
        Assert.Equal([8, 1], rooms);
        Assert.All(clients, c => Assert.Equal(8, c.CurrentRoomMaxPlayers));
        // All of them joined a lobby above, so null here shows that entering a room ends the stay
        // in the lobby.
        Assert.All(clients, c => Assert.Null(c.CurrentLobby));
    }

    [Fact]
    public void A_spawned_object_shows_on_the_other_device_follows_its_owner_and_goes_when_the_owner_leaves()
    {
        var a = _rig.Client("Ayşe");
        var b = _rig.Client();
        // Set before a has a room, so the nickname and avatar have to be carried into the room and
        // from there to b, who comes later.
        _rig.Run(a.SetLocalPlayerAsync("Ayşe", new Dictionary<string, string> { ["avatarUrl"] = "http://x/a.glb" }));
        Assert.True(_rig.Run(a.JoinRandomOrCreateRoomAsync(8, Eight)));
        _rig.Until(() => a.InRoom, "a is in a room");
        // Spawned before b joins: b must be given the object, its data and its pose on entering a
        // room that already has it.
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
        // Compared to one decimal, since the angle comes back from a quaternion and need not be
        // exactly 90.
        Assert.Equal(90f, copy.Transform.EulerAngles.Y, 1);

        Assert.False(b.Destroy(copy.GameObject), "a device cannot destroy another's object");
        _rig.Run(a.LeaveRoomAsync());
        // The copy is destroyed on b although b did nothing: a's leaving takes its objects along.
        // The list of one is b itself.
        _rig.Until(() => !Behaviour.IsAlive(copy) && b.PlayerList.Length == 1, "a's object and a go from b when a leaves");
    }

    [Fact]
    public async Task The_service_refuses_objects_outside_the_senders_range_and_changes_to_objects_of_others()
    {
        var server = new RoomsServer();
        server.Connect("a", "ua", "a");
        server.Connect("b", "ub", "b");
        // Connection a enters first and may use ids such as 1001; 1002, tried by b below, lies in
        // the same range and is refused for that reason.
        var (joined, _) = await server.JoinOrCreateAsync("a", 8, null, Eight, "");
        await server.JoinOrCreateAsync("b", 8, null, Eight, "");
        var own = new NetworkObjectState { ViewId = 1001, Template = "Thing" };
        Assert.True((await server.SpawnAsync("a", own)).Done);
        Assert.False((await server.SpawnAsync("b", new NetworkObjectState { ViewId = 1002, Template = "Thing" })).Done, "b spawning in a's range");
        Assert.False((await server.SpawnAsync("a", new NetworkObjectState { ViewId = 1001, Template = "Thing" })).Done, "an id spawned twice");
        // The id 1003 is unused and in a's own range, so only the template name can cause this
        // refusal.
        Assert.False((await server.SpawnAsync("a", new NetworkObjectState { ViewId = 1003, Template = "../Thing" })).Done, "a template name with a path");
        // b is in the same room and the object exists, so this refusal and the next two rest on
        // ownership alone.
        Assert.False((await server.DestroyAsync("b", 1001)).Done, "b destroying a's object");
        Assert.False((await server.PoseAsync("b", 1001, [0, 0, 0], [0, 0, 0, 1])).Done, "b moving a's object");
        Assert.False((await server.RpcAsync("b", 1001, "RPC_Shoot", [])).Done, "b calling on a's object");
        // The owner's pose is accepted and yields exactly one send, addressed to the group of the
        // room and carrying the sender's connection id.
        var (moved, sends) = await server.PoseAsync("a", 1001, [1, 0, 0], [0, 0, 0, 1]);
        Assert.True(moved);
        var send = Assert.Single(sends);
        Assert.Equal(RoomsServer.RoomGroup(joined.Room!.Name), send.Group);
        Assert.Equal(["a"], send.Connections);
        Assert.True((await server.DestroyAsync("a", 1001)).Done);
    }

    [Fact]
    public async Task A_full_room_refuses_a_join_by_name_and_the_lobby_lists_rooms_and_their_removal()
    {
        var server = new RoomsServer();
        server.Connect("a", "ua", "a");
        server.Connect("b", "ub", "b");
        server.Connect("watcher", "uw", "watcher");
        await server.JoinLobbyAsync("watcher", "");
        // With one seat, the creator fills the room, so b's join below meets a full room and not a
        // missing one.
        var (_, created) = await server.CreateAsync("a", "Test1", new RoomOptions { MaxPlayers = 1 }, "");
        var listed = created.Single(s => s.Method == RoomsHub.RoomListUpdate);
        Assert.Equal(RoomsServer.LobbyGroup(""), listed.Group);
        Assert.Equal("Test1", Assert.Single((List<RoomInfo>)listed.Args[0]!).Name);

        var (refused, _) = await server.JoinAsync("b", "Test1");
        Assert.Equal(RoomsReturnCode.GameFull, refused.ReturnCode);
        // A full room keeps its name taken: creating it again gets a code of its own, different
        // from that of the refused join.
        Assert.Equal(RoomsReturnCode.GameIdAlreadyExists, (await server.CreateAsync("b", "Test1", Eight, "")).Result.ReturnCode);

        var left = await server.LeaveRoomAsync("a");
        // The only player leaves, which empties the room. The lobby then gets an entry marked as
        // removed, so that a list already shown can drop it.
        var after = (List<RoomInfo>)left.Single(s => s.Method == RoomsHub.RoomListUpdate).Args[0]!;
        Assert.True(Assert.Single(after).RemovedFromList, "the emptied room is listed once as removed");
    }

    [Fact]
    public void A_service_that_answers_the_negotiation_but_refuses_the_transport_is_reported_unreached()
    {
        // What an instance that is shutting down may do: hand out a connection, then turn its transport away.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        // Port 0 lets Kestrel choose a free port; the address is read from Urls once the
        // application has started.
        builder.WebHost.UseKestrelCore().UseUrls("http://127.0.0.1:0");
        var stopping = builder.Build();
        stopping.Run(async context =>
        {
            // Only the negotiation is answered. The WebSocket request that follows goes to a path
            // without this ending and gets the 404.
            if (!context.Request.Path.Value!.EndsWith("/negotiate", StringComparison.Ordinal))
            {
                context.Response.StatusCode = 404;
                return;
            }
            context.Response.ContentType = "application/json";
            // Names WebSockets as the only transport, so the client has no other to fall back on
            // after the refusal.
            await context.Response.WriteAsync("""
                {"negotiateVersion":1,"connectionId":"gone","connectionToken":"gone",
                 "availableTransports":[{"transport":"WebSockets","transferFormats":["Text","Binary"]}]}
                """);
        });
        Blocking(() => stopping.StartAsync());
        try
        {
            // Made directly, since the rig's clients go to its backend. The rig does not know this
            // one, so the test disposes it itself below.
            var client = new RoomsClient(new Uri(stopping.Urls.First()), _rig.Host.World.MainThread, _rig.Host.World.Logger, () => _rig.SignIns.Issue());
            Assert.False(_rig.Run(client.ConnectAsync()), "the connect reports the refusal");
            Assert.False(client.IsConnected);
            // A false result is not enough: the refusal must also be logged as a warning. If it is
            // missing, the captured log becomes the failure message.
            Assert.True(_rig.Host.Capture.Contains("not reached", Kelvro.Engine.Logging.LogLevel.Warning), _rig.Host.Capture.AllText());
            Blocking(() => client.DisposeAsync().AsTask());
        }
        finally
        {
            // In a finally block, so that the application stops and frees its port even when an
            // assertion above fails.
            Blocking(() => stopping.StopAsync());
            Blocking(() => stopping.DisposeAsync().AsTask());
        }
    }

    /// <summary>
    /// Runs the work on a pool thread and blocks the test thread for at most 30 seconds. Starting
    /// it there keeps its continuations off the test's synchronization context, which a blocked
    /// thread could not serve.
    /// </summary>
    private static void Blocking(Func<Task> work) => Task.Run(work).Wait(TimeSpan.FromSeconds(30));

    [Fact]
    public void Only_signed_in_callers_from_allowed_origins_connect()
    {
        Assert.False(_rig.Run(_rig.Unconnected(null).ConnectAsync()), "no sign-in");
        Assert.False(_rig.Run(_rig.Unconnected("made-up").ConnectAsync()), "a token of no session");
        using var http = new HttpClient();
        // Posts the negotiation over plain HTTP because the status code is wanted, while
        // ConnectAsync answers only true or false. A null origin or token leaves that header out.
        HttpStatusCodeOf Negotiate(string? origin, string? token)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_rig.Backend.BaseAddress!, "/rooms/negotiate?negotiateVersion=1"));
            if (origin is not null) request.Headers.TryAddWithoutValidation("Origin", origin);
            if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
            using var response = http.Send(request);
            return new HttpStatusCodeOf((int)response.StatusCode);
        }
        var token = _rig.SignIns.Issue();
        // The token is valid here and in the next call; only the origin differs, so the origin
        // alone makes the difference between 403 and 200.
        Assert.Equal(403, Negotiate("http://evil.example", token).Code);
        Assert.Equal(200, Negotiate(_rig.Backend.BaseAddress!.GetLeftPart(UriPartial.Authority), token).Code);
        // Without an Origin header the answer is 401 and not 403: what is refused is the missing
        // sign-in.
        Assert.Equal(401, Negotiate(null, null).Code);
    }

    private readonly record struct HttpStatusCodeOf(int Code);

    [Fact]
    public void Others_see_the_sign_ins_user_id_and_nickname_not_what_a_device_claims()
    {
        var a = _rig.Client("Ayşe");
        var b = _rig.Client("Bora");
        // b, signed in as Bora, claims a's nickname and puts a userId among its properties;
        // neither may show up in what a sees.
        _rig.Run(b.SetLocalPlayerAsync("Ayşe", new Dictionary<string, string> { ["userId"] = "someone-else" }));
        Assert.True(_rig.Run(a.JoinRandomOrCreateRoomAsync(8, Eight)));
        _rig.Until(() => a.InRoom, "a is in a room");
        Assert.True(_rig.Run(b.JoinRandomOrCreateRoomAsync(8, Eight)));
        _rig.Until(() => a.PlayerList.Length == 2, "a sees b enter");
        var seen = a.PlayerList.Single(p => !p.IsLocal);
        Assert.Equal("Bora", seen.NickName);
        Assert.StartsWith("user-", seen.UserId);
        // Also compared with a's own id, so that one id given to both users would fail even with
        // the right prefix.
        Assert.NotEqual(a.PlayerList.Single(p => p.IsLocal).UserId, seen.UserId);
    }

    [Fact]
    public void Room_and_lobby_names_are_capped_as_a_created_room_s_and_a_flood_of_messages_is_dropped()
    {
        var a = _rig.Client();
        Assert.False(_rig.Run(a.JoinRandomOrCreateRoomAsync(8, Eight, roomName: new string('r', 30_000))), "a 30,000-character room name");
        Assert.False(_rig.Run(a.JoinRandomOrCreateRoomAsync(8, Eight, lobby: new string('l', 65))), "a 65-character lobby");
        // 64 characters are the longest name shown to pass; the 65-character lobby above is
        // already refused.
        Assert.True(_rig.Run(a.JoinRandomOrCreateRoomAsync(8, Eight, roomName: new string('r', 64))));

        var server = new RoomsServer();
        server.Connect("c", "uc", "c");
        // Counts how many of 10,000 calls in a row are admitted. The result must be at least the
        // burst, and the margin of 60 allows for a few more while the loop runs.
        int admitted = Enumerable.Range(0, 10_000).Count(_ => server.Admit("c"));
        Assert.InRange(admitted, (int)RoomsServer.MessageBurst, (int)RoomsServer.MessageBurst + 60);
    }

    [Fact]
    public void What_closed_connections_held_is_freed()
    {
        var clients = Enumerable.Range(0, 12).Select(_ => _rig.Client()).ToList();
        // i % 3 puts four clients in each of the lobbies l0, l1 and l2. The joins run one after
        // another, so each room of two fills before the next is made: two rooms per lobby, six in
        // all.
        foreach (var (c, i) in clients.Select((c, i) => (c, i)))
            Assert.True(_rig.Run(c.JoinRandomOrCreateRoomAsync(2, new RoomOptions { MaxPlayers = 2, IsVisible = true }, lobby: "l" + (i % 3))));
        Assert.Equal((12, 6), _rig.Run(_rig.Backend.Rooms!.CountsAsync()));
        // The rig's Run takes only tasks with a result, hence the lambda that returns true once
        // the client is disposed.
        foreach (var c in clients) _rig.Run(Task.Run(async () => { await c.DisposeAsync(); return true; }));
        // Waits for the counts to fall instead of asserting at once, since the service may learn
        // of the closed connections only after the clients are done.
        _rig.Until(() => _rig.Run(_rig.Backend.Rooms!.CountsAsync()) == (0, 0), "the service holds nothing of closed connections");
    }
}
