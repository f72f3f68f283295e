namespace Kelvro.Engine.Logging;

/// <summary>
/// The engine's log: levels, a global on/off switch (a production build turns it off), sinks and redaction.
/// Every message passes the redactor before any sink, so no call site can leak a credential.
/// Thread-safe; services that run off the main thread log through the same instance.
/// </summary>
public sealed class Logger
{
    private ILogSink[] _sinks = [];
    private readonly Func<DateTime> _utcNow;

    /// <summary>Used where no world exists (before a host starts, on worker threads of a test without a host).</summary>
    public static Logger Default { get; } = new(() => DateTime.UtcNow);

    public Logger(Func<DateTime> utcNow) => _utcNow = utcNow;

    /// <summary>When false nothing is written anywhere.</summary>
    public bool Enabled { get; set; } = true;

    public LogRedactor Redactor { get; } = new();

    public void AddSink(ILogSink sink)
    {
        lock (this) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (this) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public void Debug(string message) => Write(LogLevel.Debug, message, null);

    public void Info(string message) => Write(LogLevel.Info, message, null);

    public void Warning(string message) => Write(LogLevel.Warning, message, null);

    public void Error(string message) => Write(LogLevel.Error, message, null);

    public void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Exception, context is null ? exception.Message : $"{context}: {exception.Message}", exception);

    public void Write(LogLevel level, string message, Exception? exception)
    {
        if (!Enabled) return;
        var sinks = _sinks;
        if (sinks.Length == 0) return;
        var safe = Redactor.Redact(message ?? string.Empty);
        var safeException = exception is null ? null : new RedactedException(exception, Redactor);
        var entry = new LogEntry(_utcNow(), level, safe, safeException);
        foreach (var sink in sinks)
        {
            try { sink.Write(entry); }
            catch { /* a broken sink must not break the caller */ }
        }
    }
}
