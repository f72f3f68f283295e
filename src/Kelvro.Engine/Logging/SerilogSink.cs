using Serilog;
using Serilog.Events;

namespace Kelvro.Engine.Logging;

/// <summary>Console (from Info up) and rolling daily file (every level) output through Serilog.</summary>
public sealed class SerilogSink : ILogSink, IDisposable
{
    private readonly Serilog.Core.Logger _logger;

    private SerilogSink(Serilog.Core.Logger logger) => _logger = logger;

    public static SerilogSink Console() =>
        new(new LoggerConfiguration().MinimumLevel.Information()
            .WriteTo.Console(outputTemplate: "[{Level:u3}] {Message:lj}{NewLine}{Exception}", standardErrorFromLevel: LogEventLevel.Error)
            .CreateLogger());

    public static SerilogSink File(string folder)
    {
        Directory.CreateDirectory(folder);
        return new(new LoggerConfiguration().MinimumLevel.Verbose()
            .WriteTo.File(Path.Combine(folder, "kelvro-.log"), rollingInterval: RollingInterval.Day, retainedFileCountLimit: 7,
                outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {Message:lj}{NewLine}{Exception}")
            .CreateLogger());
    }

    public void Write(in LogEntry entry)
    {
        var level = entry.Level switch
        {
            LogLevel.Debug => LogEventLevel.Debug,
            LogLevel.Info => LogEventLevel.Information,
            LogLevel.Warning => LogEventLevel.Warning,
            _ => LogEventLevel.Error,
        };
        // The message is literal text, not a template: braces in it must not be read as placeholders.
        _logger.Write(level, entry.Exception, "{Text:l}", entry.Message);
    }

    public void Dispose() => _logger.Dispose();
}
