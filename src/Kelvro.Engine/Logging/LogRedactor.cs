using System.Text.RegularExpressions;

namespace Kelvro.Engine.Logging;

/// <summary>
/// Removes credentials from log text before any sink sees it: passwords, tokens, keys and authorization headers
/// by pattern, plus any literal value registered as secret (a fetched key, a generated token).
/// </summary>
public sealed partial class LogRedactor
{
    public const string Mask = "***";

    private readonly HashSet<string> _secrets = new(StringComparer.Ordinal);
    private string[] _ordered = [];

    [GeneratedRegex(@"(?i)\b(authorization|proxy-authorization)(\s*[:=]\s*)(basic|bearer)?\s*[^\s,;""']+")]
    private static partial Regex AuthHeader();

    [GeneratedRegex(@"(?i)\b(bearer|basic)\s+[A-Za-z0-9\-._~+/]+=*")]
    private static partial Regex SchemeToken();

    [GeneratedRegex(@"(?i)(""?(?:password|passwd|pwd|newpassword|currentpassword|secret|token|idtoken|id_token|accesstoken|access_token|refreshtoken|refresh_token|apikey|api_key|privatekey|private_key|nonce|code)""?)(\s*[:=]\s*)(""[^""]*""|[^\s,;&}]+)")]
    private static partial Regex KeyValue();

    [GeneratedRegex(@"eyJ[A-Za-z0-9_\-]{4,}\.[A-Za-z0-9_\-]{4,}\.[A-Za-z0-9_\-]*")]
    private static partial Regex Jwt();

    /// <summary>Registers a literal that must never appear in the log. Safe from any thread.</summary>
    public void AddSecret(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length < 4) return;
        lock (_secrets)
        {
            if (_secrets.Add(value)) _ordered = _secrets.OrderByDescending(s => s.Length).ToArray();
        }
    }

    public string Redact(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        foreach (var secret in _ordered)
            text = text.Replace(secret, Mask, StringComparison.Ordinal);
        text = AuthHeader().Replace(text, m => m.Groups[1].Value + m.Groups[2].Value + Mask);
        text = SchemeToken().Replace(text, m => m.Groups[1].Value + " " + Mask);
        text = Jwt().Replace(text, Mask);
        text = KeyValue().Replace(text, m => m.Groups[1].Value + m.Groups[2].Value + Mask);
        return text;
    }
}
