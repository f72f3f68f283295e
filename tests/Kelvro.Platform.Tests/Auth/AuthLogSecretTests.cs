/*
 * Drives sign-up, mail verification, password reset and a Google sign-in through one TestAuth,
 * collecting each password, token and key on the way, then searches the captured log for them.
 * Some values are logged on purpose, so the logger itself has to mask them, not only the account
 * service.
 */
using Kelvro.Platform.Auth;

namespace Kelvro.Platform.Tests.Auth;

public sealed class AuthLogSecretTests
{
    [Fact]
    public void No_password_token_or_key_of_a_whole_sign_up_sign_in_and_reset_reaches_the_log()
    {
        using var t = new TestAuth();
        var secrets = new List<string> { "Sign-Up-Secret-1", "Reset-Secret-2" };
        t.Host.World.Logger.Info("Sign-up with password=Sign-Up-Secret-1 and header Authorization: Bearer abc.def.ghi");
        t.Run(t.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", secrets[0]));
        t.Run(t.Auth.SendEmailVerificationAsync());
        var verifyToken = t.TokenOfLastMail();
        secrets.Add(verifyToken);
        t.Host.World.Logger.Info($"GET /auth/verify?token={verifyToken}");
        t.Run(t.Auth.ConfirmEmailVerificationAsync(verifyToken));
        t.Auth.SignOut();
        t.Fault(t.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", "Wrong-Secret-3"));
        secrets.Add("Wrong-Secret-3");
        t.Run(t.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", secrets[0]));
        // Cutting the JSON at its quotes leaves the last string value second from the end:
        // {"Uid":"a","Session":"b"} ends in the pieces b and }, so [^2] is b. This needs the
        // session value to stay the last string in the file.
        secrets.Add(File.ReadAllText(Path.Combine(t.Folder, "session.json")).Split('"')[^2]);
        t.Auth.SignOut();

        t.Run(t.Auth.SendPasswordResetEmailAsync("ada@example.com", "en-US"));
        var resetToken = t.TokenOfLastMail();
        secrets.Add(resetToken);
        t.Host.World.Logger.Warning($"Reset link opened: {resetToken}");
        t.Run(t.Auth.ConfirmPasswordResetAsync(resetToken, secrets[1]));
        t.Run(t.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", secrets[1]));

        var google = t.ProviderSignIn(IdentityProviderKind.Google, "bob@example.com", TestAuth.GoogleClientId);
        secrets.Add(google.IdToken);
        secrets.Add(google.AccessToken);
        t.Host.World.Logger.Info($"Google sign-in answered {google.IdToken}");
        t.Run(t.Auth.SignInWithCredentialAsync(AuthCredential.Google(google.IdToken)));
        var key = File.ReadAllText(Path.Combine(t.Folder, "identity-provider", "signing-key.pem"));
        // Piece 0 is the PEM header, which is no secret; piece 1 is the first line of the key's
        // body.
        secrets.Add(key.Split('\n')[1]);

        var log = t.Host.Capture.AllText();
        // An empty capture would pass each check below, so this first proves that the log was
        // recorded.
        Assert.Contains("signed in", log);
        // The failure message gives only the length, so that a failing run does not print the
        // value itself.
        foreach (var secret in secrets)
            Assert.False(log.Contains(secret, StringComparison.Ordinal), $"the log holds a secret of {secret.Length} characters");
        Assert.DoesNotContain("abc.def.ghi", log);
    }
}
