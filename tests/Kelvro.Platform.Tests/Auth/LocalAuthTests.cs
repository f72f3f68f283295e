/*
 * Exercises LocalAuth with e-mail accounts: sign-up, sign-in, stored hashes, the session file,
 * recent sign-in, and the links sent by mail. Each test builds its own TestAuth, whose Run returns
 * a task's result and whose Fault expects an AuthException. Time passes only on the virtual clock,
 * and Restart reopens the service on the same folder to show what was kept on disk. Tests that
 * edit or read files directly dispose the service first and reopen it afterwards.
 */
using System.Text.RegularExpressions;
using Kelvro.Platform.Auth;

namespace Kelvro.Platform.Tests.Auth;

public sealed class LocalAuthTests
{
    private const string Password = "Correct-Horse-7";

    /// <summary>
    /// A null refusal means the sign-in must succeed. The second row shows that spaces around the
    /// address and its letter case do not matter, while the third shows that case in the password
    /// does. The last two rows hold half of a surrogate pair: in the address it makes the address
    /// invalid, in the password it merely counts as wrong.
    /// </summary>
    [Theory]
    [InlineData("ada@example.com", Password, null)]
    [InlineData("  Ada@Example.COM ", Password, null)]
    [InlineData("ada@example.com", "correct-horse-7", AuthErrorCode.WrongPassword)]
    [InlineData("bob@example.com", Password, AuthErrorCode.UserNotFound)]
    [InlineData("ada-at-example.com", Password, AuthErrorCode.InvalidEmail)]
    [InlineData("ada\\uD800@example.com", Password, AuthErrorCode.InvalidEmail)]
    [InlineData("ada@example.com", "Abcdefg1\\uDC00", AuthErrorCode.WrongPassword)]
    public void Sign_in_after_sign_up(string email, string password, AuthErrorCode? refusal)
    {
        using var t = new TestAuth();
        var created = t.Run(t.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", Password));
        t.Auth.SignOut();
        Assert.Null(t.Auth.CurrentUser);
        var task = t.Auth.SignInWithEmailAndPasswordAsync(Regex.Unescape(email), Regex.Unescape(password));
        if (refusal is null)
        {
            var account = t.Run(task);
            Assert.Equal(created.Uid, account.Uid);
            Assert.Equal(account, t.Auth.CurrentUser);
            Assert.Equal(["password"], account.Providers);
            Assert.False(account.IsEmailVerified);
        }
        else
        {
            Assert.Equal(refusal, t.Fault(task).ErrorCode);
            // A refused sign-in must leave nobody signed in, not the account from the sign-up
            // above.
            Assert.Null(t.Auth.CurrentUser);
        }
    }

    /// <summary>
    /// The first row differs from the registered address only in case, so uniqueness ignores case.
    /// Half a surrogate pair in a new password is reported as WeakPassword here, though the same
    /// kind of input gives WrongPassword at sign-in.
    /// </summary>
    [Theory]
    [InlineData("ADA@example.com", Password, AuthErrorCode.EmailAlreadyInUse)]
    [InlineData("new@example.com", "short", AuthErrorCode.WeakPassword)]
    [InlineData("not an address", Password, AuthErrorCode.InvalidEmail)]
    [InlineData("new\\uDBFF@example.com", Password, AuthErrorCode.InvalidEmail)]   // half of a surrogate pair, written escaped: theory data would not keep it
    [InlineData("new@example.com", "Abcdefg\\uD83D1", AuthErrorCode.WeakPassword)]
    [InlineData("new@example.com", "Abcdefg1\\uDE00", AuthErrorCode.WeakPassword)]
    public void Sign_up_is_refused_for_a_taken_address_a_weak_password_or_a_bad_address(string email, string password, AuthErrorCode code)
    {
        using var t = new TestAuth();
        t.Run(t.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", Password));
        Assert.Equal(code, t.Fault(t.Auth.CreateUserWithEmailAndPasswordAsync(Regex.Unescape(email), Regex.Unescape(password))).ErrorCode);
    }

    [Fact]
    public void The_store_keeps_a_salted_600000_round_hash_and_never_the_password()
    {
        // TestAuth otherwise uses 1,000 rounds to stay quick; the real default is needed because
        // the pattern below looks for 600000 in the stored text.
        using var t = new TestAuth(iterations: PasswordHasher.DefaultIterations);
        t.Run(t.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", Password));
        t.Run(t.Auth.CreateUserWithEmailAndPasswordAsync("bob@example.com", Password));
        t.Run(t.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", Password));
        // The service is closed before its database files are read as raw bytes. The wildcard also
        // takes in side files whose names begin with accounts.db, where the password could equally
        // turn up.
        t.Auth.Dispose();
        var stored = string.Concat(Directory.GetFiles(t.Folder, "accounts.db*").Select(f => System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(f))));
        Assert.DoesNotContain(Password, stored);
        // Raw bytes may hold the same record more than once, hence Distinct. Both accounts share
        // one password, so two different strings remain only if each hash has its own salt; a
        // shared salt would leave one.
        var hashes = System.Text.RegularExpressions.Regex.Matches(stored, @"pbkdf2-sha256\$600000\$[A-Za-z0-9+/=]+\$[A-Za-z0-9+/=]+")
            .Select(m => m.Value).Distinct().ToList();
        Assert.True(hashes.Count == 2, $"expected two different hashes of the same password, found {hashes.Count}");
        // Reopens the service on the files just read. Restart disposes the closed service once
        // more, so Dispose has to bear a second call.
        t.Restart();
    }

    [Fact]
    public void A_session_survives_a_restart_in_a_private_file_and_ends_with_sign_out()
    {
        using var t = new TestAuth();
        var account = t.Run(t.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", Password));
        var sessionFile = Path.Combine(t.Folder, "session.json");
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws. Elsewhere only
        // the owner may read and write the file.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(sessionFile));

        Assert.Equal(account, t.Restart().CurrentUser);

        t.Auth.SignOut();
        Assert.Null(t.Restart().CurrentUser);
    }

    [Fact]
    public void A_session_file_edited_to_name_another_account_is_not_trusted()
    {
        using var t = new TestAuth();
        var ada = t.Run(t.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", Password));
        var bob = t.Run(t.Auth.CreateUserWithEmailAndPasswordAsync("bob@example.com", Password));
        // The second sign-up made Bob the current user, so Ada signs in again to make the session
        // file hers before it is edited.
        t.Run(t.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", Password));
        var sessionFile = Path.Combine(t.Folder, "session.json");
        t.Auth.Dispose();
        // Only the uid changes; the session value is still the one issued to Ada. A restart must
        // therefore check that the two belong together, not just that both exist.
        File.WriteAllText(sessionFile, File.ReadAllText(sessionFile).Replace(ada.Uid, bob.Uid));
        Assert.Null(t.Restart().CurrentUser);
    }

    /// <summary>
    /// The rows cover text that is not JSON, a JSON null, a real uid without a session, and a
    /// session without a uid.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("{\"Uid\":\"UID\",\"Session\":null}")]
    [InlineData("{\"Uid\":null,\"Session\":\"unknown\"}")]
    public void A_damaged_session_file_signs_out_and_is_removed(string content)
    {
        using var t = new TestAuth();
        var ada = t.Run(t.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", Password));
        var sessionFile = Path.Combine(t.Folder, "session.json");
        t.Auth.Dispose();
        // Replace is case-sensitive, so only the placeholder UID becomes Ada's id and the property
        // name Uid stays as it is.
        File.WriteAllText(sessionFile, content.Replace("UID", ada.Uid));
        Assert.Null(t.Restart().CurrentUser);
        Assert.False(File.Exists(sessionFile));
    }

    [Fact]
    public void Password_change_and_deletion_need_a_recent_sign_in()
    {
        using var t = new TestAuth();
        t.Run(t.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", Password));
        // Ten virtual minutes are enough for the sign-in to count as old, which blocks both the
        // password change and the deletion.
        t.Clock.Advance(600);
        Assert.Equal(AuthErrorCode.RequiresRecentLogin, t.Fault(t.Auth.UpdatePasswordAsync("New-Password-8")).ErrorCode);
        Assert.Equal(AuthErrorCode.RequiresRecentLogin, t.Fault(t.Auth.DeleteUserAsync()).ErrorCode);

        // A failed reauthentication gives nothing; the correct one below makes the sign-in recent
        // again without signing out, so the same password change then passes.
        Assert.Equal(AuthErrorCode.WrongPassword,
            t.Fault(t.Auth.ReauthenticateAsync(AuthCredential.EmailPassword("ada@example.com", "wrong-one"))).ErrorCode);
        t.Run(t.Auth.ReauthenticateAsync(AuthCredential.EmailPassword("ada@example.com", Password)));
        t.Run(t.Auth.UpdatePasswordAsync("New-Password-8"));
        t.Auth.SignOut();
        Assert.Equal(AuthErrorCode.WrongPassword, t.Fault(t.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", Password)).ErrorCode);
        t.Run(t.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", "New-Password-8"));

        // No reauthentication is needed here, as the sign-in just above is fresh and the clock has
        // not been advanced since.
        t.Run(t.Auth.DeleteUserAsync());
        Assert.Null(t.Auth.CurrentUser);
        Assert.Null(t.Restart().CurrentUser);
        Assert.Equal(AuthErrorCode.UserNotFound, t.Fault(t.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", "New-Password-8")).ErrorCode);
    }

    [Fact]
    public void A_verification_mail_link_flips_the_flag_once()
    {
        using var t = new TestAuth();
        t.Run(t.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", Password));
        t.Run(t.Auth.SendEmailVerificationAsync("tr-TR"));
        var mail = File.ReadAllText(t.Auth.Outbox.Files().Single());
        Assert.Contains("To: ada@example.com", mail);
        Assert.Contains("http://127.0.0.1:5123/auth/verify?token=", mail);
        // The Turkish word shows that the language argument chose the mail's text.
        Assert.Contains("doğrulamak", mail);

        var token = t.TokenOfLastMail();
        Assert.True(t.Run(t.Auth.ConfirmEmailVerificationAsync(token)), "a fresh link verifies");
        // Runs the host until the signed-in account shows the new flag, rather than expecting it
        // the moment the confirmation returns.
        t.Host.RunUntil(() => t.Auth.CurrentUser!.IsEmailVerified, timeoutSeconds: 600);
        Assert.False(t.Run(t.Auth.ConfirmEmailVerificationAsync(token)), "a used link must not verify again");
        Assert.False(t.Run(t.Auth.ConfirmEmailVerificationAsync("made-up")), "an unknown link must not verify");
        Assert.True(t.Restart().CurrentUser!.IsEmailVerified);
    }

    [Fact]
    public void An_expired_verification_link_does_nothing()
    {
        using var t = new TestAuth();
        t.Run(t.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", Password));
        t.Run(t.Auth.SendEmailVerificationAsync());
        // Two days on the clock put the link past its lifetime; the answer is false, not a fault.
        t.Clock.Advance(TimeSpan.FromDays(2).TotalSeconds);
        Assert.False(t.Run(t.Auth.ConfirmEmailVerificationAsync(t.TokenOfLastMail())));
    }

    [Fact]
    public void Password_reset_mails_only_known_addresses_and_its_token_sets_a_new_password()
    {
        using var t = new TestAuth();
        t.Run(t.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", Password));
        t.Auth.SignOut();
        // The call for an unknown address completes without a fault, so the caller learns nothing
        // about it; only the empty outbox shows the difference.
        t.Run(t.Auth.SendPasswordResetEmailAsync("nobody@example.com", "en-US"));
        Assert.Empty(t.Auth.Outbox.Files());
        t.Run(t.Auth.SendPasswordResetEmailAsync("ADA@example.com", "en-US"));
        var token = t.TokenOfLastMail();
        // A wrong token is refused without using up the real one, which still works on the next
        // line.
        Assert.False(t.Run(t.Auth.ConfirmPasswordResetAsync(token + "x", "Reset-Password-9")));
        Assert.True(t.Run(t.Auth.ConfirmPasswordResetAsync(token, "Reset-Password-9")));
        Assert.False(t.Run(t.Auth.ConfirmPasswordResetAsync(token, "Another-Password-9")), "a reset token is used once");
        t.Run(t.Auth.SignInWithEmailAndPasswordAsync("ada@example.com", "Reset-Password-9"));
    }

    [Fact]
    public void A_new_reset_mail_ends_the_earlier_link_and_links_carry_the_backend_port()
    {
        using var t = new TestAuth();
        // Takes the place of the address with port 5123 that TestAuth puts in the settings, so the
        // mailed link must show port 48123.
        t.Auth.LinkBase = new Uri("http://127.0.0.1:48123/");
        t.Run(t.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", Password));
        t.Auth.SignOut();
        t.Run(t.Auth.SendPasswordResetEmailAsync("ada@example.com", "en-US"));
        var first = t.TokenOfLastMail();
        t.Run(t.Auth.SendPasswordResetEmailAsync("ada@example.com", "en-US"));
        var second = t.TokenOfLastMail();
        Assert.Contains("http://127.0.0.1:48123/auth/reset?token=", File.ReadAllText(t.Auth.Outbox.Files()[^1]));
        Assert.False(t.Run(t.Auth.ConfirmPasswordResetAsync(first, "Reset-Password-9")), "one live reset link per account");
        // The token is valid but the password is not. The refusal must not spend the token, since
        // the same one succeeds right after.
        Assert.False(t.Run(t.Auth.ConfirmPasswordResetAsync(second, "Reset-Password-\uD800")), "a password with half a surrogate pair");
        Assert.True(t.Run(t.Auth.ConfirmPasswordResetAsync(second, "Reset-Password-9")));
    }
}
