namespace Kelvro.Engine.Logging;

/// <summary>One line of the log, already redacted.</summary>
public readonly record struct LogEntry(DateTime UtcTime, LogLevel Level, string Message, Exception? Exception = null)
{
    public override string ToString() => Exception is null ? $"[{Level}] {Message}" : $"[{Level}] {Message} ({Exception.GetType().Name}: {Exception.Message})";
}
