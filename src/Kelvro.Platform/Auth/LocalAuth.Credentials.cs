/*
 * Turns a presented credential into the stored account it proves, or throws an AuthException with
 * the reason. Resolve is the entry: passwords go to ResolvePassword, while provider tokens pass
 * Validate, and for Apple CheckNonce, before any claim is used. A proven token is matched first by
 * provider link and then by e-mail, and only then may a new account be made. Secrets are
 * registered with the logger's redactor along the way, and the store calls block, so this belongs
 * on a worker thread.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Kelvro.Platform.Auth;

public sealed partial class LocalAuth
{
    private static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(1);
    private readonly JsonWebTokenHandler _tokens = new();

    /// <summary>The account a credential proves. Worker thread.</summary>
    private AccountRecord Resolve(AuthCredential credential, bool createProviderAccount)
    {
        if (credential.Provider == AuthProviderIds.Password) return ResolvePassword(credential);

        // AuthCredential's factories make only four providers and the password one has returned
        // above, so the last arm means Apple.
        var (kind, audience) = credential.Provider switch
        {
            AuthProviderIds.Google => (IdentityProviderKind.Google, Settings.GoogleAudience()),
            AuthProviderIds.Facebook => (IdentityProviderKind.Facebook, Settings.FacebookAppId),
            _ => (IdentityProviderKind.Apple, Settings.AppleServiceId),
        };
        var token = Validate(credential.Token, kind, audience);
        if (kind == IdentityProviderKind.Apple) CheckNonce(token, credential.RawNonce);
        _logger.Redactor.AddSecret(credential.AuthorizationCode);

        var subject = token.Subject;
        // The link is looked up before the address, so a linked person keeps their account even if
        // the provider now reports another e-mail.
        var linked = _store.ByLink(credential.Provider, subject);
        if (linked is not null) return linked;
        var email = EmailAddress.Normalize(token.TryGetPayloadValue<string>("email", out var e) ? e : null);
        if (email is not null && _store.ByEmail(email) is not null)
            throw Error(AuthErrorCode.AccountExistsWithDifferentCredential, AuthException.DifferentCredentialsMessage);
        if (!createProviderAccount) throw Error(AuthErrorCode.UserNotFound, "No account is linked to this sign-in.");

        // A missing claim counts as unverified, and an account whose address was absent or
        // malformed is stored as unverified too.
        bool verified = token.TryGetPayloadValue<bool>("email_verified", out var v) && v;
        var name = token.TryGetPayloadValue<string>("name", out var n) ? n : null;
        var account = new AccountRecord(NewUid(), email, name, verified && email is not null, null, [credential.Provider]);
        // Another sign-in may have taken the address since the check above. The link is written
        // only after this succeeds, so it never points to an account that was not stored.
        if (!_store.Insert(account))
            throw Error(AuthErrorCode.AccountExistsWithDifferentCredential, AuthException.DifferentCredentialsMessage);
        _store.Link(credential.Provider, subject, account.Uid);
        _logger.Info($"Account {account.Uid} created with {credential.Provider}");
        return account;
    }

    private AccountRecord ResolvePassword(AuthCredential credential)
    {
        var password = credential.Password ?? string.Empty;
        _logger.Redactor.AddSecret(password);
        var email = EmailAddress.Normalize(credential.Email) ?? throw Error(AuthErrorCode.InvalidEmail, "The e-mail address is not valid.");
        // No stored password holds half of a surrogate pair, and its UTF-8 form would read as another password's.
        if (EmailAddress.HasLoneSurrogate(password))
        {
            // Does the hashing work of a check without a stored hash, then gives the same error as
            // a wrong password.
            _hasher.VerifyNone(password);
            throw Error(AuthErrorCode.WrongPassword, "The password is wrong.");
        }
        var account = _store.ByEmail(email);
        if (account is null)
        {
            // Spend the work of one real check so a missing account is not told apart by time.
            _hasher.VerifyNone(password);
            throw Error(AuthErrorCode.UserNotFound, "No account has this e-mail address.");
        }
        // The account was made through a provider and has no password to compare.
        if (account.PasswordHash is null)
            throw Error(AuthErrorCode.AccountExistsWithDifferentCredential, AuthException.DifferentCredentialsMessage);
        if (!_hasher.Verify(password, account.PasswordHash))
            throw Error(AuthErrorCode.WrongPassword, "The password is wrong.");
        return account;
    }

    private JsonWebToken Validate(string? token, IdentityProviderKind kind, string audience)
    {
        if (string.IsNullOrEmpty(token)) throw Error(AuthErrorCode.InvalidCredential, "The sign-in token is missing.");
        _logger.Redactor.AddSecret(token);
        // Only Google may have further audiences. Blank entries are dropped, and if none remain
        // the sign-in fails before the token is examined.
        string[] audiences = [.. new[] { audience }.Concat(kind == IdentityProviderKind.Google ? Settings.GoogleAudiences : []).Where(a => !string.IsNullOrEmpty(a))];
        if (audiences.Length == 0) throw Error(AuthErrorCode.InvalidCredential, $"No audience is configured for {kind} sign-in.");
        // Lifetime is left out here and checked below, so that it follows _clock and not the
        // system time. Blocking on the result is acceptable on a worker thread.
        var result = _tokens.ValidateTokenAsync(token, new TokenValidationParameters
        {
            ValidIssuer = LocalIdentityProvider.IssuerOf(kind),
            ValidAudiences = audiences,
            IssuerSigningKey = IdentityProvider.PublicKey,
            ValidAlgorithms = [SecurityAlgorithms.EcdsaSha256],
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ValidateLifetime = false,
        }).GetAwaiter().GetResult();
        if (!result.IsValid)
        {
            // Logs only the exception's type, because its message could carry details of the
            // token.
            _logger.Warning($"{kind} token refused: {result.Exception?.GetType().Name}");
            throw Error(AuthErrorCode.InvalidCredential, $"The {kind} sign-in token is not valid.");
        }
        var jwt = (JsonWebToken)result.SecurityToken;
        var now = _clock.UtcNow;
        // Compared against the clock moved by the skew, never the token's times: a token without "nbf" has the
        // earliest time there is, and one with a far "exp" the latest.
        if (jwt.ValidTo == DateTime.MinValue) throw Error(AuthErrorCode.InvalidCredential, $"The {kind} sign-in token has no expiry.");
        // With one minute of skew, a token expiring at 12:00:00 is accepted up to 12:01:00, and
        // one valid from 12:00:00 is accepted from 11:59:00. A token not yet valid gets the same
        // error as an expired one.
        if (jwt.ValidTo < now - ClockSkew || jwt.ValidFrom > now + ClockSkew)
            throw Error(AuthErrorCode.ExpiredCredential, $"The {kind} sign-in token has expired.");
        if (string.IsNullOrEmpty(jwt.Subject)) throw Error(AuthErrorCode.InvalidCredential, $"The {kind} sign-in token names no subject.");
        return jwt;
    }

    /// <summary>
    /// Ties the token to the sign-in that asked for it: the token carries the SHA-256 of the nonce,
    /// and the caller must present the raw value.
    /// </summary>
    private void CheckNonce(JsonWebToken token, string? rawNonce)
    {
        if (string.IsNullOrEmpty(rawNonce) || !token.TryGetPayloadValue<string>("nonce", out var nonce))
            throw Error(AuthErrorCode.InvalidCredential, "The Apple sign-in has no nonce.");
        _logger.Redactor.AddSecret(rawNonce);
        // Lower-case because the comparison is byte for byte, so a claim in upper-case hex would
        // not match.
        var expected = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(rawNonce))).ToLowerInvariant();
        // Takes the same time wherever the first difference lies, and answers false when the
        // lengths differ, as with a null claim read as empty.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(nonce ?? string.Empty)))
            throw Error(AuthErrorCode.InvalidCredential, "The Apple sign-in nonce does not match.");
    }
}
