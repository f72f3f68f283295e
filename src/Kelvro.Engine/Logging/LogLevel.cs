namespace Kelvro.Engine.Logging;

public enum LogLevel
{
    /// <summary>Detail for the log file only; the console leaves it out.</summary>
    Debug,
    Info,
    Warning,
    Error,
    Exception,
}
