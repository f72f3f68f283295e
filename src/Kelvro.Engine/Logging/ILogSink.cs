namespace Kelvro.Engine.Logging;

/// <summary>A destination of log entries. Called from any thread; implementations are thread-safe.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
