/*
 * Checks that the remote setting EmailVerificationRequired decides whether an unverified address
 * may sign in. The case creates the account directly in authentication, verifies it if asked with
 * a token read from the outbox mail, signs out and then uses the sign-in screen. Verification has
 * to come before the sign-out, since the mail is requested for the current user.
 */
using Kelvro.App.Account;
using Xunit;

namespace Kelvro.App.Tests.Account;

/// <summary>The sign-in screen's e-mail-verification gate; each case starts its own app with the setting it needs.</summary>
public sealed class EmailVerificationTests
{
    [Theory]
    [InlineData(false, false, true)]    // verification off: an unverified address signs in
    [InlineData(true, false, false)]    // on: refused and signed out again
    [InlineData(true, true, true)]      // on and verified
    public void Email_verification_gate(bool required, bool verified, bool signedIn)
    {
        using var s = new AccountScreens(h => h.Backend.RemoteSettings["EmailVerificationRequired"] = required);
        var account = s.Harness.Run(s.Harness.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "Abcdefg1"));
        if (verified) s.Harness.Run(s.Harness.Auth.ConfirmEmailVerificationAsync(VerificationToken(s)));
        s.Harness.Auth.SignOut();
        // The account did not come from the sign-up screen, so the user document that signing in
        // reads is written by hand.
        s.Harness.Db.Set("Users/" + account.Uid, ("username", "ada"), ("email", "ada@example.com"));
        var login = s.Login;
        login.Show();
        login.emailInputField!.Value = "ada@example.com";
        login.passwordInputField!.Value = "Abcdefg1";
        s.Run(login.ClickedLogin());
        Assert.Equal(signedIn, s.Store.user.logged);
        // A refusal must leave no session behind: the password was right, so authentication has to
        // be signed out again.
        Assert.Equal(signedIn, s.Harness.Auth.CurrentUser is not null);
        Assert.Equal(signedIn ? null : "ui_main_login_email_notverified", AccountScreens.Shown(login.loginErrorBoard));
    }

    private static string VerificationToken(AccountScreens s)
    {
        s.Harness.Run(s.Harness.Auth.SendEmailVerificationAsync("en-US"));
        // The last file is taken as the mail just sent.
        var mail = s.Harness.Auth.Outbox.Files()[^1];
        var text = File.ReadAllText(mail);
        // The token starts after "token=" and runs to the first character that is not a letter,
        // digit, hyphen or underscore, so "token=ab-1_c&x" would give "ab-1_c".
        int at = text.IndexOf("token=", StringComparison.Ordinal) + "token=".Length;
        return new string(text[at..].TakeWhile(c => char.IsLetterOrDigit(c) || c is '-' or '_').ToArray());
    }
}
