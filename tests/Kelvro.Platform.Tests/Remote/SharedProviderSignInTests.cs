using System.Net.Http.Json;
using Kelvro.Engine.Hosting;
using Kelvro.Platform.Auth;
using Kelvro.Platform.Remote;
using Kelvro.Server;

namespace Kelvro.Platform.Tests.Remote;

/// <summary>
/// Google, Facebook and Apple sign-in through the shared server: the device's account chooser picks the person, the
/// server's provider signs their tokens for the device's key, and the server's account service checks them as the
/// embedded one does (issuer, audience, signature, expiry, nonce) before it names the account.
/// </summary>
[Collection(ServerRestartCollection.Name)]
public sealed class SharedProviderSignInTests : IDisposable
{
    private const string GoogleClient = "kelvro-test.web.client";
    private readonly HeadlessHost _host = new();
    private readonly SharedServer _server;
    private readonly List<IDisposable> _owned = new();

    public SharedProviderSignInTests()
    {
        _host.World.BindToCurrentThread();
        var content = Path.Combine(_host.DataPath, "content");
        Directory.CreateDirectory(Path.Combine(content, "remote-config"));
        File.WriteAllText(Path.Combine(content, "remote-config", "test-kelvro.json"), $$"""{ "FirebaseWebClientId": "{{GoogleClient}}" }""");
        var options = new SharedServerOptions
        {
            ContentRoot = content,
            DataDir = Path.Combine(_host.DataPath, "server"),
            Seed = false,
            Triggers = false,
        };
        _server = Task.Run(() => SharedServer.StartAsync(options, _host.World.Logger)).GetAwaiter().GetResult();
    }

    /// <summary>One device: its own identity folder and keys, the remote account service, the server's provider as issuer.</summary>
    private sealed record Device(RemoteAuth Auth, LocalIdentityProvider Identities, RemoteEndpoint Endpoint);

    private Device NewDevice(string name, bool serverIssues = true)
    {
        RemoteAuth? auth = null;
        var endpoint = new RemoteEndpoint([_server.Address], () => auth!.SignInToken);
        _owned.Add(endpoint);
        var identities = new LocalIdentityProvider(Path.Combine(_host.DataPath, name, "identity"), _host.World.MainThread, _host.World.Logger, _host.Clock);
        if (serverIssues) identities.Issuer = new RemoteIdentityIssuer(endpoint, Path.Combine(_host.DataPath, name, "auth-remote"), _host.World.Logger).IssueAsync;
        auth = new RemoteAuth(endpoint, Path.Combine(_host.DataPath, name, "auth-remote"), identities, _host.World.MainThread, _host.World.Logger);
        return new Device(auth, identities, endpoint);
    }

    private T Run<T>(Task<T> task) => _host.RunUntilComplete(task, timeoutSeconds: 600);

    private AuthException Refusal(Task task)
    {
        _host.RunUntil(() => task.IsCompleted, timeoutSeconds: 600);
        Assert.True(task.IsFaulted, $"expected a refusal, got {task.Status}");
        return Assert.IsType<AuthException>(task.Exception!.InnerException);
    }

    private static (IdentityProviderKind Kind, string Audience) Provider(string provider) => provider switch
    {
        AuthProviderIds.Google => (IdentityProviderKind.Google, GoogleClient),
        AuthProviderIds.Facebook => (IdentityProviderKind.Facebook, Kelvro.Platform.CloudApp.SocialSdk.DefaultAppId),
        _ => (IdentityProviderKind.Apple, new AuthSettings().AppleServiceId),
    };

    private static AuthCredential Credential(string provider, IdentityProviderResult tokens, string rawNonce) => provider switch
    {
        AuthProviderIds.Google => AuthCredential.Google(tokens.IdToken),
        AuthProviderIds.Facebook => AuthCredential.Facebook(tokens.AccessToken),
        _ => AuthCredential.Apple(tokens.IdToken, rawNonce, tokens.AuthorizationCode),
    };

