using System.Security.Cryptography;
using System.Text.Json;
using Kelvro.Platform.Auth;

namespace Kelvro.Platform.Backend;

/// <summary>
/// The utility service's Basic credentials of this installation: made at the backend's first start and kept in its
/// data folder in a file only the user can read, as the identity provider's signing key is. None are built in.
/// </summary>
public sealed class UtilityCredentials
{
    public const string FileName = "utility-credentials.json";
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public UtilityCredentials(string userName, string password)
    {
        UserName = userName;
        Password = password;
    }

    public string UserName { get; }

    public string Password { get; }

    /// <summary>
    /// Reads the credentials kept in <paramref name="folder"/>, or makes new ones there (a user name and a 32-character
    /// random password) when there are none or the file cannot be read.
    /// </summary>
    public static UtilityCredentials LoadOrCreate(string folder)
    {
        var file = Path.Combine(folder, FileName);
        if (File.Exists(file))
        {
            try
            {
                var kept = JsonSerializer.Deserialize<Stored>(File.ReadAllText(file));
                if (kept is { UserName.Length: > 0, Password.Length: > 0 }) return new UtilityCredentials(kept.UserName, kept.Password);
            }
            catch (JsonException) { /* made again below */ }
        }
        var made = new UtilityCredentials("utility-" + RandomNumberGenerator.GetHexString(8, lowercase: true),
            RandomNumberGenerator.GetString(Alphabet, 32));
        PrivateFile.WriteAllText(file, JsonSerializer.Serialize(new Stored(made.UserName, made.Password)));
        return made;
    }

    /// <summary>The user name only: the password never reaches a log line.</summary>
    public override string ToString() => UserName;

    private sealed record Stored(string UserName, string Password);
}
