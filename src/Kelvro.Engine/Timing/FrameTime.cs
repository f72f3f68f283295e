namespace Kelvro.Engine.Timing;

/// <summary>
/// The world's frame time: scaled and unscaled time and deltas, time scale, frame count and the fixed step.
/// Advanced by the world once per frame from the host's clock.
/// </summary>
public sealed class FrameTime
{
    private readonly IClock _clock;
    private readonly double _startSeconds;
    private float _deltaTime;

    public FrameTime(IClock clock)
    {
        _clock = clock;
        _startSeconds = clock.RealSeconds;
    }

    public IClock Clock => _clock;

    /// <summary>Scaled seconds since the first frame.</summary>
    public double TimeAsDouble { get; private set; }

    public float Time => (float)TimeAsDouble;

    /// <summary>Scaled seconds of this frame; inside FixedUpdate, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime * TimeScale : _deltaTime;

    public double UnscaledTimeAsDouble { get; private set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplies scaled time; 0 pauses scaled waits and fixed steps, never unscaled ones.</summary>
    public float TimeScale { get; set; } = 1f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest scaled step one frame may take, so a stall does not run hundreds of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    public float RealtimeSinceStartup => (float)(_clock.RealSeconds - _startSeconds);

    public DateTime UtcNow => _clock.UtcNow;

    internal void BeginFrame(double unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = (float)unscaledDelta;
        UnscaledTimeAsDouble += unscaledDelta;
        double scaled = Math.Min(unscaledDelta, MaximumDeltaTime) * Math.Max(0f, TimeScale);
        _deltaTime = (float)scaled;
        TimeAsDouble += scaled;
    }
}
