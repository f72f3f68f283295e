/*
 * Takes one new account through the app's main screens in a real window, then signs in two more
 * accounts through the provider choosers. ThroughGates answers whatever screens stand between a
 * sign-in and the home page, and is used after all three kinds of sign-in. The e-mail account's
 * own referral code is kept and entered for the provider accounts, so that part of the walk must
 * come first. Everything runs in one host, so each sign-in relies on the log-out before it.
 */
using Kelvro.App.Account;
using Kelvro.App.Core;
using Kelvro.App.Events;
using Kelvro.App.Hosting;
using Kelvro.App.Portals;
using Kelvro.App.Profile;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI.Controls;
using static Kelvro.App.Tests.Support.WindowRun;

namespace Kelvro.App.Tests.Scenes;

/// <summary>
/// A new user's walk in the real window from a fresh data folder: the licence, sign-up by e-mail, sign-in, the event page
/// (join, boards, leaderboard, a drag on its content), home, a portal sheet, the profile, log-out and back, then a sign-in
/// with Google and Facebook through their account choosers. A screenshot of each step.
/// </summary>
[Collection(WindowCollection.Name)]
public class FreshUserWalkWindowTests
{
    /// <summary>
    /// Hides the imported helper of the same name to add the walk prefix and the locale, and
    /// settles for 30 frames unless told otherwise.
    /// </summary>
    private static void Shot(WindowHost host, string step, string locale, int settleFrames = 30) =>
        WindowRun.Shot(host, $"walk-{step}-{locale}", settleFrames);

    /// <summary>
    /// The screens a new account meets before the home page, each answered once it is on top and settled: the agreement, a
    /// user name, a referral code.
    /// </summary>
    private static void ThroughGates(WindowHost host, string who, string locale, string name, string code)
    {
        // The panels are looked up once and the same instances are polled throughout, so they must
        // exist before the sign-in's gates are handled.
        var agreement = (UserAgreementPanel)UIPanel.GetPanel(PANELS.UserAgreement)!;
        var gate = (MandatoryValuesPanel)UIPanel.GetPanel(PANELS.MandatoryValues)!;
        var home = UIPanel.GetHomePanel()!;
        // The condition does the work here. Each evaluation runs 30 frames, answers at most one
        // gate and then reports whether the home panel is visible with both gates gone. The gates
        // may therefore come in varying order, or not at all.
        RunUntil(host, () =>
        {
            host.RunFrames(30);
            // Only the panel on top of the stack is answered, since one below it may be visible
            // but covered. The index needs at least one panel on the stack.
            var top = UIPanel.uiController!.panelStack[^1];
            if (top == PANELS.UserAgreement && agreement.isVisible)
            {
                Shot(host, $"gate-{who}-agreement", locale);
                Wait(host, agreement.ClickedAcceptAsync(), "accepted agreement");
            }
            else if (top == PANELS.MandatoryValues && gate.isVisible && gate.createUsernameContainer!.ActiveSelf)
            {
                Shot(host, $"gate-{who}-user-name", locale);
                Type(gate.createUsernameInputField!, name);
                Wait(host, gate.ClickedCreateUsername(), "user name");
                Shot(host, $"gate-{who}-user-name-done", locale);
                // The user name and the referral code share one panel and differ by the active
                // container, so the success popup is closed here and a later evaluation can meet
                // the referral step.
                gate.CloseUserNameSuccessPopup();
            }
            else if (top == PANELS.MandatoryValues && gate.isVisible && gate.referralContainer!.ActiveSelf)
            {
                Shot(host, $"gate-{who}-referral", locale);
                Type(gate.referralInputField!, code);
                Wait(host, gate.ConfirmReferralCode(), "referral");
                Shot(host, $"gate-{who}-referral-done", locale);
            }
            return home.isVisible && !gate.isVisible && !agreement.isVisible;
        }, who + " gates");
    }

