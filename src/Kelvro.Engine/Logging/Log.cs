using Kelvro.Engine.Core;

namespace Kelvro.Engine.Logging;

/// <summary>
/// The static log every component writes to: the current world's logger on the main thread,
/// <see cref="Logger.Default"/> elsewhere. Services built with a logger should use that instance instead.
/// </summary>
public static class Log
{
    public static Logger Current => World.CurrentOrNull?.Logger ?? Logger.Default;

    public static void Debug(string message) => Current.Debug(message);

    public static void Info(string message) => Current.Info(message);

    public static void Warning(string message) => Current.Warning(message);

    public static void Error(string message) => Current.Error(message);

    public static void Exception(Exception exception, string? context = null) => Current.Exception(exception, context);
}
