namespace Kelvro.App.Profile;

/// <summary>
/// Content keys come from the database and name folders of the content cache: a usable key is one plain name (letters,
/// digits, '-', '_', '.'), never "." or "..", so its cache entry always lies directly under the cache root.
/// </summary>
public static class ContentKeys
{
    public const int MaxLength = 128;

    public static bool IsSafe(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxLength || key == "." || key == ".." || key.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) return false;
        return true;
    }
}
