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
            host.Start(new KelvroAppRoot(options));
            host.RunFor(Math.Max(0, options.RunFor));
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
}
