/*
 * A static front over the current world's environment: each member forwards to World.Current.App
 * and nothing is kept here, so a value read or set belongs to whichever world is current at that
 * moment.
 */
using Kelvro.Engine.Core;

namespace Kelvro.Engine.Runtime;

/// <summary>The current world's application facts, for components (main thread).</summary>
public static class Application
{
    private static AppEnvironment App => World.Current.App;

    public static string Version => App.Version;
    public static string PersistentDataPath => App.PersistentDataPath;
    public static string TemporaryCachePath => App.TemporaryCachePath;
    public static int TargetFrameRate { get => App.TargetFrameRate; set => App.TargetFrameRate = value; }
    public static bool RunInBackground { get => App.RunInBackground; set => App.RunInBackground = value; }
    public static int SystemMemorySize => App.SystemMemorySize;
    public static bool IsFocused => App.IsFocused;
    public static bool OpenUrl(string url) => App.OpenUrl(url);
    public static void Quit() => App.Quit();

    public static event Action LowMemory
    {
        // The handler attaches to the world current now, so unsubscribing must happen while that
        // same world is current.
        add => App.LowMemory += value;
        remove => App.LowMemory -= value;
    }
}
