using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Platform.Backend;
using Kelvro.Platform.Rooms;

namespace Kelvro.Platform.Tests.Rooms;

/// <summary>An embedded backend on loopback and clients of its rooms service, all delivering to one headless world.</summary>
internal sealed class RoomsRig : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kelvro-rooms-" + Guid.NewGuid().ToString("N"));
    private readonly List<RoomsClient> _clients = new();

    public RoomsRig()
    {
        Directory.CreateDirectory(_dir);
        Backend = new EmbeddedBackend(new BackendOptions { ContentRoot = _dir, PackedContentDir = Path.Combine(_dir, "packed"), UtilityUserName = "u", UtilityPassword = "p" },
            new OfflineSwitch(), Host.Clock, Host.World.Logger) { SignIn = SignIns };
        Host.RunUntilComplete(Backend.EnsureStartedAsync(), 300);
    }

    public HeadlessHost Host { get; } = new();

    public EmbeddedBackend Backend { get; }

    public TestSignIns SignIns { get; } = new();

    /// <summary>A connected client of a new signed-in user, whose network templates are plain objects.</summary>
    public RoomsClient Client(string? nickName = null)
    {
        var client = Unconnected(SignIns.Issue(nickName));
        Assert.True(Run(client.ConnectAsync()), "the client connects");
        return client;
    }

    /// <summary>A client with the given sign-in token (none: signed out), not connected yet.</summary>
    public RoomsClient Unconnected(string? token)
    {
        var client = new RoomsClient(Backend.BaseAddress!, Host.World.MainThread, Host.World.Logger, () => token);
        client.Templates["Thing"] = _ => { };
        _clients.Add(client);
        return client;
    }

    public T Run<T>(Task<T> task) => Host.RunUntilComplete(task, 300);

    /// <summary>Frames until the condition holds: the messages of the service reach the world through its queue.</summary>
    public void Until(Func<bool> condition, string what) => Host.RunUntil(condition, 300, what);

    public void Dispose()
    {
        foreach (var client in _clients) Task.Run(() => client.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(10));
        Task.Run(Backend.StopAsync).Wait(TimeSpan.FromSeconds(10));
        Host.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
