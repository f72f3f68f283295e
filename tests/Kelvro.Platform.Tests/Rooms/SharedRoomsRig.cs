using System.Diagnostics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Platform.Rooms;
using Kelvro.Platform.Tests.Support;
using Kelvro.Server;

namespace Kelvro.Platform.Tests.Rooms;

/// <summary>
/// Shared-server instances on one private Redis and one data folder, in this process or in processes of their own
/// (which a test may kill), and rooms clients of any of them delivering to one headless world.
/// </summary>
internal sealed class SharedRoomsRig : IDisposable
{
    /// <summary>Short, so that a killed instance's visitors go within seconds.</summary>
    public const int LeaseSeconds = 3;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kelvro-shared-rooms-" + Guid.NewGuid().ToString("N"));
    private readonly List<SharedServer> _servers = new();
    private readonly List<ServerProcess> _processes = new();
    private readonly List<RoomsClient> _clients = new();
    private int _users;

    public SharedRoomsRig()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "no-content"));
        // Instances and clients meet in real time over loopback, which a loaded machine stretches.
        Host.RealTimeGrace = TimeSpan.FromSeconds(120);
    }

    public HeadlessHost Host { get; } = new();

    public PrivateRedis Redis { get; } = new();

    private SharedServerOptions Options() => new()
    {
        ContentRoot = Path.Combine(_dir, "no-content"),
        DataDir = Path.Combine(_dir, "server"),
        Urls = [],
        Seed = false,
        Triggers = false,
        Redis = Redis.Address,
        RoomsLease = TimeSpan.FromSeconds(LeaseSeconds),
    };

    /// <summary>An instance in this process; the first one started also signs the test's users in.</summary>
    public SharedServer Instance()
    {
        var server = Run(Task.Run(() => SharedServer.StartAsync(Options(), Host.World.Logger)));
        _servers.Add(server);
        return server;
    }

    /// <summary>An instance in a process of its own, on a free loopback port; answers its address.</summary>
    public (Process Process, Uri Address) ProcessInstance()
    {
        var options = Options();
        var server = ServerProcess.Start(
            "--Kelvro:Server:DataDir", options.DataDir, "--Kelvro:Server:Seed", "false", "--Kelvro:ContentRoot", options.ContentRoot,
            "--Kelvro:Server:Redis", Redis.Address, "--Kelvro:Server:RoomsLease", LeaseSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _processes.Add(server);
        Run(server.Ready.WaitAsync(TimeSpan.FromSeconds(120)));
        return (server.Process, server.Address);
    }

    /// <summary>
    /// A connected client of a new user signed in on the shared account data (with <paramref name="nickName"/> as its
    /// display name, which the rooms show), whose network templates log the calls they get.
    /// </summary>
    public RoomsClient Client(Uri instance, string? nickName = null)
    {
        string uid = "user-" + Interlocked.Increment(ref _users);
        var token = _servers[0].Auth.OpenSessionFor(uid).Token;
        if (nickName is not null) Run(_servers[0].Auth.UpdateSessionDisplayNameAsync(token, nickName));
        var client = new RoomsClient(instance, Host.World.MainThread, Host.World.Logger, () => token);
        client.Templates["Thing"] = made => made.AddComponent<CallLog>();
        _clients.Add(client);
        Assert.True(Run(client.ConnectAsync()), $"a client of {instance} connects");
        return client;
    }

    /// <summary>A component that hears the client's callbacks: the room lists it was sent, the master switches.</summary>
    public Watcher Watch(RoomsClient client)
    {
        var watcher = new GameObject("watcher").AddComponent<Watcher>();
        watcher.Register(client);
        return watcher;
    }

    public T Run<T>(Task<T> task) => Host.RunUntilComplete(task, 600);

    public void Run(Task task) => Host.RunUntilComplete(task, 600);

    /// <summary>Frames until the condition holds: the service's messages reach the world through its queue.</summary>
    public void Until(Func<bool> condition, string what) => Host.RunUntil(condition, 600, what);

    public void Dispose()
    {
        foreach (var client in _clients) Task.Run(() => client.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(10));
        foreach (var process in _processes) process.Dispose();
        foreach (var server in _servers) Task.Run(() => server.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(20));
        Host.Dispose();
        Redis.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Calls made on an object's network view, as its copy on this device received them.</summary>
    public sealed class CallLog : Behaviour, INetworkCallTarget
    {
        public List<(string Method, float[] Args)> Calls { get; } = new();

        public void OnNetworkCall(string method, float[] args) => Calls.Add((method, args));
    }

    public sealed class Watcher : RoomsBehaviour
    {
        public List<RoomInfo>? LastList { get; private set; }

        public List<RoomPlayer> Masters { get; } = new();

        public List<RoomPlayer> Left { get; } = new();

        public override void OnRoomListUpdate(List<RoomInfo> roomList) => LastList = roomList;

        public override void OnMasterClientSwitched(RoomPlayer newMasterClient) => Masters.Add(newMasterClient);

        public override void OnPlayerLeftRoom(RoomPlayer otherPlayer) => Left.Add(otherPlayer);
    }
}
