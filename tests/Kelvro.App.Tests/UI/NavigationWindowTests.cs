/*
 * Plays one long visitor's journey through the whole app in a real window, once per language. It
 * first seeds an account with coins and an accepted agreement, signs out, and remembers the panel
 * history of the signed-out start. From there it signs in, visits the profile and returns, logs
 * out, opens the phone's settings, signs in again and deletes the account. The steps build on each
 * other, so their order matters: the remembered history is what both the log-out and the deletion
 * must lead back to. RunUntil and Wait keep the frames going while a condition or a task is
 * pending, and Shot saves pictures along the way.
 */
using System.Globalization;
using Kelvro.App.Account;
using Kelvro.App.Core;
using Kelvro.App.Events;
using Kelvro.App.Hosting;
using Kelvro.App.Profile;
using Kelvro.App.Scenes;
using Kelvro.App.UI;
using Kelvro.Engine.Hosting;
using Kelvro.Platform.Device;
using static Kelvro.App.Tests.Support.WindowRun;

namespace Kelvro.App.Tests.UI;

/// <summary>
/// In the real window, in both languages: the bottom bar after the profile's back arrow, a log-out from the profile's
/// settings and back from the sign-in screen, and the phone's settings page in the app's language.
/// </summary>
[Collection(WindowCollection.Name)]
public class NavigationWindowTests
{
    /// <summary>
    /// The start position is worked out from this point, so the simulated phone's location is fixed
    /// for the run.
    /// </summary>
    private static readonly GeoCoordinate Gate = new(38.8438078, 42.8462);

    /// <summary>
    /// Puts the locale into the file name so that the two runs do not overwrite each other's
    /// pictures; frames defaults to 40, and the deletion sheet asks for 90.
    /// </summary>
    private static void Shot(WindowHost host, string name, string locale, int frames = 40) =>
        Support.WindowRun.Shot(host, $"ui-nav-{name}-{locale}", frames);

