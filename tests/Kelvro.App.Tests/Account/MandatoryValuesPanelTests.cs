/*
 * Checks the gate that asks a signed-in user for a missing user name and then for a referral code.
 * Open signs in through the real sign-in screen and shows the gate, which picks its first step
 * from the fields of the user document. The cases then type, confirm and compare the gate's boards
 * with the stored documents, because a code has to be marked used together with the write to the
 * user. Faults are armed after Open, so that the sign-in does not consume them.
 */
using Kelvro.Platform.Database;
using Kelvro.App.Account;
using Kelvro.App.Core.Users;
using Kelvro.App.UI;
using Xunit;

namespace Kelvro.App.Tests.Account;

public sealed class MandatoryValuesPanelTests
{
    /// <summary>
    /// Signs a user in through the sign-in screen, then opens the gate. The account has accepted the latest agreement,
    /// as sign-up records, so no agreement screen opens over the gate.
    /// </summary>
    private static (MandatoryValuesPanel Gate, string Uid) Open(AccountScreens s, params (string Field, object? Value)[] fields)
    {
        string uid = s.Account("ada@example.com", "Abcdefg1", fields);
        s.Harness.Db.Set($"Users/{uid}/Agreements/1.10", ("version", "1.10"), ("acceptDate", DateTime.UnixEpoch));
        var login = s.Login;
        login.Show();
        login.emailInputField!.Value = "ada@example.com";
        login.passwordInputField!.Value = "Abcdefg1";
        s.Run(login.ClickedLogin());
        // Stops here if the sign-in failed, so that a later gate check is not blamed for it.
        Assert.True(s.Store.user.logged, "signed in");
        var gate = (MandatoryValuesPanel)UIPanel.GetPanel(PANELS.MandatoryValues)!;
        gate.Show();
        return (gate, uid);
    }

    [Fact]
    public void Without_user_name_and_referrer_the_user_name_step_then_the_referral_step()
    {
        using var s = new AccountScreens();
        // The name is held by a user document and by a reservation filed under its lower-case
        // form, as a taken name would be.
        s.Harness.Db.Set("Users/someone", ("username", "grace"));
        s.Harness.Db.Set(DocumentAccessRules.NameReservationPath("grace"), ("uid", "someone"));
        var (gate, uid) = Open(s, ("username", ""));
        Assert.True(gate.createUsernameContainer!.ActiveSelf);
        Assert.False(gate.referralContainer!.ActiveSelf);
        // The board is up as soon as the step opens, before anything has been typed.
        Assert.Equal("userLogin_ErrorType_NotValid", AccountScreens.Shown(gate.createUsernameErrorBoard));

        gate.createUsernameInputField!.Value = "GRACE";               // taken in other capitals
        s.Run(gate.ClickedCreateUsername());
        Assert.Equal("userLogin_ErrorType_hasAnotherUser", AccountScreens.Shown(gate.createUsernameErrorBoard));
        Assert.Equal(MessageBoard.OutlineError, AccountUi.Outline(gate.createUsernameInputField).Color);

        gate.createUsernameInputField.Value = " Ada_L ";
        Assert.Equal(MessageBoard.OutlineGate, AccountUi.Outline(gate.createUsernameInputField).Color);  // typing gives the blue-grey
        // The store is awaited with the clock standing still, so the popup's 5 s cannot pass while a loaded machine answers.
        s.Harness.Host.RealTimeGrace = TimeSpan.FromSeconds(120);
        s.Harness.Host.RunUntilComplete(gate.ClickedCreateUsername(), timeoutSeconds: 0);
        // " Ada_L " is stored trimmed and in lower case, the same form that made "GRACE" collide
        // with "grace".
        Assert.Equal("ada_l", s.Read("Users/" + uid).GetValue<string>("username"));
        Assert.True(gate.createUsernameSuccessPopup!.animator!.GameObject.ActiveSelf, "the success popup is open");
        // 5 s open plus 1 s to finish makes 6 s; the remaining 0.2 s is margin. The referral step
        // follows once the popup has closed.
        s.Harness.Host.RunFor(6.2);                                     // closes itself after 5 s, then 1 s to finish
        Assert.False(gate.createUsernameSuccessPopup.animator.GameObject.ActiveSelf);
        Assert.True(gate.referralContainer.ActiveSelf);
        Assert.Equal("ui_main_mandatory_referral_text", AccountScreens.Shown(gate.referralErrorBoard));
    }

