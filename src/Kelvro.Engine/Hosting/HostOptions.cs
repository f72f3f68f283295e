namespace Kelvro.Engine.Hosting;

/// <summary>How a host sets up its world.</summary>
public sealed record HostOptions
{
    /// <summary>Data folder; null means a temporary one for a headless host (removed on dispose) and the XDG folders for a window.</summary>
    public string? DataDir { get; init; }

    /// <summary>Seconds each headless frame takes on the virtual clock.</summary>
    public double FrameSeconds { get; init; } = 1.0 / 60.0;

    /// <summary>Start of the virtual clock's UTC date; null means the machine's now.</summary>
    public DateTime? StartUtc { get; init; }

    /// <summary>Also write the log to the console.</summary>
    public bool ConsoleLog { get; init; }

    /// <summary>Also write the log to rolling files under the data folder's "logs".</summary>
    public bool FileLog { get; init; }

    /// <summary>End the run on SIGINT or SIGTERM as a quit request (the program's run, not tests).</summary>
    public bool QuitOnSignals { get; init; }
}
