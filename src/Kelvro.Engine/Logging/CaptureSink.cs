namespace Kelvro.Engine.Logging;

/// <summary>Keeps every entry in memory, for tests and for the headless run's summary.</summary>
public sealed class CaptureSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<LogEntry> AtLeast(LogLevel level) => Entries.Where(e => e.Level >= level);

    public bool Contains(string text, LogLevel? level = null) =>
        Entries.Any(e => (level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Everything written, one entry a line, exceptions included: what a secret check searches.</summary>
    public string AllText() => string.Join('\n', Entries.Select(e => e.Exception is null ? e.Message : e.Message + " " + e.Exception));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
