using System.Globalization;

namespace Kelvro.App.Core;

/// <summary>
/// Versions of two to four dot-separated whole numbers, compared number by number from the left; a missing trailing
/// number ranks below 0, so "1.2" is lower than "1.2.0".
/// </summary>
public static class AppVersion
{
    /// <summary>Reads a version; false for anything that is not two to four whole numbers separated by dots.</summary>
    public static bool TryParse(string? text, out Version version)
    {
        version = new Version();
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split('.');
        if (parts.Length is < 2 or > 4) return false;
        var numbers = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return false;
        // System.Version ranks an absent build or revision (-1) below 0, as the rule wants.
        version = numbers.Length switch
        {
            2 => new Version(numbers[0], numbers[1]),
            3 => new Version(numbers[0], numbers[1], numbers[2]),
            _ => new Version(numbers[0], numbers[1], numbers[2], numbers[3]),
        };
        return true;
    }

    /// <summary>Negative when <paramref name="a"/> is lower, 0 when equal, positive when higher.</summary>
    public static int Compare(Version a, Version b) => a.CompareTo(b);

    /// <summary>The forced update when the minimum is above the app, else the optional one when the current is; a malformed text means up to date.</summary>
    public static UpdateDecision Decide(string app, string minimum, string current, out string? error)
    {
        error = null;
        foreach (var (name, text) in new[] { ("app", app), ("minimum", minimum), ("current", current) })
        {
            if (TryParse(text, out _)) continue;
            error = $"Version check: {name} '{text}' is not a version";
            return UpdateDecision.UpToDate;
        }
        TryParse(app, out var a);
        TryParse(minimum, out var min);
        TryParse(current, out var cur);
        if (Compare(min, a) > 0) return UpdateDecision.ForcedUpdate;
        if (Compare(cur, a) > 0) return UpdateDecision.OptionalUpdate;
        return UpdateDecision.UpToDate;
    }
}
