/*
 * Trades a person chosen on the device for tokens of the shared server. IssueAsync posts the
 * identity with a device key from KeyOf, then turns the answer into an IdentityProviderResult or
 * an AuthException. KeyOf reads its JSON map of keys from disk on each call and writes it back
 * only when it adds one. Keys and tokens are given to the log redactor as soon as they are known.
 */
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Auth;

namespace Kelvro.Platform.Remote;

/// <summary>
/// The shared server's sign-in provider as this device reaches it (<see cref="LocalIdentityProvider.Issuer"/>): the person
/// chosen on the device is sent with a key of this device made for them at their first sign-in and kept in a file only the
/// user can read, and the server answers tokens signed with its own provider key. Fails with <see cref="AuthException"/>.
/// </summary>
public sealed class RemoteIdentityIssuer(RemoteEndpoint endpoint, string folder, Logger logger)
{
    private readonly string _keysFile = Path.Combine(folder, "provider-keys.json");
    /// <summary>
    /// Held over the whole read, add and write of the key file, so two sign-ins at once through
    /// this object cannot overwrite each other's new key.
    /// </summary>
    private readonly object _gate = new();

    public async Task<IdentityProviderResult> IssueAsync(LocalIdentity identity, string audience, string? nonce)
    {
        var request = new ProviderTokenRequest(ProviderId(identity.Provider), identity.Subject, identity.Email, identity.DisplayName,
            KeyOf(identity), audience, nonce);
        HttpResponseMessage response;
        try
        {
            // Idempotent lets the endpoint send again even when the first try may have arrived:
            // with two servers, up to four attempts. No caller can cancel, so a cancellation
            // caught below is the client's timeout.
            response = await endpoint.SendAsync(HttpMethod.Post, AccountEndpoints.Root + "provider-token", request, idempotent: true, CancellationToken.None)
                .ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException)
        {
            throw new AuthException(AuthErrorCode.Unavailable, "The sign-in provider could not be reached.", ex);
        }
        using (response)
        {
            if (!response.IsSuccessStatusCode)
            {
                AccountEndpoints.ErrorBody? error = null;
                try { error = await response.Content.ReadFromJsonAsync<AccountEndpoints.ErrorBody>(StoreWire.Json).ConfigureAwait(false); }
                catch (Exception ex) when (ex is JsonException or NotSupportedException) { }
                // A body that is not JSON, or a code that does not parse, becomes Unavailable; the
                // message then falls back to the HTTP status.
                var code = error is not null && Enum.TryParse<AuthErrorCode>(error.Code, out var parsed) ? parsed : AuthErrorCode.Unavailable;
                throw new AuthException(code, error?.Message ?? $"The sign-in provider answered {(int)response.StatusCode}.");
            }
            AccountEndpoints.ProviderTokens? tokens = null;
            try { tokens = await response.Content.ReadFromJsonAsync<AccountEndpoints.ProviderTokens>(StoreWire.Json).ConfigureAwait(false); }
            catch (Exception ex) when (ex is JsonException or NotSupportedException) { }
            if (tokens is null) throw new AuthException(AuthErrorCode.Unavailable, "The sign-in provider answered nothing.");
            logger.Redactor.AddSecret(tokens.IdToken);
            logger.Redactor.AddSecret(tokens.AccessToken);
            logger.Redactor.AddSecret(tokens.AuthorizationCode);
            logger.Info($"Shared server's sign-in provider signed in {identity.Provider} subject {identity.Subject}");
            return new IdentityProviderResult(identity, tokens.IdToken, tokens.AccessToken, tokens.AuthorizationCode);
        }
    }

    /// <summary>
    /// Kinds without an arm of their own go out as Apple.
    /// </summary>
    private static string ProviderId(IdentityProviderKind kind) => kind switch
    {
        IdentityProviderKind.Google => AuthProviderIds.Google,
        IdentityProviderKind.Facebook => AuthProviderIds.Facebook,
        _ => AuthProviderIds.Apple,
    };

    /// <summary>This device's key for the person, made and kept at its first use.</summary>
    private string KeyOf(LocalIdentity identity)
    {
        // The provider is part of the name, so subject 42 at Google and at Facebook get separate
        // keys.
        string name = identity.Provider + "/" + identity.Subject;
        lock (_gate)
        {
            Dictionary<string, string> keys = new();
            if (File.Exists(_keysFile))
            {
                // After a parse failure the map stays empty, so the write below replaces the file
                // with this one key.
                try { keys = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(_keysFile)) ?? new(); }
                catch (JsonException) { logger.Warning("The sign-in provider keys are unreadable; new ones are made"); }
            }
            if (!keys.TryGetValue(name, out var key))
            {
                // 32 random bytes give 64 hex characters.
                key = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
                keys[name] = key;
                // Saved before it is returned, so no key is sent that the device has not kept.
                PrivateFile.WriteAllText(_keysFile, JsonSerializer.Serialize(keys));
            }
            logger.Redactor.AddSecret(key);
            return key;
        }
    }
}
