namespace Kelvro.Engine.Timing;

/// <summary>
/// Time that moves only when told to, used by the headless host and tests.
/// Its UTC date starts at a chosen instant and advances with the virtual seconds; tests may also set it.
/// </summary>
public sealed class VirtualClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _wall = new();
    private double _seconds;
    private DateTime _utcAtZero;
    private TimeSpan? _localOffset;

    public VirtualClock(DateTime? startUtc = null)
    {
        _utcAtZero = DateTime.SpecifyKind(startUtc ?? DateTime.UtcNow, DateTimeKind.Utc);
    }

    public double RealSeconds => _seconds;

    public DateTime UtcNow => _utcAtZero.AddSeconds(DateSeconds);

    /// <summary>
    /// The date follows real time from now on while frames keep virtual time, so the worlds of several hosts in one test
    /// (two devices sharing a store and its server clock) agree on the date however fast each runs its frames.
    /// </summary>
    public bool DateFollowsRealTime
    {
        get => _wall.IsRunning;
        set
        {
            if (value == _wall.IsRunning) return;
            var now = UtcNow;
            if (value) _wall.Restart();
            else _wall.Reset();
            SetUtcNow(now);
        }
    }

    private double DateSeconds => _wall.IsRunning ? _wall.Elapsed.TotalSeconds : _seconds;

    /// <summary>The device's offset from UTC; the host's own zone until a test sets one.</summary>
    public TimeSpan LocalOffset
    {
        get => _localOffset ?? TimeZoneInfo.Local.GetUtcOffset(UtcNow);
        set => _localOffset = value;
    }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A virtual clock never goes back.");
        _seconds += seconds;
    }

    /// <summary>Moves the date without touching frame time, as a user changing the device clock would.</summary>
    public void SetUtcNow(DateTime utc) => _utcAtZero = DateTime.SpecifyKind(utc, DateTimeKind.Utc).AddSeconds(-DateSeconds);
}
