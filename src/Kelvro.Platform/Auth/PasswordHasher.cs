using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kelvro.Platform.Auth;

/// <summary>
/// PBKDF2-SHA256 password hashes with a random 16-byte salt per hash, stored as
/// "pbkdf2-sha256${iterations}${salt}${hash}" (base64). Verification reads the count from the hash and compares in
/// constant time, so hashes made with another count still verify.
/// </summary>
public sealed class PasswordHasher
{
    public const int DefaultIterations = 600_000;
    private const string Scheme = "pbkdf2-sha256";

    public PasswordHasher(int iterations = DefaultIterations)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        Iterations = iterations;
    }

    public int Iterations { get; }

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Derive(password, salt, Iterations);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException) { return false; }
        var actual = Derive(password, salt, iterations);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>
    /// Does the work of one <see cref="Verify"/> against a hash of this hasher's count and answers false, so a sign-in
    /// for an address without an account takes as long as one with a wrong password.
    /// </summary>
    public bool VerifyNone(string password)
    {
        Derive(password, RandomNumberGenerator.GetBytes(16), Iterations);
        return false;
    }

    /// <summary>How many derivations this hasher has made, and their rounds in all (tests compare the work of sign-in paths).</summary>
    internal (long Derivations, long Rounds) Work => (Interlocked.Read(ref _derivations), Interlocked.Read(ref _rounds));

    private long _derivations;
    private long _rounds;

    private byte[] Derive(string password, byte[] salt, int iterations)
    {
        Interlocked.Increment(ref _derivations);
        Interlocked.Add(ref _rounds, iterations);
        return Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);
    }
}
