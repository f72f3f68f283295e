using System.Runtime.InteropServices;
using Kelvro.Engine.Core;

namespace Kelvro.Engine.Hosting;

/// <summary>
/// Turns SIGINT (Ctrl+C) and SIGTERM into a quit request on the world's main thread, so the run ends as closing the window
/// does: the quit callbacks run, the objects are destroyed and the settings saved, and the process exits normally.
/// Later signals change nothing: a launcher such as `dotnet run` or `timeout` often passes the same signal on a second time,
/// and that must not cut the shutdown short.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly World _world;
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    public QuitSignals(World world)
    {
        _world = world;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>The first signal received ("SIGINT", "SIGTERM"), or none.</summary>
    public string? Received { get; private set; }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        if (Interlocked.Increment(ref _received) > 1) return;
        string name = context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
        Received = name;
        // Runs at the start of the next frame; a host waiting for work wakes up for it.
        _world.MainThread.Post(() =>
        {
            _world.Logger.Info($"{name} received: quitting.");
            _world.App.Quit();
        });
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
