/*
 * Signs an account in on the home page, opens what belongs to it, leaves by one of three ways and
 * compares the screens with those of a first start. The panel history is captured by a callback
 * during the set-up and compared after the sign-out. Before leaving, the test makes sure that
 * coins, event texts and the avatar editor are really filled or open, since otherwise the checks
 * for empty values would pass without proving anything.
 */
using Kelvro.App.Account;
using Kelvro.App.Profile;
using Kelvro.App.Tests.Events;
using Kelvro.App.Tests.Support;
using Kelvro.App.Tests.UI;
using Kelvro.App.UI;
using Kelvro.Engine.Core;

namespace Kelvro.App.Tests.Account;

/// <summary>After a log-out or a deletion the screens start over as on a first start: nothing of the previous account comes back.</summary>
public sealed class SignOutNavigationTests
{
    public enum Leave { LogOut, Delete, MandatoryValuesLogOut }

    /// <summary>
    /// ToList copies the stack, so a comparison works on a snapshot that later navigation cannot
    /// change.
    /// </summary>
    private static List<PANELS> History => UIPanel.uiController!.panelStack.ToList();

    /// <summary>
    /// Leaves the account through the panel a user would use, then runs one host step so the
    /// screens can react before the checks.
    /// </summary>
    private static void SignOut(AccountScreens s, Leave leave)
    {
        var profile = (ProfilePanel)UIPanel.GetPanel(PANELS.Profile)!;
        switch (leave)
        {
            case Leave.LogOut:
                profile.Show();
                profile.ClickedSettings();
                profile.LogOut();
                break;
            case Leave.Delete:
                profile.Show();
                profile.ClickedSettings();
                profile.ShowDeleteAccount();
                // The deletion asks for the password, so this must be the one the signed-in
                // fixture account was created with.
                profile.deleteAccountPassword!.Value = BottomBarNavigationTests.Password;
                // The deletion is a task and has to be run to its end; the two log-outs are plain
                // calls.
                s.Run(profile.DeleteUserAccount());
                break;
            case Leave.MandatoryValuesLogOut:
                var gate = (MandatoryValuesPanel)UIPanel.GetPanel(PANELS.MandatoryValues)!;
                gate.Show();
                gate.Logout();
                break;
        }
        s.Harness.Host.Step();
    }

    [Theory]
    [InlineData(Leave.LogOut, false)]
    [InlineData(Leave.Delete, false)]
    [InlineData(Leave.MandatoryValuesLogOut, false)]
    [InlineData(Leave.LogOut, true)]
    [InlineData(Leave.Delete, true)]
    public void The_history_holds_only_what_a_first_start_holds_and_back_from_sign_in_never_shows_the_previous_account(Leave leave, bool withEvent)
    {
        List<PANELS>? firstStart = null;
        // With an event, the object returned by the seeding is destroyed at once and the seeded
        // event remains, which makes the event page the home page.
        using var s = BottomBarNavigationTests.SignedInOnHome(withEvent ? h => EngineObject.DestroyImmediate(EventFixture.Seed(h).GameObject) : null,
            history =>
            {
                firstStart = history;
                // No simulated phone here: the page's device id is given.
                ((Kelvro.App.Events.KEventHomePanel)UIPanel.GetPanel(PANELS.KEventHome)!).deviceId = () => "d1";
            });
        var top = TopBarController.instance!;
        // Ten coins before leaving make the 0 expected afterwards a real reset.
        Assert.Equal("10", top.orvelCoinsText!.Value);
        var eventPage = (Kelvro.App.Events.KEventHomePanel)UIPanel.GetPanel(PANELS.KEventHome)!;
        if (withEvent)
        {
            // Waits for the page to finish filling and show a text, so the empty texts checked
            // later prove that it was cleared.
            s.Harness.Host.RunUntil(() => eventPage.fill is { IsCompleted: true } && eventPage.textCurrent!.Value.Length > 0, AppHarness.Patience);
            Assert.NotNull(eventPage.userStatistic);
        }

        // The avatar editor the account was offered is still open when it leaves.
        var editor = UserAvatarLoader.instance!.webViewController!.editAvatarView!;
        UserAvatarLoader.instance.OpenWebView();
        s.Harness.Host.RunUntil(() => editor.Loaded && editor.GetVisible(), AppHarness.Patience);

        SignOut(s, leave);
        Assert.False(editor.GetVisible(), "the previous account's avatar editor closes");

        Assert.Null(s.Harness.Auth.CurrentUser);
        // Compares order as well as content, so an extra or misplaced panel fails too.
        Assert.Equal(firstStart, History);
        Assert.True(s.Login.isVisible);
        Assert.All(new[] { top.orvelCoinsText, top.mainOrvelCoinsText!, top.energyText! }, t => Assert.Equal("0", t.Value));

        Assert.All(new[] { eventPage.textRemaining!, eventPage.textRemainingNotJoined!, eventPage.textCurrent! }, t => Assert.Equal("", t.Value));
        Assert.Null(eventPage.userStatistic);

        // Going back from sign-in must leave exactly one entry: the event page when an event was
        // seeded, the plain home page otherwise.
        s.Login.ClickedBack();
        s.Harness.Host.Step();
        var home = withEvent ? PANELS.KEventHome : PANELS.Home;
        Assert.Equal(new[] { home }, History);
        Assert.True(UIPanel.GetPanel(home)!.isVisible, "back from sign-in shows the home page, as on a first start");
        // These panels belong to a signed-in account, so none may be visible even if the history
        // itself is right.
        foreach (var signedIn in new[] { PANELS.Profile, PANELS.ChangePassword, PANELS.MandatoryValues, PANELS.UserAgreement })
            Assert.False(UIPanel.GetPanel(signedIn)!.isVisible, signedIn + " is not shown");
    }
}