    /// <summary>
    /// A valid code changes two documents: " KELVRO2026 " is trimmed, matches shared-launch, puts
    /// that id into the user's referral, and turns the code's status to false with usedBy set to
    /// the user. A refused code changes neither.
    /// </summary>
    [Theory]
    [InlineData("   ", "ui_main_reference_code_invalid", false)]   // blanks: no query
    [InlineData("NOSUCH", "ui_main_reference_code_invalid", false)]
    [InlineData("WINTER25", "ui_main_reference_code_invalid", false)] // used
    [InlineData(" KELVRO2026 ", "ui_main_reference_code_valid", true)]
    public void The_referral_step_stores_the_referrer_and_marks_a_shared_code_in_one_commit(string code, string key, bool stored)
    {
        using var s = new AccountScreens();
        var (gate, uid) = Open(s, ("username", "ada"));
        Assert.True(gate.referralContainer!.ActiveSelf);
        Assert.False(gate.createUsernameContainer!.ActiveSelf);
        gate.referralInputField!.Value = code;
        s.Run(gate.ConfirmReferralCode());
        Assert.Equal(key, AccountScreens.Shown(gate.referralErrorBoard));
        var user = s.Read("Users/" + uid);
        var shared = s.Read("AppReferralCodes/shared-launch");
        Assert.Equal(stored, user.ContainsField("referral.referredByUserId"));
        // True means still free, so the expected status is the opposite of stored.
        Assert.Equal(!stored, shared.GetValue<bool>("status"));
        if (stored)
        {
            Assert.Equal("shared-launch", user.GetValue<string>("referral.referredByUserId"));
            Assert.Equal(uid, shared.GetValue<string>("usedBy"));
        }
    }

    [Fact]
    public void A_failed_referral_write_burns_no_code()
    {
        using var s = new AccountScreens();
        var (gate, uid) = Open(s, ("username", "ada"));
        // Fails the write to the user document once. Both halves are then read back: the code must
        // still be free and the user must have no referral, which holds only if the two writes
        // succeed or fail together.
        s.Harness.Db.Database.Faults.FailNext("Users/*", 1, Kelvro.Platform.Database.DatabaseErrorCode.Unavailable);
        gate.referralInputField!.Value = "KELVRO2026";
        s.Run(gate.ConfirmReferralCode());
        Assert.Equal("unknown_error_text", AccountScreens.Shown(gate.referralErrorBoard));
        Assert.True(s.Read("AppReferralCodes/shared-launch").GetValue<bool>("status"));
        Assert.False(s.Read("Users/" + uid).ContainsField("referral"));
    }

    [Fact]
    public void Logging_out_of_the_gate_signs_out_of_the_user_store_too()
    {
        using var s = new AccountScreens();
        var (gate, _) = Open(s, ("username", ""));
        // Counts the event, since leaving the gate must announce the logout exactly once.
        int loggedOut = 0;
        void Count() => loggedOut++;
        // The event is static and outlives this test, so the handler is removed in the finally
        // even if Logout throws.
        UserManager.UserLoggedOut += Count;
        try { gate.Logout(); }
        finally { UserManager.UserLoggedOut -= Count; }
        Assert.Null(s.Harness.Auth.CurrentUser);
        Assert.False(s.Store.user.logged);
        Assert.Equal(1, loggedOut);
        // Signing out leads back to the sign-in screen, so the user is not left on a gate without
        // an account.
        Assert.True(s.Login.isVisible);
    }
}
