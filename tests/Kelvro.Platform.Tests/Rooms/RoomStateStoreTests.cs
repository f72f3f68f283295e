/*
 * Holds MemoryRoomStateStore and RedisRoomStateStore to one contract by running the same
 * assertions on both: versioned room changes, and objects that belong to a room and go with it. A
 * further test, on Redis only, has two RoomsServer objects share state and checks what a sweep
 * does once one of them gives up its lease. The class shares one PrivateRedis as a fixture, while
 * each test opens its own connection and flushes the database first.
 */
using Kelvro.Platform.Rooms;
using StackExchange.Redis;

namespace Kelvro.Platform.Tests.Rooms;

/// <summary>The two room-state stores answer alike: the process's own and Redis.</summary>
public sealed class RoomStateStoreTests(PrivateRedis redis) : IClassFixture<PrivateRedis>, IAsyncLifetime
{
    private ConnectionMultiplexer? _connection;

    /// <summary>
    /// xUnit calls this before each test on a new instance of the class, so tests start from an
    /// empty database although they share the server.
    /// </summary>
    public async Task InitializeAsync()
    {
        var options = ConfigurationOptions.Parse(redis.Address);
        // The client refuses to send a flush, an admin command, unless this is set.
        options.AllowAdmin = true;
        _connection = await ConnectionMultiplexer.ConnectAsync(options);
        await _connection.GetServer(redis.Address).FlushDatabaseAsync();
    }

    public async Task DisposeAsync()
    {
        if (_connection is not null) await _connection.DisposeAsync();
    }

    /// <summary>
    /// Gives a new store on each call, so a test has to keep the one it got: a second memory store
    /// would not hold the first one's rooms.
    /// </summary>
    private IRoomStateStore Store(string kind) => kind == "redis" ? new RedisRoomStateStore(_connection!, "test") : new MemoryRoomStateStore();

    /// <summary>
    /// Seats the actors 1 to seats on connections c1, c2 and so on, with actor 1 as master and
    /// NextActor one past the last. For seats: 2 that is c1 and c2, and NextActor 3.
    /// </summary>
    private static RoomRecord Room(string name, string lobby = "l", int seats = 1) => new()
    {
        Name = name,
        Lobby = lobby,
        MaxPlayers = 8,
        NextActor = seats + 1,
        MasterActor = 1,
        Seats = Enumerable.Range(1, seats).Select(a => new RoomSeat { Connection = "c" + a, Instance = "test", Player = new RoomPlayer { ActorNumber = a } }).ToList(),
    };

