/*
 * Drives the registration screen as a user would: fill the fields, press register or confirm a
 * code, then read the message board, the panel stack and the database. The success case goes
 * through the referral check, the sign-up, the accepted agreement, the sign-out and the return to
 * the sign-in screen. The other cases cover refusals, and two of them compare read counts before
 * and after to show that no query was sent. Each test builds its own screens, and Fill enters the
 * form for the tests that sign up.
 */
using Kelvro.Platform.Database;
using Kelvro.App.Account;
using Kelvro.App.UI;
using Kelvro.Engine.UI.Controls;
using Xunit;

namespace Kelvro.App.Tests.Account;

public sealed class RegistrationPanelTests
{
    /// <summary>
    /// Calls Show again even when the panel was already used. In the first test that happens after
    /// a code was confirmed, and the confirmed referral has to survive it to reach the user
    /// document.
    /// </summary>
    private static RegistrationPanel Fill(AccountScreens s, string username, string email, string password, bool toggle)
    {
        var register = s.Registration;
        register.Show();
        register.userNameInputField!.Value = username;
        register.emailInputField!.Value = email;
        register.passwordInputField!.Value = password;
        register.registerToggle!.IsOn = toggle;
        return register;
    }

    [Fact]
    public void A_sign_up_with_a_shared_code_records_the_agreement_signs_out_and_confirms_on_the_sign_in_screen()
    {
        using var s = new AccountScreens();
        // The agreements are loaded before the sign-up, which is expected to write an acceptance
        // under the id 1.10.
        s.Run(s.Store.GetAllUserAgreement());
        var register = s.Registration;
        register.Show();
        register.OpenReferralContainer();
        // The lookup compares codes exactly, so the blanks around this one must be removed before
        // the query for it to be reported as valid.
        register.referralInputField!.Value = " KELVRO2026 ";
        s.Run(register.ConfirmReferralCode());
        Assert.Equal("ui_main_reference_code_valid", AccountScreens.Shown(register.referralErrorBoard));
        Assert.True(register.referralConfirmedContainer!.ActiveSelf);
        Assert.True(s.Read("AppReferralCodes/shared-launch").GetValue<bool>("status"), "the check itself writes nothing");
        register.ReferralBackButton();

        Fill(s, "Yeni_Gezgin", "Yeni@Example.com", " Zaman2026 ", toggle: true);
        s.Run(register.ClickedRegister());
        Assert.Null(s.Harness.Auth.CurrentUser);
        // The sign-up leaves nobody signed in, so the test signs in itself to learn the uid that
        // the document paths need.
        var account = s.Harness.Run(s.Harness.Auth.SignInWithEmailAndPasswordAsync("yeni@example.com", "Zaman2026"));
        var user = s.Read("Users/" + account.Uid);
        Assert.Equal("yeni_gezgin", user.GetValue<string>("username"));
        Assert.Equal("shared-launch", user.GetValue<string>("referral.referredByUserId"));
        Assert.True(s.Read($"Users/{account.Uid}/Agreements/1.10").Exists, "the latest agreement is accepted");
        Assert.False(s.Read("AppReferralCodes/shared-launch").GetValue<bool>("status"));
        Assert.True(s.Login.isVisible);
        Assert.Equal("Register_ConfirmationSent", AccountScreens.Shown(s.Login.loginErrorBoard));
        Assert.Equal(PANELS.Login, UIPanel.uiController!.panelStack[^1]);
        // If registration stayed in the stack, going back from sign-in would reopen the finished
        // form.
        Assert.DoesNotContain(PANELS.Registration, UIPanel.uiController.panelStack);
        Assert.Equal("", register.referredUserId);
        Assert.False(register.registerToggle!.IsOn);
        Assert.Contains("app_register_button_register", s.Harness.Analytics.EventNames);
    }

    [Fact]
    public void With_the_toggle_off_nothing_is_queried_and_the_password_is_emptied()
    {
        using var s = new AccountScreens();
        var register = Fill(s, "ada", "ada@example.com", "Abcdefg1", toggle: false);
        // Counted after the form is filled, so reads caused by showing the panel do not blur the
        // comparison.
        int reads = s.Harness.Db.ReadCount("Users");
        s.Run(register.ClickedRegister());
        Assert.Equal("ui_main_eula_popup_header", AccountScreens.Shown(register.registerErrorBoard));
        Assert.Equal(reads, s.Harness.Db.ReadCount("Users"));
        Assert.Equal("", register.passwordInputField!.Value);
        Assert.True(register.registerButton!.Interactable);
        var close = MessageBoard.CloseButton(register.registerErrorBoard!)!;
        Assert.True(close.Interactable, "a failure's board can be closed");
    }

    [Fact]
    public void Both_taken_leaves_the_e_mail_message_with_both_outlines_red()
    {
        using var s = new AccountScreens();
        // The user and both reservations are seeded, so u-ada holds the name and the address. ADA
        // below collides with ada because names are compared in lower case.
        s.Harness.Db.Set("Users/u-ada", ("username", "ada"), ("email", "ada@example.com"));
        s.Harness.Db.Set(DocumentAccessRules.NameReservationPath("ada"), ("uid", "u-ada"));
        s.Harness.Db.Set(DocumentAccessRules.EmailReservationPath("ada@example.com"), ("uid", "u-ada"));
        var register = Fill(s, "ADA", "ada@example.com", "Abcdefg1", toggle: true);
        s.Run(register.ClickedRegister());
        Assert.Equal("userLogin_forgetPassword_emailhasAnotherUser", AccountScreens.Shown(register.registerErrorBoard));
        Assert.Equal(MessageBoard.OutlineError, AccountUi.Outline(register.userNameInputField!).Color);
        Assert.Equal(MessageBoard.OutlineError, AccountUi.Outline(register.emailInputField!).Color);
        MessageBoard.CloseButton(register.registerErrorBoard!)!.OnClick.Invoke();
        // Closing the board also takes the red outline off the field.
        Assert.Equal(MessageBoard.OutlineLight, AccountUi.Outline(register.userNameInputField!).Color);
    }

    [Fact]
    public void A_referral_field_of_blanks_is_invalid_without_a_query_and_leaves_the_buttons_usable()
    {
        using var s = new AccountScreens();
        var register = s.Registration;
        register.Show();
        register.OpenReferralContainer();
        Assert.False(MessageBoard.CloseButton(register.referralErrorBoard!)!.Interactable, "an info board cannot be closed");
        // Three blanks hold no code to look up, so this count must stay the same after the
        // confirmation.
        int reads = s.Harness.Db.ReadCount("AppReferralCodes");
        register.referralInputField!.Value = "   ";
        s.Run(register.ConfirmReferralCode());
        Assert.Equal("ui_main_reference_code_invalid", AccountScreens.Shown(register.referralErrorBoard));
        Assert.Equal(reads, s.Harness.Db.ReadCount("AppReferralCodes"));
        Assert.True(register.referralButton!.Interactable);
    }
}
