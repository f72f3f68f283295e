using System.Diagnostics;
using System.Globalization;
using Kelvro.App.Core;
using Kelvro.App.Core.Startup;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Hosting;

/// <summary>Runs the app without a window for a number of virtual seconds and prints what a smoke run needs to see.</summary>
public static class HeadlessRunner
{
    /// <summary>Start-up did not succeed within the run (it failed, or had not finished).</summary>
    public const int ExitStartupNotDone = 3;

    public const int ExitExceptionLogged = 1;
    public const int ExitUnhandled = 2;

    /// <summary>Virtual seconds the platform (backend, seed) may take to come up before the run counts.</summary>
    private const double PlatformTimeoutSeconds = 120;

    public static int Run(KelvroOptions options, TextWriter output)
    {
        using var host = new HeadlessHost(new HostOptions
        {
            DataDir = options.DataDir,
            FileLog = options.DataDir is not null,
            QuitOnSignals = true,
        });
        var startup = new StartupWatch();
        double ran;
        int frames;
        try
        {
            var root = new KelvroAppRoot(options);
            host.Start(root);
            bool up = StartPlatform(host, root);
            if (!host.World.App.QuitRequested)
            {
                output.WriteLine(up
                    ? string.Create(CultureInfo.InvariantCulture, $"Platform up; running {options.RunFor:0.##} virtual seconds (Ctrl+C ends the run).")
                    : "The platform did not come up in time.");
                output.Flush();
            }
            int firstFrame = host.World.Time.FrameCount;
            ran = RunFor(host, options.RunFor, () => startup.InFlight && !root.PlatformFailed);
            frames = host.World.Time.FrameCount - firstFrame;
        }
        catch (Exception ex)
        {
            output.WriteLine($"Unhandled error: {ex}");
            return ExitUnhandled;
        }
        finally
        {
            startup.Dispose();
        }
        return Report(host, ran, frames, output);
    }

    /// <summary>Waits for the platform: its answers take real time, and the run's virtual seconds count from there.</summary>
    private static bool StartPlatform(HeadlessHost host, KelvroAppRoot root)
    {
        try
        {
            host.RunUntil(() => root.Started is not { IsCompleted: false } || host.World.App.QuitRequested, PlatformTimeoutSeconds);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>
    /// Runs frames for the virtual seconds as fast as the work allows. While start-up waits for answers (database, HTTP),
    /// a frame that leaves nothing queued waits out the rest of its 1/60 s (or until work is posted), so the answers arrive
    /// within the run as they would in the window; once start-up is over, frames follow each other at once.
    /// Answers the virtual seconds run (fewer when the run was asked to quit).
    /// </summary>
    private static double RunFor(HeadlessHost host, double seconds, Func<bool> waitingForAnswers)
    {
        var frame = TimeSpan.FromSeconds(host.Options.FrameSeconds);
        var watch = Stopwatch.StartNew();
        double start = host.Clock.RealSeconds, end = start + seconds - 1e-9;
        while (host.Clock.RealSeconds < end && !host.World.App.QuitRequested)
        {
            var frameStart = watch.Elapsed;
            host.Step();
            if (!waitingForAnswers() || host.World.MainThread.Count > 0) continue;
            var left = frame - (watch.Elapsed - frameStart);
            if (left > TimeSpan.Zero) host.World.MainThread.WaitForWork(left);
        }
        return host.Clock.RealSeconds - start;
    }

    /// <summary>Prints the summary and answers the exit code.</summary>
    private static int Report(HeadlessHost host, double ran, int frames, TextWriter output)
    {
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Ran {Math.Round(ran, 2):0.##} virtual seconds ({frames} frames)."));
        output.WriteLine($"Active scene: {host.World.Scenes.ActiveScene.Name}");
        foreach (var line in HeadlessReport.Lines(host)) output.WriteLine(line);
        var entries = host.Capture.AtLeast(LogLevel.Warning).ToList();
        var errors = entries.Where(e => e.Level >= LogLevel.Error).ToList();
        var warnings = entries.Where(e => e.Level == LogLevel.Warning).ToList();
        output.WriteLine($"Errors: {errors.Count}");
        foreach (var entry in errors) output.WriteLine("  " + entry);
        output.WriteLine($"Warnings: {warnings.Count}");
        foreach (var entry in warnings) output.WriteLine("  " + entry);

        bool started = KApp.instance?.isAppInit == true;
        int exceptions = errors.Count(e => e.Level == LogLevel.Exception);
        (int code, string result) = (host.QuitSignal, exceptions, started) switch
        {
            ({ } signal, _, _) => (0, $"stopped by {signal}"),
            (_, > 0, _) => (ExitExceptionLogged, $"{exceptions} exception(s) logged"),
            (_, _, false) => (ExitStartupNotDone, "start-up did not succeed"),
            _ when errors.Count == 0 => (0, "healthy: start-up succeeded, no errors"),
            _ => (0, $"start-up succeeded with {errors.Count} error(s)"),
        };
        output.WriteLine($"Result: {result} (exit {code}).");
        return code;
    }

    /// <summary>Whether start-up is still waiting: neither succeeded nor failed yet (events of the runner's thread).</summary>
    private sealed class StartupWatch : IDisposable
    {
        private bool _over;

        public StartupWatch()
        {
            KApp.Succeed += OnOver;
            KAppInit.Failed += OnOver;
        }

        public bool InFlight => !_over && KApp.instance?.isAppInit != true;

        private void OnOver() => _over = true;

        public void Dispose()
        {
            KApp.Succeed -= OnOver;
            KAppInit.Failed -= OnOver;
        }
    }
}
