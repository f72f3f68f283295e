using System.Diagnostics;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Hosting;

/// <summary>Runs the app without a window for a number of virtual seconds and prints what a smoke run needs to see.</summary>
public static class HeadlessRunner
{
    public static int Run(KelvroOptions options, TextWriter output)
    {
        using var host = new HeadlessHost(new HostOptions { DataDir = options.DataDir, FileLog = options.DataDir is not null });
        try
        {
            var root = new KelvroAppRoot(options);
            host.Start(root);
            // The platform (backend, seed) comes up before the app's virtual time starts counting.
            if (root.Started is { } started) host.RunUntil(() => started.IsCompleted, timeoutSeconds: 120);
            RunPaced(host, Math.Max(0, options.RunFor));
        }
        catch (Exception ex)
        {
            output.WriteLine($"Unhandled error: {ex}");
            return 2;
        }
        output.WriteLine($"Ran {options.RunFor:0.##} virtual seconds ({host.World.Time.FrameCount} frames).");
        output.WriteLine($"Active scene: {host.World.Scenes.ActiveScene.Name}");
        foreach (var line in HeadlessReport.Lines(host)) output.WriteLine(line);
        var problems = host.Capture.AtLeast(LogLevel.Warning).ToList();
        output.WriteLine($"Warnings and errors: {problems.Count}");
        foreach (var entry in problems) output.WriteLine("  " + entry);
        return problems.Any(e => e.Level == LogLevel.Exception) ? 1 : 0;
    }

    /// <summary>
    /// Runs frames for the virtual seconds at the window's pace: a frame that leaves nothing queued waits out the rest of its
    /// 1/60 s (or until work is posted), so answers that take real time (database, HTTP) arrive within the run as they would.
    /// </summary>
    private static void RunPaced(HeadlessHost host, double seconds)
    {
        var frame = TimeSpan.FromSeconds(host.Options.FrameSeconds);
        var watch = Stopwatch.StartNew();
        double end = host.Clock.RealSeconds + seconds - 1e-9;
        while (host.Clock.RealSeconds < end)
        {
            var frameStart = watch.Elapsed;
            host.Step();
            var left = frame - (watch.Elapsed - frameStart);
            if (left > TimeSpan.Zero && host.World.MainThread.Count == 0) host.World.MainThread.WaitForWork(left);
        }
    }
}
