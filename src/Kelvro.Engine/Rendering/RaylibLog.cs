using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kelvro.Engine.Logging;
using RL = Raylib_cs;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// Raylib's own messages go to the app's log instead of standard output: its warnings and errors at their level, the rest
/// (window, GL and texture details) at debug level, so they reach the log file only. One window per process, one route.
/// </summary>
public static unsafe class RaylibLog
{
    private static Logger? _logger;

    /// <summary>Sends Raylib's messages to <paramref name="logger"/> from now on.</summary>
    public static void Route(Logger logger)
    {
        _logger = logger;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Info);
        RL.Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Stops the route; later messages are dropped.</summary>
    public static void Stop() => _logger = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var logger = _logger;
        if (logger is null) return;
        try
        {
            var message = "Raylib: " + RL.Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            logger.Write((RL.TraceLogLevel)level switch
            {
                RL.TraceLogLevel.Warning => LogLevel.Warning,
                RL.TraceLogLevel.Error or RL.TraceLogLevel.Fatal => LogLevel.Error,
                _ => LogLevel.Debug,
            }, message, null);
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }
}
