using System.Security.Cryptography;
using System.Text.Json;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Threading;
using Kelvro.Engine.Timing;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Kelvro.Platform.Auth;

/// <summary>
/// Stands in for the Google, Facebook and Apple sign-in pages: it keeps the people it knows per provider, opens an
/// <see cref="AccountChooser"/> for each sign-in, and issues ES256-signed tokens for the chosen person. Its signing key
/// is made on first start and kept in the data folder (readable by the user only); none is built in.
/// </summary>
public sealed class LocalIdentityProvider
{
    private readonly string _folder;
    private readonly IMainThread _mainThread;
    private readonly Logger _logger;
    private readonly IClock _clock;
    private readonly ECDsa _key;
    private readonly ECDsaSecurityKey _signingKey;
    private readonly object _gate = new();
    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly Dictionary<IdentityProviderKind, string> _lastSignedIn = new();

    public LocalIdentityProvider(string folder, IMainThread mainThread, Logger logger, IClock clock)
    {
        _folder = folder;
        _mainThread = mainThread;
        _logger = logger;
        _clock = clock;
        Directory.CreateDirectory(folder);
        _key = LoadOrCreateKey(Path.Combine(folder, "signing-key.pem"));
        var keyId = Base64UrlEncoder.Encode(SHA256.HashData(_key.ExportSubjectPublicKeyInfo()))[..16];
        _signingKey = new ECDsaSecurityKey(_key) { KeyId = keyId };
        PublicKey = new ECDsaSecurityKey(ECDsa.Create(_key.ExportParameters(includePrivateParameters: false))) { KeyId = keyId };
    }

    /// <summary>The key that verifies this provider's tokens.</summary>
    public SecurityKey PublicKey { get; }

    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>
    /// Who signs the chosen person's tokens: null signs them here with this machine's key (the embedded account service
    /// trusts it); a client of the shared server asks the server's provider, the only one the server trusts. Worker thread;
    /// fails with <see cref="AuthException"/>.
    /// </summary>
    public Func<LocalIdentity, string, string?, Task<IdentityProviderResult>>? Issuer { get; set; }

    /// <summary>Raised on the main thread when a sign-in needs the user to pick an account.</summary>
    public event Action<AccountChooser>? ChooserOpened;

    public static string IssuerOf(IdentityProviderKind provider) => "https://idp.kelvro.local/" + provider.ToString().ToLowerInvariant();

    /// <summary>Raised on the main thread with the provider and the subject when a person withdraws the app's access.</summary>
    public event Action<IdentityProviderKind, string>? CredentialsRevoked;

    public IReadOnlyList<LocalIdentity> Identities(IdentityProviderKind provider)
    {
        lock (_gate) return LoadIdentities().Where(i => i.Provider == provider && !i.Revoked).ToArray();
    }

    /// <summary>Whether the app still has access for <paramref name="subject"/>: authorized, revoked, or not a person of the provider.</summary>
    public IdentityCredentialState GetCredentialState(IdentityProviderKind provider, string subject)
    {
        lock (_gate)
        {
            var identity = LoadIdentities().FirstOrDefault(i => i.Provider == provider && i.Subject == subject);
            return identity is null ? IdentityCredentialState.NotFound
                : identity.Revoked ? IdentityCredentialState.Revoked : IdentityCredentialState.Authorized;
        }
    }

    /// <summary>
    /// The person withdraws the app's access (at the provider's own settings): they are offered no more, their quick login
    /// ends, and <see cref="CredentialsRevoked"/> tells the app. False when the provider does not know them or they had already.
    /// </summary>
    public bool Revoke(IdentityProviderKind provider, string subject)
    {
        lock (_gate)
        {
            var all = LoadIdentities();
            int index = all.FindIndex(i => i.Provider == provider && i.Subject == subject && !i.Revoked);
            if (index < 0) return false;
            all[index] = all[index] with { Revoked = true };
            PrivateFile.WriteAllText(IdentitiesFile, JsonSerializer.Serialize(all));
            if (_lastSignedIn.GetValueOrDefault(provider) == subject) _lastSignedIn.Remove(provider);
        }
        _logger.Info($"Local identity provider: {provider} subject {subject} revoked the app's access");
        _mainThread.Post(() => CredentialsRevoked?.Invoke(provider, subject));
        return true;
    }

    /// <summary>
    /// Signs the person of this provider's last sign-in in again without the chooser (as the phone's own keychain does);
    /// null when nobody signed in through the provider in this run or their access was revoked. Answers on the main thread.
    /// </summary>
    public Task<IdentityProviderResult?> QuickLoginAsync(IdentityProviderKind provider, string audience, string? nonce = null)
    {
        LocalIdentity? identity;
        lock (_gate)
        {
            identity = _lastSignedIn.TryGetValue(provider, out var subject)
                ? LoadIdentities().FirstOrDefault(i => i.Provider == provider && i.Subject == subject && !i.Revoked) : null;
        }
        var done = new TaskCompletionSource<IdentityProviderResult?>();
        _ = AnswerAsync(done, identity, audience, nonce);
        return done.Task;
    }

    public LocalIdentity AddIdentity(IdentityProviderKind provider, string email, string displayName)
    {
        var normalized = EmailAddress.Normalize(email) ?? throw new ArgumentException("Not an e-mail address.", nameof(email));
        lock (_gate)
        {
            var all = LoadIdentities();
            int known = all.FindIndex(i => i.Provider == provider && i.Email == normalized);
            if (known >= 0 && !all[known].Revoked) return all[known];
            if (known >= 0)
            {
                // Signing in again grants the app access anew.
                all[known] = all[known] with { Revoked = false };
                PrivateFile.WriteAllText(IdentitiesFile, JsonSerializer.Serialize(all));
                return all[known];
            }
            var identity = new LocalIdentity(provider, RandomNumberGenerator.GetHexString(21, lowercase: true), normalized, displayName.Trim());
            all.Add(identity);
            PrivateFile.WriteAllText(IdentitiesFile, JsonSerializer.Serialize(all));
            return identity;
        }
    }

