using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Backend;
using Kelvro.Platform.Tests.Rooms;

namespace Kelvro.App.Tests.Presence;

/// <summary>An embedded backend on loopback serving only what needs no content: here, its rooms service.</summary>
internal sealed class RoomsBackend : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kelvro-presence-" + Guid.NewGuid().ToString("N"));

    public RoomsBackend()
    {
        Directory.CreateDirectory(_dir);
        Backend = new EmbeddedBackend(new BackendOptions { ContentRoot = _dir, PackedContentDir = Path.Combine(_dir, "packed"), UtilityUserName = "u", UtilityPassword = "p" },
            new OfflineSwitch(), new VirtualClock(DateTime.UnixEpoch), new Logger(() => DateTime.UnixEpoch)) { SignIn = SignIns };
        Address = Backend.EnsureStartedAsync().WaitAsync(TimeSpan.FromMinutes(2)).GetAwaiter().GetResult();
    }

    public EmbeddedBackend Backend { get; }

    /// <summary>The sign-ins the rooms service takes: each device connects as a user of its own.</summary>
    public TestSignIns SignIns { get; } = new();

    public Uri Address { get; }

    public void Dispose()
    {
        Task.Run(Backend.StopAsync).Wait(TimeSpan.FromSeconds(20));
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
