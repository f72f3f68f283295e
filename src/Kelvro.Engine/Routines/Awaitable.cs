using Kelvro.Engine.Core;

namespace Kelvro.Engine.Routines;

/// <summary>
/// Waits on the world's clock for async code: virtual time in tests, real time in the window.
/// Use these instead of <see cref="Task.Delay(int)"/> wherever the wait belongs to the app's timeline.
/// The task completes in the routine phase of the frame the wait ends on; an awaiting main-thread method resumes there.
/// </summary>
public static class Awaitable
{
    /// <summary>Completes on the first frame whose scaled time is at or after now plus <paramref name="seconds"/>.</summary>
    public static Task WaitForSecondsAsync(float seconds, CancellationToken cancellation = default) =>
        World.Current.Routines.Delay(seconds, realtime: false, cancellation);

    /// <summary>Like <see cref="WaitForSecondsAsync"/> on unscaled time.</summary>
    public static Task WaitForSecondsRealtimeAsync(float seconds, CancellationToken cancellation = default) =>
        World.Current.Routines.Delay(seconds, realtime: true, cancellation);

    /// <summary>Completes in the next frame.</summary>
    public static Task NextFrameAsync(CancellationToken cancellation = default) =>
        World.Current.Routines.Delay(0f, realtime: false, cancellation, nextFrame: true);
}
