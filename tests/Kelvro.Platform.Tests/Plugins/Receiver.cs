/*
 * Records the strings plugins deliver by method name to the object it sits on, and folds a thread
 * and frame check for each into one flag.
 */
using Kelvro.Engine.Core;

namespace Kelvro.Platform.Tests.Plugins;

/// <summary>Stands for the app root's bridges: records what the native plugins send, and on which thread.</summary>
internal sealed class Receiver : Behaviour
{
    public readonly List<string> Fixes = new();
    public readonly List<string> Permissions = new();
    public int MainThreadId = -1;
    public bool AllOnMainThread = true;

    /// <summary>
    /// Awake notes the thread that deliveries are later compared with.
    /// </summary>
    protected override void Awake() => MainThreadId = Environment.CurrentManagedThreadId;

    public void UpdateLocation(string message)
    {
        // The &= keeps the flag false after one bad delivery; the right thread outside a frame
        // also counts as bad.
        AllOnMainThread &= Environment.CurrentManagedThreadId == MainThreadId && World.Current.InFrame;
        Fixes.Add(message);
    }

    public void HandleAndroidPermission(string value)
    {
        AllOnMainThread &= Environment.CurrentManagedThreadId == MainThreadId && World.Current.InFrame;
        Permissions.Add(value);
    }
}
