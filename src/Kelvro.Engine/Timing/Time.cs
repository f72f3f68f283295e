using Kelvro.Engine.Core;

namespace Kelvro.Engine.Timing;

/// <summary>The current world's frame time, for components (main thread).</summary>
public static class Time
{
    private static FrameTime Now => World.Current.Time;

    public static float CurrentTime => Now.Time;
    public static double TimeAsDouble => Now.TimeAsDouble;
    public static float DeltaTime => Now.DeltaTime;
    public static float UnscaledTime => Now.UnscaledTime;
    public static float UnscaledDeltaTime => Now.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => Now.FixedDeltaTime; set => Now.FixedDeltaTime = value; }
    public static float TimeScale { get => Now.TimeScale; set => Now.TimeScale = value; }
    public static int FrameCount => Now.FrameCount;
    public static float RealtimeSinceStartup => Now.RealtimeSinceStartup;

    /// <summary>The injectable UTC date of the host's clock.</summary>
    public static DateTime UtcNow => Now.UtcNow;

    /// <summary>The device's local time: the same instant as <see cref="UtcNow"/>, at the device's offset.</summary>
    public static DateTimeOffset LocalNow
    {
        get
        {
            var clock = World.Current.Clock;
            return new DateTimeOffset(clock.UtcNow, TimeSpan.Zero).ToOffset(clock.LocalOffset);
        }
    }
}
