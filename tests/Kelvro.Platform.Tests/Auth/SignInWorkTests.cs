/*
 * Looks at what happens inside a sign-in besides its answer. One test counts the key derivations
 * that PasswordHasher performs and requires equal work for a wrong password and an unknown
 * address. The other signs its own provider tokens with unusual time claims and requires a plain
 * acceptance or refusal, with no exception or error in the captured log.
 */
using System.Security.Cryptography;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Auth;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Kelvro.Platform.Tests.Auth;

public sealed class SignInWorkTests
{
    private const string Password = "Correct-Horse-7";

    [Fact]
    public void An_unknown_address_costs_the_same_key_derivations_as_a_wrong_password()
    {
        using var t = new TestAuth();
        t.Run(t.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", Password));
        t.Auth.SignOut();

        (long Derivations, long Rounds) Cost(string email, string password, AuthErrorCode expected)
        {
            // Work is a running total, so the cost of one attempt is the difference: totals going
            // from (1, 1000) to (2, 2000) give (1, 1000).
            var before = t.Auth.Hasher.Work;
            Assert.Equal(expected, t.Fault(t.Auth.SignInWithEmailAndPasswordAsync(email, password)).ErrorCode);
            var after = t.Auth.Hasher.Work;
            return (after.Derivations - before.Derivations, after.Rounds - before.Rounds);
        }

        var wrongPassword = Cost("ada@example.com", "Wrong-Horse-7", AuthErrorCode.WrongPassword);
        var unknownAddress = Cost("bob@example.com", Password, AuthErrorCode.UserNotFound);
        // One derivation with the full number of rounds is expected. If an unknown address skipped
        // it, the quicker answer would tell which addresses have accounts.
        Assert.Equal((1L, (long)t.Iterations), wrongPassword);
        Assert.Equal(wrongPassword, unknownAddress);
    }

    /// <summary>
    /// A null code means the token is accepted. "nbf" may be absent, but "exp" may not. The last
    /// row lies a day before DateTime.MaxValue, where adding more than a day would overflow.
    /// </summary>
    public static TheoryData<string, Action<SecurityTokenDescriptor, DateTime>, AuthErrorCode?> Lifetimes => new()
    {
        { "no \"nbf\"", (d, now) => d.NotBefore = null, null },
        { "\"nbf\" in ten minutes", (d, now) => d.NotBefore = now.AddMinutes(10), AuthErrorCode.ExpiredCredential },
        { "no \"exp\"", (d, now) => d.Expires = null, AuthErrorCode.InvalidCredential },
        { "\"exp\" at the end of time", (d, now) => d.Expires = DateTime.MaxValue.AddDays(-1), null },
    };

    [Theory]
    [MemberData(nameof(Lifetimes))]
    public void A_provider_token_with_missing_or_extreme_times_is_judged_by_its_claims_without_an_exception(
        string name, Action<SecurityTokenDescriptor, DateTime> change, AuthErrorCode? refusal)
    {
        using var t = new TestAuth();
        using var key = ECDsa.Create();
        // Signing with the provider's own key, under its key id, keeps the signature valid, so the
        // times alone decide the outcome.
        key.ImportFromPem(File.ReadAllText(Path.Combine(t.Folder, "identity-provider", "signing-key.pem")));
        var now = t.Clock.UtcNow;
        var descriptor = new SecurityTokenDescriptor
        {
            Issuer = LocalIdentityProvider.IssuerOf(IdentityProviderKind.Google),
            Audience = TestAuth.GoogleClientId,
            IssuedAt = now,
            NotBefore = now.AddMinutes(-1),
            Expires = now.AddHours(1),
            Claims = new Dictionary<string, object> { ["sub"] = "s-1", ["email"] = "ada@example.com", ["email_verified"] = true },
            SigningCredentials = new SigningCredentials(new ECDsaSecurityKey(key) { KeyId = t.Provider.PublicKey.KeyId }, SecurityAlgorithms.EcdsaSha256),
        };
        change(descriptor, now);
        // With its default setting the handler would fill in missing times itself, and the rows
        // without "nbf" or "exp" would no longer test their absence.
        var token = new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(descriptor);

        var task = t.Auth.SignInWithCredentialAsync(AuthCredential.Google(token));
        if (refusal is null) Assert.Equal("ada@example.com", t.Run(task).Email);
        else Assert.True(refusal == t.Fault(task).ErrorCode, name);
        Assert.DoesNotContain(t.Host.Capture.Entries, e => e.Exception is not null || e.Level >= LogLevel.Error);
    }
}