    /// <summary>
    /// Opens the account chooser and answers the tokens of the chosen person for <paramref name="audience"/>, or null
    /// when the user cancels. <paramref name="nonce"/> (Apple) is copied into the identity token. Answers on the main thread.
    /// </summary>
    public Task<IdentityProviderResult?> SignInAsync(IdentityProviderKind provider, string audience, string? nonce = null, CancellationToken cancellationToken = default)
    {
        var chooser = new AccountChooser(provider, Identities(provider), (email, name) => AddIdentity(provider, email, name));
        var done = new TaskCompletionSource<IdentityProviderResult?>();
        cancellationToken.Register(chooser.Cancel);
        _mainThread.Post(() =>
        {
            if (ChooserOpened is null) _logger.Warning($"{provider} sign-in is waiting for an account chooser; none is shown");
            ChooserOpened?.Invoke(chooser);
        });
        _ = AnswerChosenAsync(chooser, done, provider, audience, nonce);
        return done.Task;
    }

    private async Task AnswerChosenAsync(AccountChooser chooser, TaskCompletionSource<IdentityProviderResult?> done, IdentityProviderKind provider,
        string audience, string? nonce)
    {
        var identity = await chooser.Answer.ConfigureAwait(false);
        if (identity is null)
        {
            _mainThread.Post(() => done.TrySetCanceled());
            return;
        }
        await AnswerAsync(done, identity, audience, nonce, () =>
        {
            lock (_gate) _lastSignedIn[provider] = identity.Subject;
        }).ConfigureAwait(false);
    }

    /// <summary>Signs the tokens (here or through <see cref="Issuer"/>), runs <paramref name="issued"/>, then answers them on the main thread.</summary>
    private async Task AnswerAsync(TaskCompletionSource<IdentityProviderResult?> done, LocalIdentity? identity, string audience, string? nonce, Action? issued = null)
    {
        try
        {
            var result = identity is null ? null : Issuer is { } issuer ? await issuer(identity, audience, nonce).ConfigureAwait(false) : Issue(identity, audience, nonce);
            if (result is not null) issued?.Invoke();
            _mainThread.Post(() => done.TrySetResult(result));
        }
        catch (AuthException ex)
        {
            _logger.Warning($"{identity!.Provider} sign-in refused by the provider: {ex.ErrorCode}");
            _mainThread.Post(() => done.TrySetException(ex));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The device's keys could not be read or kept: the sign-in ends instead of waiting for ever.
            _logger.Warning($"{identity!.Provider} sign-in failed: {ex.GetType().Name}");
            _mainThread.Post(() => done.TrySetException(new AuthException(AuthErrorCode.Unavailable, "The sign-in could not be completed.", ex)));
        }
    }

    /// <summary>
    /// Signs tokens for <paramref name="identity"/> now, valid for <see cref="TokenLifetime"/>. <paramref name="emailVerified"/>
    /// false says the provider has not seen the person prove the address.
    /// </summary>
    public IdentityProviderResult Issue(LocalIdentity identity, string audience, string? nonce, bool emailVerified = true)
    {
        var now = _clock.UtcNow;
        var claims = new Dictionary<string, object>
        {
            ["sub"] = identity.Subject,
            ["email"] = identity.Email,
            ["email_verified"] = emailVerified,
            ["name"] = identity.DisplayName,
        };
        if (nonce is not null) claims["nonce"] = nonce;
        string Sign(string use)
        {
            var tokenClaims = new Dictionary<string, object>(claims) { ["token_use"] = use };
            if (use == "access") tokenClaims["scope"] = "public_profile email";
            return _handler.CreateToken(new SecurityTokenDescriptor
            {
                Issuer = IssuerOf(identity.Provider),
                Audience = audience,
                IssuedAt = now,
                NotBefore = now.AddMinutes(-1),
                Expires = now + TokenLifetime,
                Claims = tokenClaims,
                SigningCredentials = new SigningCredentials(_signingKey, SecurityAlgorithms.EcdsaSha256),
            });
        }
        var idToken = Sign("id");
        var accessToken = Sign("access");
        var code = identity.Provider == IdentityProviderKind.Apple ? RandomNumberGenerator.GetHexString(32, lowercase: true) : null;
        _logger.Redactor.AddSecret(idToken);
        _logger.Redactor.AddSecret(accessToken);
        _logger.Redactor.AddSecret(code);
        _logger.Info($"Local identity provider signed in {identity.Provider} subject {identity.Subject}");
        return new IdentityProviderResult(identity, idToken, accessToken, code);
    }

    private string IdentitiesFile => Path.Combine(_folder, "identities.json");

    private List<LocalIdentity> LoadIdentities()
    {
        if (!File.Exists(IdentitiesFile)) return new List<LocalIdentity>();
        try { return JsonSerializer.Deserialize<List<LocalIdentity>>(File.ReadAllText(IdentitiesFile)) ?? new List<LocalIdentity>(); }
        catch (JsonException ex)
        {
            _logger.Warning($"Local identity provider: {IdentitiesFile} is unreadable ({ex.Message}); starting with no accounts");
            return new List<LocalIdentity>();
        }
    }

    private static ECDsa LoadOrCreateKey(string file)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (File.Exists(file))
        {
            key.ImportFromPem(File.ReadAllText(file));
            return key;
        }
        PrivateFile.WriteAllText(file, key.ExportPkcs8PrivateKeyPem());
        return key;
    }
}
