namespace Kelvro.Engine.Timing;

/// <summary>
/// Time that moves only when told to, used by the headless host and tests.
/// Its UTC date starts at a chosen instant and advances with the virtual seconds; tests may also set it.
/// </summary>
public sealed class VirtualClock : IClock
{
    private double _seconds;
    private DateTime _utcAtZero;
    private TimeSpan? _localOffset;

    public VirtualClock(DateTime? startUtc = null)
    {
        _utcAtZero = DateTime.SpecifyKind(startUtc ?? DateTime.UtcNow, DateTimeKind.Utc);
    }

    public double RealSeconds => _seconds;

    public DateTime UtcNow => _utcAtZero.AddSeconds(_seconds);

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
    public void SetUtcNow(DateTime utc) => _utcAtZero = DateTime.SpecifyKind(utc, DateTimeKind.Utc).AddSeconds(-_seconds);
}
