using System.Globalization;

namespace Kelvro.Platform.Device;

/// <summary>
/// The location plugin's fix message: "latitude,longitude,accuracy,unixMillis,altitude", numbers in invariant notation
/// (dot as decimal separator) whatever the current culture. Fields after the fifth are ignored by readers.
/// </summary>
public static class LocationFixMessage
{
    public static string Format(LocationFix fix) => string.Join(',',
        fix.Latitude.ToString("R", CultureInfo.InvariantCulture),
        fix.Longitude.ToString("R", CultureInfo.InvariantCulture),
        fix.HorizontalAccuracy.ToString("R", CultureInfo.InvariantCulture),
        fix.UnixMillis.ToString(CultureInfo.InvariantCulture),
        fix.Altitude.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>Reads the first five fields; false when there are fewer or one of them is not a number.</summary>
    public static bool TryParse(string? text, out LocationFix fix)
    {
        fix = default;
        if (text is null) return false;
        var parts = text.Split(',');
        if (parts.Length < 5) return false;
        const NumberStyles Number = NumberStyles.Float;
        var c = CultureInfo.InvariantCulture;
        if (!double.TryParse(parts[0], Number, c, out var lat) || !double.TryParse(parts[1], Number, c, out var lon)
            || !double.TryParse(parts[2], Number, c, out var accuracy) || !double.TryParse(parts[3], Number, c, out var millis)
            || !double.TryParse(parts[4], Number, c, out var altitude))
            return false;
        fix = new LocationFix(lat, lon, accuracy, (long)millis, altitude);
        return true;
    }
}
