using System.Globalization;

namespace Kelvro.Platform.Database;

/// <summary>
/// An instant in UTC with 100 ns precision. Writes keep the instant only; reads answer it in UTC, so a
/// <see cref="DateTimeOffset"/> written with +03:00 reads back as the same instant at offset zero.
/// </summary>
public readonly struct Timestamp : IEquatable<Timestamp>, IComparable<Timestamp>
{
    private readonly long _ticks;

    private Timestamp(long utcTicks) => _ticks = utcTicks;

    public long UtcTicks => _ticks;

    /// <summary>A date of kind Unspecified is taken as UTC; a local one is converted.</summary>
    public static Timestamp FromDateTime(DateTime value) => new(value.Kind switch
    {
        DateTimeKind.Local => value.ToUniversalTime().Ticks,
        _ => value.Ticks,
    });

    public static Timestamp FromDateTimeOffset(DateTimeOffset value) => new(value.UtcTicks);

    public static Timestamp FromUtcTicks(long ticks) => new(ticks);

    public DateTime ToDateTime() => new(_ticks, DateTimeKind.Utc);

    public DateTimeOffset ToDateTimeOffset() => new(_ticks, TimeSpan.Zero);

    public static Timestamp Parse(string text) =>
        FromDateTimeOffset(DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal));

    public bool Equals(Timestamp other) => _ticks == other._ticks;

    public override bool Equals(object? obj) => obj is Timestamp t && Equals(t);

    public override int GetHashCode() => _ticks.GetHashCode();

    public int CompareTo(Timestamp other) => _ticks.CompareTo(other._ticks);

    public static bool operator ==(Timestamp a, Timestamp b) => a.Equals(b);

    public static bool operator !=(Timestamp a, Timestamp b) => !a.Equals(b);

    public static bool operator <(Timestamp a, Timestamp b) => a._ticks < b._ticks;

    public static bool operator >(Timestamp a, Timestamp b) => a._ticks > b._ticks;

    public static bool operator <=(Timestamp a, Timestamp b) => a._ticks <= b._ticks;

    public static bool operator >=(Timestamp a, Timestamp b) => a._ticks >= b._ticks;

    public override string ToString() => ToDateTime().ToString("yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'", CultureInfo.InvariantCulture);
}
