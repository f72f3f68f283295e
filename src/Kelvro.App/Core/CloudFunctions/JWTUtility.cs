using System.Text;
using System.Text.Json;

namespace Kelvro.App.Core.CloudFunctions;

/// <summary>
/// Reads the backend's access token, a JSON Web Token whose signature the device does not check: its payload and expiry.
/// </summary>
public static class JWTUtility
{
    public const string IllegalBase64Url = "Illegal base64url string!";

    /// <summary>The access token's payload.</summary>
    public sealed class JWTAccessToken
    {
        public string? userId { get; set; }
        public bool testAccess { get; set; }
        public int iat { get; set; }
        public int exp { get; set; }
    }

    /// <summary>The bytes of a base64url text; a length of 1 modulo 4 (or any text that is not base64url) is an argument error.</summary>
    public static byte[] Decode(string input)
    {
        var output = input.Replace('-', '+').Replace('_', '/');
        switch (output.Length % 4)
        {
            case 0: break;
            case 2: output += "=="; break;
            case 3: output += "="; break;
            default: throw new ArgumentException(IllegalBase64Url, nameof(input));
        }
        try
        {
            return Convert.FromBase64String(output);
        }
        catch (FormatException ex)
        {
            throw new ArgumentException(IllegalBase64Url, nameof(input), ex);
        }
    }

    /// <summary>The second dot-separated part of the token, decoded and read as UTF-8 JSON; a token without one is an argument error.</summary>
    public static JWTAccessToken GetAccessTokenPayload(string _token)
    {
        var parts = _token.Split('.');
        if (parts.Length < 2) throw new ArgumentException("Not a JSON Web Token", nameof(_token));
        var json = Encoding.UTF8.GetString(Decode(parts[1]));
        return JsonSerializer.Deserialize<JWTAccessToken>(json) ?? throw new ArgumentException("Empty token payload", nameof(_token));
    }

    /// <summary>True when the seconds since 1970-01-01 UTC at <paramref name="utcNow"/> are strictly more than the payload's exp.</summary>
    public static bool IsAccessTokenExpired(string _token, DateTime utcNow) =>
        new DateTimeOffset(utcNow, TimeSpan.Zero).ToUnixTimeSeconds() > GetAccessTokenPayload(_token).exp;

    public static bool IsAccessTokenExpired(string _token) => IsAccessTokenExpired(_token, Kelvro.Engine.Timing.Time.UtcNow);

    public static bool IsAccessTokenTestAccess(string _token) => GetAccessTokenPayload(_token).testAccess;
}