    [WindowTheory]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    public void A_fresh_user_walks_through_the_account_event_home_portal_and_profile_screens(string locale)
    {
        // A new folder for each locale keeps the accounts, settings and avatar of one run out of
        // the other.
        var data = Path.Combine(Path.GetTempPath(), "kelvro-walk-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = KelvroOptions.Load(["--data-dir", data]);
            using var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
            host.Start(new KelvroAppRoot(options));
            ThroughLicence(host, locale, () => Shot(host, "01-licence", locale));

            var login = (LoginPanel)UIPanel.GetPanel(PANELS.Login)!;
            login.Show();
            Shot(host, "02-sign-in", locale);
            login.ClickedRegister();
            var register = (RegistrationPanel)UIPanel.GetPanel(PANELS.Registration)!;
            string email = $"walker.{locale[..2]}@example.com";
            Type(register.userNameInputField!, "Walker_" + locale[..2]);
            Type(register.emailInputField!, email);
            Type(register.passwordInputField!, "Zaman2026");
            // The consent toggle is switched on before the sign-up is sent.
            register.registerToggle!.IsOn = true;
            Shot(host, "03-sign-up", locale);
            Wait(host, register.ClickedRegister(), "sign-up");
            Shot(host, "04-confirmation", locale);

            var page = (KEventHomePanel)UIPanel.GetPanel(PANELS.KEventHome)!;
            SignIn(host, login, email, "Zaman2026");
            // The name passed here is used only if the user-name gate appears. For tr-TR it is
            // walkertr, without the underscore of the sign-up name.
            ThroughGates(host, "email", locale, "walker" + locale[..2], "KELVRO2026");
            // The code can arrive some frames after the sign-in, so the test waits for a non-empty
            // value before reading it.
            RunUntil(host, () => KApp.instance!.userManager!.userInformation?.referral?.referralId is { Length: > 0 }, "the user's own code");
            string friendCode = KApp.instance!.userManager!.userInformation!.referral!.referralId!;
            // Visibility alone is not enough, because the page fills itself in a task. A null
            // fill, meaning that filling has not begun, does not match the pattern either.
            RunUntil(host, () => page.isVisible && page.fill is { IsCompleted: true }, "event home page");
            RunUntil(host, () => page.locationContent!.Transform.ChildCount > 0, "boards");
            Shot(host, "05-event-check-in", locale, 60);
            CloseDailyCheckIn(host);
            var editor = UserAvatarLoader.instance!.webViewController!.editAvatarView!;
            RunUntil(host, () => editor.Loaded && editor.GetVisible(), "avatar editor");
            Shot(host, "06-avatar-editor", locale, 30);
            // Submits the editor without choosing any options, so the avatar is made from what the
            // page has preselected.
            Press(editor, "Submit");
            RunUntil(host, () => !editor.GetVisible(), "avatar made");
            host.RunFrames(300);
            Shot(host, "07-event-home", locale, 30);

            // Join from a board's collect button, through the join sheet.
            page.locationContent!.Transform.GetChild(0).Find(KEventHomePanel.BoardPath + "/Button_Collect")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
            RunUntil(host, () => page.joinEventSwipe!.isOpen, "join sheet");
            Shot(host, "08-join-sheet", locale, 90);
            // The toggle in the sheet is set before the join button is invoked.
            page.joinEventSwipe!.scroll!.Transform.Find("Content/Body/Bottom/Toggle")!.GameObject.GetComponent<Toggle>()!.IsOn = true;
            page.buttonJoinEvent!.OnClick.Invoke();
            // Joining shows another container and the page fills again, so both are awaited before
            // the screenshot.
            RunUntil(host, () => page.containerJoinedEvent!.ActiveSelf && page.fill is { IsCompleted: true }, "joined");
            Shot(host, "09-joined", locale);
            page.successedJoinEvent!.ClickedClose();
            host.RunFrames(90);
            // The scroll view is on the parent of the event content, so it is reached from the
            // content upwards.
            var scroll = page.eventContent!.GameObject.Transform.Parent!.GameObject.GetComponent<ScrollRect>()!;
            var boards = page.locationContent!.Transform;
            // The last board is the target, so the drag has to bring the end of the list into
            // view.
            DragUntilInView(host, scroll, boards.GetChild(boards.ChildCount - 1).GameObject.GetComponent<Kelvro.Engine.UI.RectTransform>()!);
            Shot(host, "10-boards-dragged", locale);
            page.buttonLeaderBoard[1]!.OnClick.Invoke();
            var leaderboard = page.leaderBoardSwipe!.scroll!.GetComponentInChildren<PopupLeaderBoardController>()!;
            RunUntil(host, () => leaderboard.reading is { IsCompleted: true }, "leaderboard");
            Shot(host, "11-leaderboard", locale, 90);
            page.leaderBoardSwipe.HideScroll();
            host.RunFrames(60);

            // Home, its first portal's sheet.
            OpenHomeTab(host, eventCheckInOpen: false);
            host.RunFrames(60);
            CloseDailyCheckIn(host, wait: false);
            Shot(host, "12-home", locale, 60);
            var home = (HomePanel)UIPanel.GetPanel(PANELS.Home)!;
            home.ClickedLocation(0);
            var sheet = EngineObject.FindObjectOfType<TimePortalSwipeController>()!;
            Shot(host, "13-portal-sheet", locale, 90);
            // The sheet is closed and given 60 frames before the tab changes, so it does not lie
            // over the profile.
            sheet.HideShortScroll();
            host.RunFrames(60);

            // Profile, log-out, back.
            var profile = (ProfilePanel)UIPanel.GetPanel(PANELS.Profile)!;
            BottomBarController.instance!.buttonProfile!.IsOn = true;
            RunUntil(host, () => profile.isVisible, "profile");
            Shot(host, "14-profile", locale, 60);
            profile.ClickedLogout();
            // Waits for the screen and the stored state together, since either could change first.
            RunUntil(host, () => login.isVisible && !KApp.instance!.userManager!.user.logged, "sign-in after the log-out");
            Shot(host, "15-logout", locale);
            login.ClickedBack();
            host.RunFrames(30);
            Shot(host, "16-logout-back", locale);

            // Each provider through its chooser; this build offers no Apple sign-in.
            Assert.False(login.appleButton!.GameObject.ActiveSelf, "no Apple button");
            // One chooser screen serves both providers; its current value shows whether a request
            // is open.
            var chooser = EngineObject.FindObjectOfType<AccountChooserScreen>()!;
            foreach (var (provider, click) in new (string, Func<Task>)[]
                { ("google", login.ClickedGoogleLogin), ("facebook", login.ClickedFacebookLogin) })
            {
                // The log-out that ends a pass may already have brought up the sign-in screen, so
                // it is shown only when it is missing.
                if (!login.isVisible) login.Show();
                host.RunFrames(10);
                // The task is kept and not awaited yet: it needs the chooser's answer, which the
                // steps below give while this thread runs the frames. Wait then pumps frames until
                // the sign-in is done.
                var signIn = click();
                RunUntil(host, () => chooser.current is not null, provider + " chooser");
                Shot(host, $"17-{provider}-chooser", locale);
                chooser.ShowAddForm();
                Type(chooser.emailInputField!, $"{provider}.{locale[..2]}@example.com");
                Type(chooser.nameInputField!, "Ada " + provider);
                Shot(host, $"18-{provider}-add", locale);
                Click(chooser.continueButton!);
                Wait(host, signIn, provider + " sign-in");
                Assert.True(KApp.instance!.userManager!.user.logged, provider + " signed in");
                // These accounts enter the e-mail user's code, not the shared one, so a referral
                // between two users of the same run is covered as well.
                ThroughGates(host, provider, locale, provider + locale[..2], friendCode);
                RunUntil(host, () => page.isVisible, provider + " event page");
                Shot(host, $"19-{provider}-signed-in", locale, 90);
                CloseDailyCheckIn(host, wait: false);
                // A first sign-in without an avatar gets the editor; the user takes its first choices.
                RunUntil(host, () => editor.Loaded && editor.GetVisible(), provider + " avatar editor");
                Press(editor, "Submit");
                RunUntil(host, () => !editor.GetVisible(), provider + " avatar made");
                // The toggle may still be on from an earlier profile visit. Switching it off first
                // makes the next assignment a real change from off to on.
                BottomBarController.instance!.buttonProfile!.IsOn = false;
                BottomBarController.instance!.buttonProfile!.IsOn = true;
                // Either screen ends the wait, because the mandatory values panel can come up in
                // place of the profile.
                RunUntil(host, () => profile.isVisible || UIPanel.GetPanel(PANELS.MandatoryValues)!.isVisible, provider + " profile");
                Shot(host, $"20-{provider}-after", locale, 60);
                // The profile's log-out is used when that panel is open; otherwise the sign-out
                // goes straight to the auth service. Either way the user must be logged out before
                // the next provider starts.
                if (profile.isVisible) profile.ClickedLogout();
                else KAppServices.Current.Auth.SignOut();
                RunUntil(host, () => !KApp.instance!.userManager!.user.logged, provider + " log-out");
                host.RunFrames(30);
            }
        }
        finally
        {
            // Runs after a failed step too, and after the host declared in the try block has been
            // disposed.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