    [Support.WindowTheory]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    public void After_the_profiles_back_arrow_and_a_log_out_the_screens_show_the_shown_panels_tab_and_nothing_of_the_account(string locale)
    {
        // Account, settings and database of one run live in this folder, so the second language
        // starts without the first one's data.
        var data = Path.Combine(Path.GetTempPath(), "kelvro-nav-" + Guid.NewGuid().ToString("N"));
        try
        {
            var start = Support.ArVisit.Offset(Gate, 30, 180);
            // The invariant culture keeps the decimal point. Under Turkish rules 38.84 would be
            // written 38,84, and its comma would read as a separator in the start-location
            // argument.
            string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
            var options = KelvroOptions.Load(["--data-dir", data, "--Kelvro:Device:SystemLanguage", locale,
                "--start-location", $"{F(start.Latitude)},{F(start.Longitude)},0",
                "--Kelvro:Device:GpsNoise", "0", "--Kelvro:Device:PermissionAnswers", "Allow"]);
            using var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
            var root = new KelvroAppRoot(options);
            host.Start(root);
            // Language and EULA acceptance are stored before the wait for start-up, so that the
            // app comes up in the wanted language with the agreement key already set.
            host.World.PlayerSettings.SetString(Kelvro.App.Core.Startup.UserInit.SelectedLanguageKey, locale);
            host.World.PlayerSettings.SetInt(EULAPanel.EulaKey, 1);
            RunUntil(host, () => root.Started!.IsCompleted && KApp.instance?.isAppInit == true, "start-up");
            var services = KAppServices.Of(host.World);
            var account = Wait(host, services.Auth.CreateUserWithEmailAndPasswordAsync("visitor@example.com", "correct-horse-7"), "account");
            // ContinueWith(_ => true) turns the seeding into a task with a value for Wait to
            // return; the writes below do the same.
            Wait(host, Kelvro.App.Tests.Support.TestUsers.Seed(services, account.Uid, new Dictionary<string, object?>
            {
                ["username"] = "visitor", ["email"] = "visitor@example.com", ["orvelCoins"] = 5L,
                ["avatarUrl"] = new Uri(services.BackendAddress!, "/avatars/models/slim-F1D3B8-short-2B1D14-38197A.glb").ToString(),
                ["referral"] = new Dictionary<string, object?> { ["referredByUserId"] = "someone", ["referralId"] = "VISIT42" },
            }).ContinueWith(_ => true), "user");
            // The backend keeps the coins as the sum over the user's activities (a bare figure without them is recounted to 0):
            // five coin points of a portal, one coin each.
            for (int i = 1; i <= 5; i++)
                Wait(host, services.Database.Document($"Users/{account.Uid}/Activities/coin-{i}").SetAsync(new Dictionary<string, object?>
                {
                    ["activityId"] = $"Remote_vanora-urartu-coin-0{i}", ["type"] = 1L, ["timestamp"] = DateTime.UtcNow,
                }).ContinueWith(_ => true), "activity");
            // The version is read from the running app rather than written out here, so the stored
            // acceptance matches whatever version the app holds.
            var agreement = KApp.instance!.userManager!.userAgreementLastVersion.version;
            Wait(host, services.Database.Document($"Users/{account.Uid}/Agreements/accepted")
                .SetAsync(new Dictionary<string, object?> { ["version"] = agreement }).ContinueWith(_ => true), "agreement");
            // Seeding needed the account; signing out now makes the journey begin as a signed-out
            // visitor's.
            services.Auth.SignOut();

            RunUntil(host, () => KEventController.instance?.currentKEvent is not null, "current event");
            // Start-up may already have brought up the main scene, and it is loaded only when
            // another one is active.
            if (host.World.Scenes.ActiveScene?.Name != MainUISceneBuilder.SceneName) host.World.Scenes.LoadScene(MainUISceneBuilder.SceneName);
            RunUntil(host, () => UIPanel.GetPanel(PANELS.Login) is not null, "sign-in screen");
            var login = (LoginPanel)UIPanel.GetPanel(PANELS.Login)!;
            // As start-up does: the home page of the moment, which sends a signed-out visitor on to the sign-in screen.
            UIPanel.GetHomePanel()!.Show();
            RunUntil(host, () => login.isVisible, "sign-in screen shown");
            // ToList takes a copy, because panelStack goes on changing. The copy is compared after
            // the log-out and again after the deletion.
            var firstStart = UIPanel.uiController!.panelStack.ToList();
            SignIn(host, login, "visitor@example.com", "correct-horse-7");
            var page = (KEventHomePanel)UIPanel.GetPanel(PANELS.KEventHome)!;
            // The page can be visible before its content is there. The pattern is also false while
            // fill is null, so the wait covers a fill that has not begun.
            RunUntil(host, () => page.isVisible && page.fill is { IsCompleted: true }, "event home page");
            CloseDailyCheckIn(host);
            var bar = BottomBarController.instance!;
            Assert.True(bar.buttonHome!.IsOn, "after the sign-in the home tab names the event page");
            // One coin figure: the top bar's and the profile's coin page's, both the user document's.
            var coins = TopBarController.instance!;
            // Five seeded activities at one coin each make 5, the same figure as orvelCoins in the
            // user document.
            RunUntil(host, () => coins.orvelCoinsText!.Value == "5", "the top bar's coins " + coins.orvelCoinsText!.Value);

            // The profile tab, then the profile's back arrow: the home tab is lit again and the profile tab opens the profile.
            bar.buttonProfile!.OnPointerClick(new Kelvro.Engine.UI.Events.PointerEventData());
            var profile = (ProfilePanel)UIPanel.GetPanel(PANELS.Profile)!;
            RunUntil(host, () => profile.isVisible, "profile");
            // The coin page, the top bar and the user information in memory are compared here, so
            // a figure counted separately in one of them would show up.
            profile.ShowOrvelPanel();
            Assert.Equal(coins.orvelCoinsText.Value, profile.windowOrvelsText!.Value);
            Assert.Equal(5, KApp.instance!.userManager!.userInformation!.orvelCoins);
            profile.ClickedBack();
            RunUntil(host, () => page.isVisible, "event page again");
            Shot(host, "profile-back", locale);
            // Both tabs are checked, since lighting the home tab without clearing the profile tab
            // would leave two lit.
            Assert.True(bar.buttonHome.IsOn && !bar.buttonProfile.IsOn, "the lit tab names the shown page");
            // A tab still marked as on could ignore this second click, so the profile opening
            // again shows that its state was reset.
            bar.buttonProfile.OnPointerClick(new Kelvro.Engine.UI.Events.PointerEventData());
            RunUntil(host, () => profile.isVisible, "profile from its tab at once");

            // Log out from the settings, then back from the sign-in screen.
            profile.ClickedSettings();
            // The e-mail field is filled only after the settings open; its first non-empty value
            // marks them as ready.
            RunUntil(host, () => profile.settingsEmail!.Value.Length > 0, "settings");
            profile.LogOut();
            RunUntil(host, () => login.isVisible, "sign-in after the log-out");
            Shot(host, "logout", locale);
            // The log-out must rebuild the history of the first start. A profile entry left in it
            // would be what the back arrow below returns to.
            Assert.Equal(firstStart, UIPanel.uiController!.panelStack.ToList());
            login.ClickedBack();
            // Frames run before the checks so that a panel shown late would still be caught.
            host.RunFrames(30);
            Shot(host, "logout-back", locale);
            Assert.False(profile.isVisible, "back from sign-in never brings the previous account's profile");
            Assert.True(page.isVisible, "back from sign-in shows the event page, as on a first start");
            var top = TopBarController.instance!;
            // The account had 5 coins, so a top bar that kept its old texts would fail here.
            Assert.Equal(("0", "0", "0"), (top.mainOrvelCoinsText!.Value, top.energyText!.Value, top.orvelCoinsText!.Value));

            // The phone's own settings page speaks the app's language.
            DevicePlatform.Current.Plugins.Find("PermissionsSingleton").Call("OpenSettings");
            RunUntil(host, () => DevicePlatform.Current.SettingsDialog.IsOpen, "phone settings");
            Shot(host, "phone-settings", locale);
            // The dialog is closed again before the journey goes on with the sign-in.
            DevicePlatform.Current.SettingsDialog.Close();
            host.RunFrames(10);

            // Signed in again, the user deletes the account: the done sheet shows over the sign-in screen, which stays.
            login.Show();
            SignIn(host, login, "visitor@example.com", "correct-horse-7");
            RunUntil(host, () => page.isVisible && page.fill is { IsCompleted: true }, "event home page again");
            CloseDailyCheckIn(host, wait: false);
            bar.buttonProfile.OnPointerClick(new Kelvro.Engine.UI.Events.PointerEventData());
            RunUntil(host, () => profile.isVisible, "profile again");
            profile.ClickedSettings();
            profile.ShowDeleteAccount();
            // Deletion takes the password typed here, which must be the one the account was
            // created with.
            Type(profile.deleteAccountPassword!, "correct-horse-7");
            Wait(host, profile.DeleteUserAccount(), "deletion");
            var done = profile.deleteAccountSuccessedSwipe!;
            // Both conditions must hold in the same frame: the sheet is open and the sign-in
            // screen is already behind it.
            RunUntil(host, () => done.isOpen && login.isVisible, "deletion done over the sign-in screen");
            Shot(host, "delete-done", locale, 90);
            Assert.True(done.scroll!.ActiveInHierarchy, "the done sheet is drawn");
            // The title is found by its key and not its text, so the lookup works in both
            // languages; Single fails when the key is missing or occurs twice.
            var title = done.scroll.GetComponentsInChildren<Kelvro.Engine.UI.Controls.LocalizedText>().Single(t => t.Key == "ui_profile_deleteaccount_done");
            // Being drawn is not enough, the sheet must also get the touch: the first hit at the
            // title's centre has to lie inside the sheet and not on the sign-in screen.
            var hits = Kelvro.Engine.UI.Events.EventSystem.Current!.RaycastAll(title.GetComponent<Kelvro.Engine.UI.RectTransform>()!.ScreenRect.Center);
            Assert.True(hits.Count > 0 && hits[0].GameObject.Transform.IsChildOf(done.scroll.Transform), "the done sheet takes the touch over the sign-in screen: " + (hits.Count > 0 ? hits[0].GameObject.Name : "none"));
            done.HideScroll();
            RunUntil(host, () => !done.isOpen, "done sheet closed");
            host.RunFrames(30);
            Shot(host, "delete-after", locale);
            Assert.True(login.isVisible, "after the deletion the signed-out start");
            // Closing the sheet must leave the same history as the first start, with no panel of
            // the deleted account in it.
            Assert.Equal(firstStart, UIPanel.uiController!.panelStack.ToList());
        }
        finally
        {
            // The host has been disposed by now, as its scope is the try block.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
