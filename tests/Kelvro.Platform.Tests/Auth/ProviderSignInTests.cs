/*
 * Tests sign-in through LocalIdentityProvider, which stands for Google, Facebook and Apple, and
 * the credentials that LocalAuth accepts from it. TestAuth.ProviderSignIn answers the account
 * chooser and returns the provider's tokens; a test wraps one in an AuthCredential and passes it
 * to LocalAuth, which checks it and finds or makes the account. The bad-token cases each spoil one
 * thing on that path. The last test stays with the provider alone and follows a person through
 * revocation and back.
 */
using System.Security.Cryptography;
using System.Text;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Auth;

namespace Kelvro.Platform.Tests.Auth;

public sealed class ProviderSignInTests
{
    [Fact]
    public void A_google_account_chosen_in_the_chooser_signs_in_and_comes_back_to_the_same_account()
    {
        using var t = new TestAuth();
        var first = t.ProviderSignIn(IdentityProviderKind.Google, "ada@gmail.test", TestAuth.GoogleClientId);
        var account = t.Run(t.Auth.SignInWithCredentialAsync(AuthCredential.Google(first.IdToken)));
        Assert.Equal(["google.com"], account.Providers);
        Assert.True(account.IsEmailVerified);
        Assert.Equal("ada@gmail.test", account.Email);
        t.Auth.SignOut();

        // ProviderSignIn picks an account the chooser already lists under this address and adds
        // one only if there is none. Either way the new token must lead to the same Uid, not to a
        // second account.
        var again = t.ProviderSignIn(IdentityProviderKind.Google, "ada@gmail.test", TestAuth.GoogleClientId);
        Assert.Equal(account.Uid, t.Run(t.Auth.SignInWithCredentialAsync(AuthCredential.Google(again.IdToken))).Uid);
    }

    [Fact]
    public void Facebook_and_apple_sign_ins_make_accounts_of_their_own()
    {
        using var t = new TestAuth();
        var facebook = t.ProviderSignIn(IdentityProviderKind.Facebook, "ada@fb.test", t.Auth.Settings.FacebookAppId);
        Assert.Equal(["facebook.com"], t.Run(t.Auth.SignInWithCredentialAsync(AuthCredential.Facebook(facebook.AccessToken))).Providers);

        var rawNonce = "raw-nonce-0123456789abcdef";
        // The provider receives only the hash of the nonce, while the credential below carries the
        // raw text. LocalAuth can then hash the raw nonce and compare it with the token, which the
        // "apple nonce mismatch" case relies on.
        var apple = t.ProviderSignIn(IdentityProviderKind.Apple, "ada@apple.test", t.Auth.Settings.AppleServiceId, Sha256(rawNonce));
        var account = t.Run(t.Auth.SignInWithCredentialAsync(AuthCredential.Apple(apple.IdToken, rawNonce, apple.AuthorizationCode)));
        Assert.Equal(["apple.com"], account.Providers);
    }

    [Fact]
    public void A_cancelled_chooser_ends_the_provider_sign_in_cancelled()
    {
        using var t = new TestAuth();
        t.Provider.ChooserOpened += c => c.Cancel();
        var task = t.Provider.SignInAsync(IdentityProviderKind.Google, TestAuth.GoogleClientId);
        // Waits for completion only, so that the status can be read afterwards; TestAuth.Fault
        // would not do, as it demands a faulted task and this one is cancelled.
        t.Host.RunUntil(() => task.IsCompleted, timeoutSeconds: 600);
        Assert.True(task.IsCanceled);
    }

    [Fact]
    public void An_address_registered_under_another_method_answers_the_different_credentials_message()
    {
        using var t = new TestAuth();
        t.Run(t.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "Password-1"));
        t.Auth.SignOut();
        // The address already belongs to a password account. Google vouching for it must not join
        // the two or open the existing account.
        var google = t.ProviderSignIn(IdentityProviderKind.Google, "ada@example.com", TestAuth.GoogleClientId);
        var fault = t.Fault(t.Auth.SignInWithCredentialAsync(AuthCredential.Google(google.IdToken)));
        Assert.Equal(AuthErrorCode.AccountExistsWithDifferentCredential, fault.ErrorCode);
        Assert.Contains("An account already exists with the same email address but different sign-in credentials", fault.Message);