    [Theory]
    [InlineData("memory")]
    [InlineData("redis")]
    public async Task A_room_changes_only_from_the_version_it_was_read_at_even_once_made_again_under_its_name(string kind)
    {
        var store = Store(kind);
        Assert.True(await store.CreateAsync(Room("r")));
        Assert.False(await store.CreateAsync(Room("r", "other")), "a second room of one name");
        // The first replace with this version succeeds and moves the room on, so the second
        // replace and the first delete, which present the same version again, are refused.
        var first = (await store.GetAsync("r"))!.Value;
        Assert.True(await store.ReplaceAsync(Room("r", seats: 2), first.Version));
        Assert.False(await store.ReplaceAsync(Room("r", seats: 3), first.Version), "a change from a version overtaken");
        var second = (await store.GetAsync("r"))!.Value;
        Assert.Equal(2, second.Room.Seats.Count);
        Assert.False(await store.DeleteAsync(second.Room, first.Version), "a delete from a version overtaken");
        Assert.True(await store.DeleteAsync(second.Room, second.Version));
        Assert.Null(await store.GetAsync("r"));

        // The name is in use again, but the version read from the deleted room must not fit the
        // new one; a caller still holding it is refused.
        Assert.True(await store.CreateAsync(Room("r")));
        Assert.False(await store.ReplaceAsync(Room("r", seats: 5), second.Version), "a version of the room before, on the room made again");
        Assert.False(await store.ReplaceAsync(Room("gone"), second.Version), "a room that is not there");
        // The refused create named the lobby "other", so that lobby must have stayed empty.
        Assert.Equal(["r"], (await store.RoomsAsync("l")).Select(r => r.Room.Name));
        Assert.Empty(await store.RoomsAsync("other"));
        Assert.Single(await store.RoomsAsync(null));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("redis")]
    public async Task Objects_keep_their_last_pose_go_by_owner_and_go_with_their_room(string kind)
    {
        var store = Store(kind);
        var thing = new NetworkObjectState { ViewId = 1001, OwnerActor = 1, Template = "Thing", Data = [7] };
        Assert.False(await store.AddObjectAsync("r", thing), "an object of a room that is not there");
        Assert.True(await store.CreateAsync(Room("r", seats: 2)));
        Assert.True(await store.AddObjectAsync("r", thing));
        Assert.False(await store.AddObjectAsync("r", thing), "a view id taken");
        Assert.True(await store.AddObjectAsync("r", new NetworkObjectState { ViewId = 2001, OwnerActor = 2, Template = "Thing" }));
        // The object was added without this pose, so the position and rotation read back below can
        // only come from this call.
        Assert.True(await store.PoseAsync("r", 1001, [1, 2, 3], [0, 1, 0, 0]));
        Assert.False(await store.PoseAsync("r", 1002, [1, 2, 3], [0, 0, 0, 1]), "a pose of no object");
        Assert.True(await store.HasObjectAsync("r", 2001));

        var objects = await store.ObjectsAsync("r");
        Assert.Equal([1001, 2001], objects.Select(o => o.ViewId));
        Assert.Equal([1f, 2f, 3f], objects[0].Position);
        Assert.Equal([0f, 1f, 0f, 0f], objects[0].Rotation);
        Assert.Equal([7], objects[0].Data);

        // Removes by owner and answers with the ids removed. 1001 of actor 1 is then gone for the
        // single removal that follows, while 2001 of actor 2 is still there.
        Assert.Equal([1001], await store.RemoveObjectsOfAsync("r", 1));
        Assert.False(await store.RemoveObjectAsync("r", 1001));
        Assert.True(await store.RemoveObjectAsync("r", 2001));
        // Put back so that the deletion has an object to take along; the room made again under the
        // same name must start with none.
        Assert.True(await store.AddObjectAsync("r", thing));
        Assert.True(await store.DeleteAsync(Room("r"), (await store.GetAsync("r"))!.Value.Version));
        Assert.True(await store.CreateAsync(Room("r")));
        Assert.Empty(await store.ObjectsAsync("r"));
    }

    [Fact]
    public async Task A_sweep_lets_go_the_seats_of_an_instance_whose_lease_ran_out_and_hands_the_master_over()
    {
        // Long enough that neither lease runs out on a loaded machine: x gives its lease up below.
        var lease = TimeSpan.FromMinutes(2);
        // Two instance names over one connection and database act as two servers sharing a Redis.
        var storeX = new RedisRoomStateStore(_connection!, "x");
        var storeY = new RedisRoomStateStore(_connection!, "y");
        await storeX.RenewAsync(lease);
        await storeY.RenewAsync(lease);
        var x = new RoomsServer(storeX, null);
        var y = new RoomsServer(storeY, null);
        x.Connect("a", "ua", "a");
        y.Connect("b", "ub", "b");
        Assert.NotNull((await x.CreateAsync("a", "r", new RoomOptions { MaxPlayers = 8 }, "l")).Result.Room);
        Assert.NotNull((await y.JoinAsync("b", "r")).Result.Room);
        // Both leases still run, so there is no seat to let go and nothing to send.
        Assert.Empty(await y.SweepAsync());

        // Giving the lease up has the effect of its running out, without the two minutes of
        // waiting.
        await storeX.ReleaseAsync();
        var sends = await y.SweepAsync();
        // The order counts: a, who made the room and was its master, leaves; then b, actor 2, is
        // announced as master; then the lobby hears of the changed room.
        Assert.Equal([RoomsHub.PlayerLeft, RoomsHub.MasterClientSwitched, RoomsHub.RoomListUpdate], sends.Select(s => s.Method));
        Assert.Equal(2, ((RoomPlayer)sends[1].Args[0]!).ActorNumber);
        var room = (await storeY.GetAsync("r"))!.Value.Room;
        Assert.Equal(["b"], room.Seats.Select(s => s.Connection));
        Assert.Equal(2, room.MasterActor);
        // The first sweep has already removed the seat, so a second finds nothing and does not
        // announce the departure again.
        Assert.Empty(await y.SweepAsync());
    }
}
