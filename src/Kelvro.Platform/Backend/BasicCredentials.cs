using System.Security.Cryptography;
using System.Text;

namespace Kelvro.Platform.Backend;

/// <summary>The utility service's Basic credentials: "Basic " + Base64 of the ISO-8859-1 bytes of "user:password".</summary>
public sealed class BasicCredentials
{
    private readonly byte[] _expected;

    public BasicCredentials(string userName, string password)
    {
        UserName = userName;
        _expected = Encoding.Latin1.GetBytes(userName + ":" + password);
    }

    public string UserName { get; }

    public static string HeaderValue(string userName, string password) =>
        "Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes(userName + ":" + password));

    /// <summary>Checks an Authorization header value in constant time; an empty configured password never matches.</summary>
    public bool Accepts(string? header)
    {
        if (header is null || !header.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase)) return false;
        if (_expected.Length == UserName.Length + 1) return false;
        byte[] given;
        try { given = Convert.FromBase64String(header[6..].Trim()); }
        catch (FormatException) { return false; }
        return CryptographicOperations.FixedTimeEquals(given, _expected);
    }
}
