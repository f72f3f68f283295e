using System.Security.Cryptography;
using System.Text;

namespace Kelvro.Platform.Auth;

/// <summary>What a device asks the shared server's sign-in provider for: tokens of one of its people, proven by the device's key.</summary>
public sealed record ProviderTokenRequest(string Provider, string Subject, string Email, string DisplayName, string Key, string Audience, string? Nonce);

public sealed partial class LocalAuth
{
    /// <summary>The shortest device key the provider takes (hex digits of 32 random bytes).</summary>
    public const int MinimumDeviceKeyLength = 32;

    /// <summary>
    /// The shared server's stand-in for the Google, Facebook and Apple sign-in pages: signs tokens with this server's
    /// provider key (the one <see cref="Resolve"/> checks) for a person of a device. The first request for a subject
    /// registers it with its e-mail, name and the hash of the device's key; later ones must bring the same key, and get
    /// the registered e-mail and name whatever they say. An e-mail another device registered first is refused. The
    /// tokens say the e-mail is not verified: nothing here saw the person prove it. Worker thread.
    /// </summary>
    public Task<IdentityProviderResult> IssueProviderTokensAsync(ProviderTokenRequest request) => Task.Run(() =>
    {
        // A body may leave out any field.
        request = request with
        {
            Provider = request.Provider ?? string.Empty, Subject = request.Subject ?? string.Empty, Email = request.Email ?? string.Empty,
            DisplayName = request.DisplayName ?? string.Empty, Key = request.Key ?? string.Empty, Audience = request.Audience ?? string.Empty,
        };
        _logger.Redactor.AddSecret(request.Key);
        var (kind, audience) = request.Provider switch
        {
            AuthProviderIds.Google => (IdentityProviderKind.Google, Settings.GoogleAudience()),
            AuthProviderIds.Facebook => (IdentityProviderKind.Facebook, Settings.FacebookAppId),
            AuthProviderIds.Apple => (IdentityProviderKind.Apple, Settings.AppleServiceId),
            _ => throw Error(AuthErrorCode.InvalidCredential, $"Unknown sign-in provider \"{request.Provider}\"."),
        };
        bool audienceKnown = request.Audience.Length > 0 && (request.Audience == audience
            || (kind == IdentityProviderKind.Google && Settings.GoogleAudiences.Contains(request.Audience)));
        if (!audienceKnown) throw Error(AuthErrorCode.InvalidCredential, $"The {kind} sign-in is not for this app.");
        if (request.Subject.Length is 0 or > 64 || !request.Subject.All(char.IsAsciiLetterOrDigit))
            throw Error(AuthErrorCode.InvalidCredential, $"The {kind} person is not valid.");
        if (request.Key.Length < MinimumDeviceKeyLength) throw Error(AuthErrorCode.InvalidCredential, $"The {kind} device key is not valid.");
        var keyHash = AccountStore.HashToken(request.Key);

        var known = _store.ProviderPerson(request.Provider, request.Subject);
        if (known is null)
        {
            var email = EmailAddress.Normalize(request.Email) ?? throw Error(AuthErrorCode.InvalidEmail, "The e-mail address is not valid.");
            var name = request.DisplayName.Trim();
            if (_store.AddProviderPerson(request.Provider, request.Subject, email, name, keyHash))
                _logger.Info($"Sign-in provider: {kind} subject {request.Subject} registered");
            known = _store.ProviderPerson(request.Provider, request.Subject)
                ?? throw Error(AuthErrorCode.AccountExistsWithDifferentCredential, $"Another device already signs in to this {kind} account.");
        }
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(known.Value.KeyHash), Encoding.ASCII.GetBytes(keyHash)))
            throw Error(AuthErrorCode.InvalidCredential, $"The {kind} sign-in does not come from the device of this person.");
        var person = new LocalIdentity(kind, request.Subject, known.Value.Email, known.Value.DisplayName);
        return IdentityProvider.Issue(person, request.Audience, request.Nonce, emailVerified: false);
    });
}
