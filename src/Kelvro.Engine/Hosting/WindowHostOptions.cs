namespace Kelvro.Engine.Hosting;

/// <summary>How the window host opens its window and world.</summary>
public sealed record WindowHostOptions
{
    public int Width { get; init; } = 450;

    public int Height { get; init; } = 800;

    public string Title { get; init; } = "Kelvro";

    /// <summary>Frames per second the loop aims at; 0 runs as fast as it can (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Data folder; null means the XDG folders.</summary>
    public string? DataDir { get; init; }

    /// <summary>Save a screenshot here once <see cref="ScreenshotAfterSeconds"/> have passed, then close.</summary>
    public string? ScreenshotPath { get; init; }

    public double ScreenshotAfterSeconds { get; init; } = 3;

    /// <summary>Also write the log to the console.</summary>
    public bool ConsoleLog { get; init; } = true;

    /// <summary>Also write the log to rolling files under the data folder's "logs".</summary>
    public bool FileLog { get; init; } = true;

    /// <summary>End the run on SIGINT or SIGTERM as closing the window does.</summary>
    public bool QuitOnSignals { get; init; } = true;
}