    private static string Nonce(string raw) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(raw))).ToLowerInvariant();

    /// <summary>The device's chooser opens; the person is added there the first time and picked from the list after.</summary>
    private IdentityProviderResult Choose(Device device, IdentityProviderKind kind, string audience, string email, string? nonce)
    {
        void Answer(AccountChooser chooser)
        {
            if (chooser.Accounts.FirstOrDefault(a => a.Email == email) is { } known) chooser.Choose(known);
            else chooser.AddAccount(email, "Ada Lovelace");
        }
        device.Identities.ChooserOpened += Answer;
        try { return Run(device.Identities.SignInAsync(kind, audience, nonce))!; }
        finally { device.Identities.ChooserOpened -= Answer; }
    }

    [Theory]
    [InlineData(AuthProviderIds.Google)]
    [InlineData(AuthProviderIds.Facebook)]
    [InlineData(AuthProviderIds.Apple)]
    public void A_provider_sign_in_through_the_server_makes_one_account_and_finds_it_again(string provider)
    {
        var (kind, audience) = Provider(provider);
        var phone = NewDevice("phone");
        string raw = "raw-nonce-" + provider;
        var tokens = Choose(phone, kind, audience, "ada@example.org", Nonce(raw));
        var account = Run(phone.Auth.SignInWithCredentialAsync(Credential(provider, tokens, raw)));
        Assert.Equal("ada@example.org", account.Email);
        Assert.Contains(provider, account.Providers);
        // The server's provider saw no proof of the address.
        Assert.False(account.IsEmailVerified);
        Assert.Equal(account.Uid, _server.Auth.AccountOfSignInToken(phone.Auth.SignInToken)?.Uid);

        // The same person again, after a sign-out: the chooser offers them, and the server finds the same account.
        phone.Auth.SignOut();
        var again = Choose(phone, kind, audience, "ada@example.org", Nonce(raw + "-2"));
        Assert.Equal(tokens.Identity.Subject, again.Identity.Subject);
        Assert.Equal(account.Uid, Run(phone.Auth.SignInWithCredentialAsync(Credential(provider, again, raw + "-2"))).Uid);
    }

    [Fact]
    public void The_server_refuses_tokens_it_did_not_sign_people_of_other_devices_and_other_apps()
    {
        var phone = NewDevice("phone");
        var tokens = Choose(phone, IdentityProviderKind.Google, GoogleClient, "ada@example.org", null);
        var ada = Run(phone.Auth.SignInWithCredentialAsync(AuthCredential.Google(tokens.IdToken)));

        // A device signing its own tokens (its key is not the server's): refused whatever they say.
        var forger = NewDevice("forger", serverIssues: false);
        var forged = Choose(forger, IdentityProviderKind.Google, GoogleClient, "ada@example.org", null);
        Assert.Equal(AuthErrorCode.InvalidCredential, Refusal(forger.Auth.SignInWithCredentialAsync(AuthCredential.Google(forged.IdToken))).ErrorCode);

        // Another device adding the same address gets no tokens for it.
        var other = NewDevice("other");
        other.Identities.ChooserOpened += c => c.AddAccount("ada@example.org", "Not Ada");
        Assert.Equal(AuthErrorCode.AccountExistsWithDifferentCredential,
            Refusal(other.Identities.SignInAsync(IdentityProviderKind.Google, GoogleClient)).ErrorCode);

        // Ada's subject without her device's key, or for an app the server does not serve: no tokens either.
        using var http = new HttpClient();
        AuthErrorCode Ask(ProviderTokenRequest request)
        {
            using var answer = Run(http.PostAsJsonAsync(new Uri(_server.Address, AccountEndpoints.Root + "provider-token"), request, StoreWire.Json));
            Assert.Equal(400, (int)answer.StatusCode);
            var error = Run(answer.Content.ReadFromJsonAsync<AccountEndpoints.ErrorBody>(StoreWire.Json))!;
            return Enum.Parse<AuthErrorCode>(error.Code);
        }
        string subject = tokens.Identity.Subject;
        Assert.Equal(AuthErrorCode.InvalidCredential,
            Ask(new ProviderTokenRequest(AuthProviderIds.Google, subject, "ada@example.org", "Ada", new string('0', 64), GoogleClient, null)));
        Assert.Equal(AuthErrorCode.InvalidCredential,
            Ask(new ProviderTokenRequest(AuthProviderIds.Google, "fresh0subject", "eve@example.org", "Eve", new string('1', 64), "another.web.client", null)));
        Assert.Equal(AuthErrorCode.InvalidCredential,
            Ask(new ProviderTokenRequest(AuthProviderIds.Google, "fresh0subject", "eve@example.org", "Eve", "short", GoogleClient, null)));

        // An Apple token whose nonce is not the one the sign-in sent is refused, as in the embedded service.
        var apple = Choose(phone, IdentityProviderKind.Apple, new AuthSettings().AppleServiceId, "ada.apple@example.org", Nonce("sent"));
        Assert.Equal(AuthErrorCode.InvalidCredential,
            Refusal(phone.Auth.SignInWithCredentialAsync(AuthCredential.Apple(apple.IdToken, "another", apple.AuthorizationCode))).ErrorCode);
        Assert.Equal(ada.Uid, phone.Auth.CurrentUser?.Uid);
    }

    public void Dispose()
    {
        foreach (var owned in _owned) owned.Dispose();
        Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        _host.Dispose();
    }
}
