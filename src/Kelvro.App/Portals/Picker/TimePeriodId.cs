using System.Globalization;

namespace Kelvro.App.Portals.Picker;

/// <summary>
/// A period card's id read as '_'-separated parts, the second being the destination number ("site_7_period"). An id with
/// fewer than three parts, or whose second part is not a whole number, gives a warning text instead of the log line.
/// </summary>
public readonly record struct TimePeriodId(string[] Parts, int? Number, string Message, bool IsWarning)
{
    public static TimePeriodId Parse(string id)
    {
        var parts = id.Split('_');
        if (parts.Length < 3) return new TimePeriodId(parts, null, "Time period id without a destination number: " + id, true);
        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
            return new TimePeriodId(parts, null, "Time period id whose destination is not a number: " + id, true);
        return new TimePeriodId(parts, number,
            "Selected Destination Name    : " + parts[1] + "  -  " + parts[2] + "  Convert Int :  " + number.ToString(CultureInfo.InvariantCulture), false);
    }
}