        // The same clash the other way round: the account comes from Facebook first, and the
        // password sign-in must then answer with the same message instead of a plain wrong
        // password.
        var facebook = t.ProviderSignIn(IdentityProviderKind.Facebook, "bob@example.com", t.Auth.Settings.FacebookAppId);
        t.Run(t.Auth.SignInWithCredentialAsync(AuthCredential.Facebook(facebook.AccessToken)));
        t.Auth.SignOut();
        var byPassword = t.Fault(t.Auth.SignInWithEmailAndPasswordAsync("bob@example.com", "Password-1"));
        Assert.Contains("An account already exists with the same email address but different sign-in credentials", byPassword.Message);
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below. "not a token" has no case of its
    /// own and falls to the default, so a new row needs its own case or it would only repeat that
    /// one.
    /// </summary>
    public static TheoryData<string, AuthErrorCode> BadTokens => new()
    {
        { "forged", AuthErrorCode.InvalidCredential },
        { "expired", AuthErrorCode.ExpiredCredential },
        { "wrong audience", AuthErrorCode.InvalidCredential },
        { "other provider's token", AuthErrorCode.InvalidCredential },
        { "tampered payload", AuthErrorCode.InvalidCredential },
        { "apple nonce mismatch", AuthErrorCode.InvalidCredential },
        { "not a token", AuthErrorCode.InvalidCredential },
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public void A_bad_provider_token_is_refused(string name, AuthErrorCode code)
    {
        using var t = new TestAuth();
        AuthCredential credential;
        switch (name)
        {
            case "forged":
                // A second provider with its own folder has its own signing key. Its token has the
                // right kind and audience, so the signature is what must give it away.
                var other = new LocalIdentityProvider(Path.Combine(t.Host.DataPath, "elsewhere"), t.Host.World.MainThread, t.Host.World.Logger, t.Clock);
                var person = other.AddIdentity(IdentityProviderKind.Google, "eve@example.com", "Eve");
                credential = AuthCredential.Google(other.Issue(person, TestAuth.GoogleClientId, null).IdToken);
                break;
            case "expired":
                var token = t.ProviderSignIn(IdentityProviderKind.Google, "ada@example.com", TestAuth.GoogleClientId).IdToken;
                // The token is issued first and the clock moved after, so it was valid once. This
                // is the one row that expects ExpiredCredential.
                t.Clock.Advance(TimeSpan.FromHours(2).TotalSeconds);
                credential = AuthCredential.Google(token);
                break;
            case "wrong audience":
                credential = AuthCredential.Google(t.ProviderSignIn(IdentityProviderKind.Google, "ada@example.com", "someone-else").IdToken);
                break;
            case "other provider's token":
                // The audience is the Google one on purpose, so that the refusal has to come from
                // the issuer, which differs for each provider kind.
                credential = AuthCredential.Google(t.ProviderSignIn(IdentityProviderKind.Facebook, "ada@example.com", TestAuth.GoogleClientId).IdToken);
                break;
            case "tampered payload":
                // A signed token is header.payload.signature. Only the middle part is decoded,
                // altered and encoded again; the old signature no longer fits the new payload.
                var parts = t.ProviderSignIn(IdentityProviderKind.Google, "ada@example.com", TestAuth.GoogleClientId).IdToken.Split('.');
                var payload = Encoding.UTF8.GetString(Microsoft.IdentityModel.Tokens.Base64UrlEncoder.DecodeBytes(parts[1]))
                    .Replace("ada@example.com", "root@example.com");
                credential = AuthCredential.Google(parts[0] + "." + Microsoft.IdentityModel.Tokens.Base64UrlEncoder.Encode(payload) + "." + parts[2]);
                break;
            case "apple nonce mismatch":
                // The token is bound to the hash of "one-nonce", but the credential presents
                // "another-nonce", as it would if a token were replayed in another sign-in.
                var apple = t.ProviderSignIn(IdentityProviderKind.Apple, "ada@example.com", t.Auth.Settings.AppleServiceId, Sha256("one-nonce"));
                credential = AuthCredential.Apple(apple.IdToken, "another-nonce", apple.AuthorizationCode);
                break;
            default:
                credential = AuthCredential.Google("not-a-token");
                break;
        }
        Assert.Equal(code, t.Fault(t.Auth.SignInWithCredentialAsync(credential)).ErrorCode);
        Assert.Null(t.Auth.CurrentUser);
    }

    /// <summary>
    /// Gives 64 lower-case hex digits, the form in which the nonce is handed to the provider.
    /// </summary>
    private static string Sha256(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text))).ToLowerInvariant();
    [Fact]
    public void A_revoked_person_is_told_to_the_app_offered_no_more_and_gets_no_quick_login_until_they_sign_in_again()
    {
        using var t = new TestAuth();
        var provider = t.Provider;
        var audience = t.Auth.Settings.AppleServiceId;
        // Nobody has signed in yet, so a quick login yields null rather than a fault.
        Assert.Null(t.Run(provider.QuickLoginAsync(IdentityProviderKind.Apple, audience)));
        var first = t.ProviderSignIn(IdentityProviderKind.Apple, "ada@apple.test", audience, "n1");
        string subject = first.Identity.Subject;
        Assert.Equal(IdentityCredentialState.Authorized, provider.GetCredentialState(IdentityProviderKind.Apple, subject));
        Assert.Equal(IdentityCredentialState.NotFound, provider.GetCredentialState(IdentityProviderKind.Apple, "nobody"));
        // ProviderSignIn has already removed its chooser handler, so this login must complete
        // without anybody answering a chooser.
        var quick = t.Run(provider.QuickLoginAsync(IdentityProviderKind.Apple, audience, "n2"));
        Assert.Equal(subject, quick?.Identity.Subject);

        var revoked = new List<(IdentityProviderKind, string)>();
        // Subscribed before Revoke so that the notice cannot be missed. The host is then run until
        // it arrives, and the list comparison checks both the kind and the subject.
        provider.CredentialsRevoked += (kind, who) => revoked.Add((kind, who));
        Assert.True(provider.Revoke(IdentityProviderKind.Apple, subject));
        // Revoking again changes nothing and says so by returning false.
        Assert.False(provider.Revoke(IdentityProviderKind.Apple, subject), "revoked once");
        t.Host.RunUntil(() => revoked.Count > 0, timeoutSeconds: 600);
        Assert.Equal([(IdentityProviderKind.Apple, subject)], revoked);
        Assert.Equal(IdentityCredentialState.Revoked, provider.GetCredentialState(IdentityProviderKind.Apple, subject));
        Assert.Empty(provider.Identities(IdentityProviderKind.Apple));
        Assert.Null(t.Run(provider.QuickLoginAsync(IdentityProviderKind.Apple, audience)));

        // A full sign-in restores the person under the same subject, so an account tied to that
        // subject is found again.
        var again = t.ProviderSignIn(IdentityProviderKind.Apple, "ada@apple.test", audience, "n3");
        Assert.Equal(subject, again.Identity.Subject);
        Assert.Equal(IdentityCredentialState.Authorized, provider.GetCredentialState(IdentityProviderKind.Apple, subject));
    }
}
