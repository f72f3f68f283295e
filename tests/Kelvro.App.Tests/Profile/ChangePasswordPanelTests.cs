/*
 * Checks the change-password screen: which new passwords it accepts, what it shows on refusal, and
 * what it leaves behind after success. Opened creates an account, signs in through
 * ProfilePanelTests.SignedIn and opens the screen from the profile. Type then fills the three
 * fields, and the confirm task is run to its end before anything is read. Signing out and in again
 * shows which password the account really holds.
 */
using Kelvro.App.Profile;
using Kelvro.App.Tests.Account;
using Kelvro.App.UI;
using Xunit;

namespace Kelvro.App.Tests.Profile;

public sealed class ChangePasswordPanelTests
{
    private const string Email = "ada@example.com", Current = "Abcdefg1";

    /// <summary>
    /// The account must exist before SignedIn uses it. The caller owns the returned Screens and has
    /// to dispose it, which is why each test wraps s in a using block after taking the tuple apart.
    /// </summary>
    private static (AccountScreens Screens, ChangePasswordPanel Panel) Opened()
    {
        var s = new AccountScreens();
        s.Account(Email, Current);
        var profile = ProfilePanelTests.SignedIn(s, Email, Current);
        profile.ClickedChangePassword();
        s.Harness.Host.Step();
        return (s, (ChangePasswordPanel)UIPanel.GetPanel(PANELS.ChangePassword)!);
    }

    private static void Type(ChangePasswordPanel panel, string current, string next, string again)
    {
        panel.currentPasswordInputField!.Value = current;
        panel.newPasswordInputField!.Value = next;
        panel.newPasswordConfirmInputField!.Value = again;
    }

    // The two rules differ: the profile's wants no blank and has a pattern, this screen's wants a character that is neither letter nor digit.
    [Theory]
    [InlineData("Abcdefg1", true, false)]
    [InlineData("Ab cd!e1x", false, true)]
    [InlineData("Ab!1xyz", false, false)]
    [InlineData("Abcdefgh!", false, false)]
    [InlineData("abcdefg1!", false, false)]
    [InlineData("  Abcdef!1  ", true, true)]
    public void The_screen_and_the_profile_apply_their_own_password_rules(string password, bool profileRule, bool screenRule)
    {
        // Ab!1xyz has 7 characters and fails both rules, Abcdefgh! has no digit and abcdefg1! no
        // capital. The last row passes both because blanks around the password don't count.
        var (s, panel) = Opened();
        using (s)
        {
            var profile = (ProfilePanel)UIPanel.GetPanel(PANELS.Profile)!;
            Assert.Equal(profileRule, profile.IsPasswordRequirementsOk(password));
            Assert.Equal(screenRule, panel.IsPasswordRequirementsOk(password));
            // 4 + 29 gives 33 characters with a capital, a small letter, a digit and a symbol, so
            // length alone can refuse it.
            Assert.False(panel.IsPasswordRequirementsOk("Ab!1" + new string('x', 29)));
        }
    }

    /// <summary>
    /// The order of the checks shows in the second row: once trimmed, the new password equals the
    /// current one. It also has no symbol, yet the message is the one for an unchanged password, so
    /// that check comes before the requirements.
    /// </summary>
    [Theory]
    [InlineData("Abcdefg1", "New-pass-1", "New-pass-2", "ChangePassword_PasswordMismatchError")]
    [InlineData("Abcdefg1", " Abcdefg1", "Abcdefg1 ", "ChangePassword_PasswordMismatch2Error")]
    [InlineData("Abcdefg1", "Newpass11", "Newpass11", "Registration_PasswordRequirements")]
    [InlineData("Wrong-pass-1", "New-pass-1", "New-pass-1", "ChangePassword_IncorrectPasswordError")]
    public void A_refused_change_shows_its_message_and_keeps_the_password(string current, string next, string again, string key)
    {
        var (s, panel) = Opened();
        using (s)
        {
            Assert.True(panel.isVisible);
            Type(panel, current, next, again);
            s.Run(panel.ClickedConfirmChangePassword());
            Assert.True(panel.changePasswordErrorText!.GameObject.ActiveSelf);
            Assert.Equal(key, panel.changePasswordErrorText.Key);
            Assert.False(panel.successText!.ActiveSelf);
            Assert.True(panel.acceptButton!.Interactable);
            s.Harness.Auth.SignOut();
            // Signing in with the old password works only if the refused change never reached the
            // account.
            Assert.Equal(Email, s.Harness.Run(s.Harness.Auth.SignInWithEmailAndPasswordAsync(Email, Current)).Email);
        }
    }

    [Fact]
    public void A_good_change_shows_the_success_line_empties_the_fields_and_the_new_password_signs_in()
    {
        var (s, panel) = Opened();
        using (s)
        {
            // The blanks are deliberate. The current password still matches, the two new ones
            // still agree, and the later sign-in uses New-pass-1 without them.
            Type(panel, " " + Current, "New-pass-1 ", " New-pass-1");
            s.Run(panel.ClickedConfirmChangePassword());
            Assert.True(panel.successText!.ActiveSelf);
            Assert.False(panel.changePasswordErrorText!.GameObject.ActiveSelf);
            Assert.Equal("", panel.newPasswordInputField!.Value);
            Assert.True(panel.acceptButton!.Interactable);
            s.Harness.Auth.SignOut();
            s.Harness.Run(s.Harness.Auth.SignInWithEmailAndPasswordAsync(Email, "New-pass-1"));

            panel.ClickedClose();
            Assert.False(panel.isVisible);
            // Showing the screen again must clear the success line left by the last change.
            panel.Show();
            Assert.False(panel.successText.ActiveSelf);
        }
    }
}
