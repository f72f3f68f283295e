using Kelvro.App.Core;
using Kelvro.App.Scenes;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Platform.Device;

namespace Kelvro.App.Hosting;

/// <summary>The application's composition root: what both hosts start.</summary>
public sealed class KelvroAppRoot : IAppRoot
{
    private static int _reportAdded;
    private readonly KelvroOptions _options;

    public KelvroAppRoot(KelvroOptions options) => _options = options;

    public KelvroOptions Options => _options;

    /// <summary>Completes once the platform is up and the first scene is loading (or the platform failed, logged).</summary>
    public Task? Started { get; private set; }

    /// <summary>Whether the platform failed to start (logged): start-up cannot run.</summary>
    public bool PlatformFailed { get; private set; }

    public void Start(World world)
    {
        world.Logger.Info($"Kelvro {world.App.Version} starting; data in {world.App.PersistentDataPath}.");
        DevicePlatform.Install(world, _options.Device);
        SceneRegistry.RegisterAll(world.Scenes);
        if (Interlocked.Exchange(ref _reportAdded, 1) == 0) HeadlessReport.Add(_ => StartupReport.Lines());
        // Run on the main thread's queue, inside a frame, so every await resumes there whichever host called Start.
        var started = new TaskCompletionSource();
        Started = started.Task;
        world.MainThread.Post(async () =>
        {
            await StartAppAsync(world);
            started.TrySetResult();
        });
    }

    /// <summary>The platform first (backend, seed, clients), then the first scene with the app root.</summary>
    private async Task StartAppAsync(World world)
    {
        try { await KAppPlatform.StartAsync(world, _options.Configuration, _options.Offline); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            world.Logger.Exception(ex, "Starting the platform");
            PlatformFailed = true;
            return;
        }
        world.Scenes.LoadScene(SceneRegistry.FirstScene);
    }
}
