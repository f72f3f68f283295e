namespace Kelvro.Platform.Auth;

/// <summary>E-mail addresses as accounts key them: trimmed and lower-cased, so "Ada@Example.com " and "ada@example.com" are one.</summary>
public static class EmailAddress
{
    /// <summary>The normalised address, or null when it is not one.</summary>
    public static string? Normalize(string? email)
    {
        if (email is null) return null;
        var trimmed = email.Trim().ToLowerInvariant();
        int at = trimmed.IndexOf('@');
        if (at <= 0 || at != trimmed.LastIndexOf('@') || trimmed.Length > 254) return null;
        var domain = trimmed[(at + 1)..];
        if (domain.Length < 3 || !domain.Contains('.') || domain.StartsWith('.') || domain.EndsWith('.') || domain.Contains("..")) return null;
        foreach (char c in trimmed)
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '<' or '>' or '"' or ',' or ';' or '(' or ')' or '[' or ']' or '\\') return null;
        return HasLoneSurrogate(trimmed) ? null : trimmed;
    }

    /// <summary>Whether the text holds half of a surrogate pair without its other half (it is not well-formed UTF-16).</summary>
    public static bool HasLoneSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return true;
        }
        return false;
    }
}
