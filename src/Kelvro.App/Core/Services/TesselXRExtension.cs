using System.Security.Cryptography;
using System.Text;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Database;

namespace Kelvro.App.Core.Services;

/// <summary>
/// Shared static helpers without state: cached remote images, file sizes and JSON web requests (routines run on the calling
/// component), nonces for the Apple sign-in, the server-clock check and the translation refresh. Main thread only.
/// </summary>
public static partial class TesselXRExtension
{
    public const string ClockSettingsPath = "AppSettings/ClockSettings";
    public const string NonceAlphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVXYZabcdefghijklmnopqrstuvwxyz-._";
    public const string ShortNonceAlphabet = "123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>
    /// Compares the device clock with the server time of AppSettings/ClockSettings: <see cref="FirestoreBoolState.True"/> when
    /// they differ by 2 minutes or more (whole minutes of the absolute difference above 1), <see cref="FirestoreBoolState.False"/>
    /// otherwise, <see cref="FirestoreBoolState.NoValue"/> when the read fails, is cancelled or the document is missing.
    /// Calls back once, on the main thread.
    /// </summary>
    public static async Task DidUserChangeDateTime(Action<FirestoreBoolState>? changeResult)
    {
        var clock = await ReadClockSettings();
        FirestoreBoolState answer;
        if (clock is null) answer = FirestoreBoolState.NoValue;
        else
        {
            double minutes = Math.Abs((clock.utc - new DateTimeOffset(Time.UtcNow, TimeSpan.Zero)).TotalMinutes);
            answer = (long)minutes > 1 ? FirestoreBoolState.True : FirestoreBoolState.False;
        }
        changeResult?.Invoke(answer);
    }

    /// <summary>Calls back once with the server-time record, or none when it is missing or cannot be read.</summary>
    public static async Task GetTime(Action<ClockSettings?>? clockResult) => clockResult?.Invoke(await ReadClockSettings());

    private static async Task<ClockSettings?> ReadClockSettings()
    {
        try
        {
            var snapshot = await TesselFirebaseRoute.GetFirebaseFirestore().Document(ClockSettingsPath).GetSnapshotAsync();
            return snapshot.ConvertTo<ClockSettings>();
        }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>A random text of <paramref name="length"/> characters of the 64-character nonce alphabet, from a secure source.</summary>
    public static string GenerateRandomString(int length) => RandomText(length, NonceAlphabet);

    /// <summary>The same over the 35-character alphabet.</summary>
    public static string GenerateRandomStringShort(int length) => RandomText(length, ShortNonceAlphabet);

    /// <summary>The SHA-256 digest of the UTF-8 bytes of <paramref name="rawNonce"/>, as 64 lower-case hexadecimal digits.</summary>
    public static string GenerateSHA256NonceFromRawNonce(string rawNonce) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(rawNonce)));

    /// <summary>Draws 16 bytes at a time and keeps those below the alphabet's length, in order, until the text is complete.</summary>
    private static string RandomText(int length, string alphabet)
    {
        if (length <= 0) throw new ArgumentException("Expected nonce to have positive length");
        var result = new StringBuilder(length);
        Span<byte> bytes = stackalloc byte[16];
        while (result.Length < length)
        {
            RandomNumberGenerator.Fill(bytes);
            foreach (byte b in bytes)
            {
                if (result.Length == length) break;
                if (b < alphabet.Length) result.Append(alphabet[b]);
            }
        }
        return result.ToString();
    }
}
