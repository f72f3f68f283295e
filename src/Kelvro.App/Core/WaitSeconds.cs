using Kelvro.Engine.Core;

namespace Kelvro.App.Core;

/// <summary>Awaitable waits on the world's unscaled clock for the app's asynchronous steps (main thread; no thread sleeps).</summary>
public static class WaitSeconds
{
    /// <summary>Completes on the main thread at the first frame at least <paramref name="seconds"/> after the call.</summary>
    public static Task Of(float seconds)
    {
        var world = World.Current;
        double end = world.Time.UnscaledTimeAsDouble + seconds;
        var done = new TaskCompletionSource();
        void Check()
        {
            if (world.Time.UnscaledTimeAsDouble + 1e-9 >= end) done.TrySetResult();
            else world.MainThread.Post(Check);
        }
        world.MainThread.Post(Check);
        return done.Task;
    }
}
