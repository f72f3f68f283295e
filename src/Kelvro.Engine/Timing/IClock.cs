namespace Kelvro.Engine.Timing;

/// <summary>The host's clock: monotonic seconds since start-up for frame timing, and the UTC date for everything that compares dates.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started; never goes back.</summary>
    double RealSeconds { get; }

    /// <summary>The current UTC date and time. No code reads <see cref="DateTime.Now"/> directly.</summary>
    DateTime UtcNow { get; }

    /// <summary>The device's offset from UTC at <see cref="UtcNow"/>: what "today" means on the device.</summary>
    TimeSpan LocalOffset => TimeZoneInfo.Local.GetUtcOffset(UtcNow);
}
