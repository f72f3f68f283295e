using System.Runtime.CompilerServices;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Runtime;
using Kelvro.Engine.Timing;

namespace Kelvro.Engine.Hosting;

/// <summary>
/// Runs a world without a window on a virtual clock: each <see cref="Step"/> is one frame of <see cref="HostOptions.FrameSeconds"/>.
/// Tests create one per test on their own thread; with no data folder given it makes a temporary one and removes it on dispose.
/// Work that finishes in real time (database answers, HTTP) arrives through the main-thread queue; <see cref="RunUntil"/>
/// waits briefly for it when a frame had nothing to do.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _tempDir;
    private readonly SerilogSink? _consoleSink;
    private readonly SerilogSink? _fileSink;
    private readonly QuitSignals? _signals;
    private bool _disposed;

    public HeadlessHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        var dataDir = Options.DataDir;
        if (dataDir is null)
        {
            _tempDir = Path.Combine(Path.GetTempPath(), "kelvro-test-" + Guid.NewGuid().ToString("N"));
            dataDir = _tempDir;
        }
        Clock = new VirtualClock(Options.StartUtc);
        var logger = new Logger(() => Clock.UtcNow);
        Capture = new CaptureSink();
        logger.AddSink(Capture);
        if (Options.ConsoleLog) logger.AddSink(_consoleSink = SerilogSink.Console());
        var paths = AppPaths.Resolve(dataDir);
        if (Options.FileLog) logger.AddSink(_fileSink = SerilogSink.File(Path.Combine(paths.DataPath, "logs")));
        Urls = new RecordingUrlOpener();
        World = new World(Clock, new AppEnvironment(paths, Urls, logger), logger);
        World.BindToCurrentThread();
        if (Options.QuitOnSignals) _signals = new QuitSignals(World);
    }

    public HostOptions Options { get; }

    /// <summary>The signal that asked the run to quit ("SIGINT", "SIGTERM"), or none.</summary>
    public string? QuitSignal => _signals?.Received;

    public World World { get; }

    public VirtualClock Clock { get; }

    /// <summary>Every log entry of the run.</summary>
    public CaptureSink Capture { get; }

    /// <summary>Addresses the app asked to open.</summary>
    public RecordingUrlOpener Urls { get; }

    public string DataPath => World.App.PersistentDataPath;

    /// <summary>Starts an application root, as the window host would.</summary>
    public void Start(IAppRoot root)
    {
        World.BindToCurrentThread();
        root.Start(World);
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) OneFrame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of virtual time have passed.</summary>
    public void RunFor(double seconds)
    {
        double end = Clock.RealSeconds + seconds - 1e-9;
        while (Clock.RealSeconds < end) OneFrame();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame), for at most
    /// <paramref name="timeoutSeconds"/> of virtual time. Fails with the condition's text when it never holds.
    /// </summary>
    /// <remarks>
    /// Virtual time runs far faster than real time, while database answers and HTTP replies take real time. So once the
    /// virtual timeout is reached the host keeps pumping the main-thread queue with frames that do not advance the clock,
    /// for up to <see cref="RealTimeGrace"/> of real time, before it fails: a busy machine delays real work, never virtual time.
    /// </remarks>
    public void RunUntil(Func<bool> condition, double timeoutSeconds = 10,
        [CallerArgumentExpression(nameof(condition))] string? conditionText = null)
    {
        double end = Clock.RealSeconds + timeoutSeconds;
        DateTime? graceEnd = null;
        while (!condition())
        {
            if (Clock.RealSeconds < end - 1e-9)
            {
                OneFrame();
                if (World.MainThread.Count == 0 && !condition()) World.MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
                continue;
            }
            graceEnd ??= DateTime.UtcNow + RealTimeGrace;
            if (DateTime.UtcNow > graceEnd)
                throw new TimeoutException($"Condition not met within {timeoutSeconds:0.###} s of virtual time: {conditionText}");
            World.MainThread.WaitForWork(TimeSpan.FromMilliseconds(5));
            ObjectDisposedException.ThrowIf(_disposed, this);
            World.Frame(0);
        }
    }

    /// <summary>Real time that <see cref="RunUntil"/> still waits for real work after its virtual timeout.</summary>
    public TimeSpan RealTimeGrace { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Runs frames until the task ends and returns its result; faults come back as thrown exceptions.</summary>
    public T RunUntilComplete<T>(Task<T> task, double timeoutSeconds = 10)
    {
        RunUntil(() => task.IsCompleted, timeoutSeconds, "task completed");
        return task.GetAwaiter().GetResult();
    }

    public void RunUntilComplete(Task task, double timeoutSeconds = 10)
    {
        RunUntil(() => task.IsCompleted, timeoutSeconds, "task completed");
        task.GetAwaiter().GetResult();
    }

    private void OneFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Clock.Advance(Options.FrameSeconds);
        World.Frame(Options.FrameSeconds);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            World.Dispose();
            World.Logger.Info("Shut down.");
        }
        finally
        {
            _signals?.Dispose();
            _consoleSink?.Dispose();
            _fileSink?.Dispose();
            if (_tempDir is not null)
            {
                try { Directory.Delete(_tempDir, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }
}
