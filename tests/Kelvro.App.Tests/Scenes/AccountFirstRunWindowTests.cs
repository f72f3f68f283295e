using Kelvro.App.Account;
using Kelvro.App.Core;
using Kelvro.App.Events;
using Kelvro.App.Hosting;
using Kelvro.App.Profile;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI.Controls;
using static Kelvro.App.Tests.Support.WindowRun;

namespace Kelvro.App.Tests.Scenes;

/// <summary>
/// A new user's first run in the real window from a fresh data folder on the demo content: onboarding and permissions,
/// the licence and language, sign-up with a shared referral code, the confirmation, sign-in to the event home page (the
/// demo runs an event), the "Time Portals" tab to the home screen, where the avatar editor opens and the user makes an
/// avatar; then the same user logs out and signs in again, back on the home screen with that avatar and no editor.
/// A screenshot of each step.
/// </summary>
[Collection(WindowCollection.Name)]
public class AccountFirstRunWindowTests
{
    private static void Shot(WindowHost host, string step, string locale, int settleFrames = 12) =>
        WindowRun.Shot(host, $"first-run-account-{step}-{locale}", settleFrames);

    [WindowTheory]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    public void A_new_user_signs_up_with_a_referral_code_makes_an_avatar_on_home_and_signs_in_again(string locale)
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvro-account-first-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = KelvroOptions.Load(["--data-dir", data]);
            using var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
            host.Start(new KelvroAppRoot(options));
            ThroughLicence(host, locale, () =>
            {
                Shot(host, "1-licence", locale);
                Assert.Equal(locale, AccountSettings.Locales.SelectedLocale!.Code);
            });
            Assert.True(EULAPanel.IsAccepted);

            // What the home screen does without a signed-in user: the sign-in screen; from there, sign-up.
            var login = (LoginPanel)UIPanel.GetPanel(PANELS.Login)!;
            login.Show();
            Shot(host, "2-sign-in", locale);
            login.ClickedRegister();
            var register = (RegistrationPanel)UIPanel.GetPanel(PANELS.Registration)!;
            register.OpenReferralContainer();
            Type(register.referralInputField!, "KELVRO2026");
            Wait(host, register.ConfirmReferralCode(), "referral check");
            Shot(host, "3-referral", locale);
            register.ReferralBackButton();
            string email = $"gezgin.{locale[..2]}@example.com";
            Type(register.userNameInputField!, "Gezgin_" + locale[..2]);
            Type(register.emailInputField!, email);
            Type(register.passwordInputField!, "Zaman2026");
            register.registerToggle!.IsOn = true;
            Shot(host, "4-sign-up", locale);
            Wait(host, register.ClickedRegister(), "sign-up");
            Assert.True(login.isVisible, "back on the sign-in screen");
            Shot(host, "5-confirmation", locale);

            // Sign-in: the event runs, so the first screen is the event home page.
            var eventHome = UIPanel.GetPanel(PANELS.KEventHome)!;
            SignIn(host, login, email, "Zaman2026");
            RunUntil(host, () => eventHome.isVisible, "event home page after the sign-in");
            var store = KApp.instance!.userManager!;
            Assert.True(store.user.logged);
            Assert.Equal("gezgin_" + locale[..2], store.userInformation!.username);
            Assert.Equal("shared-kelvro-launch", store.userInformation.referral!.referredByUserId);
            Assert.False(UIPanel.GetPanel(PANELS.UserAgreement)!.isVisible, "the sign-up accepted the latest agreement");
            Assert.False(UIPanel.GetPanel(PANELS.MandatoryValues)!.isVisible, "the sign-up stored user name and referrer");

            // A user without an avatar gets the editor over the event home page, under the daily check-in.
            var home = (HomePanel)UIPanel.GetPanel(PANELS.Home)!;
            CloseDailyCheckIn(host);
            var editor = UserAvatarLoader.instance!.webViewController!.editAvatarView!;
            RunUntil(host, () => editor.Loaded && editor.GetVisible(), "avatar editor");
            Assert.Equal(1, host.World.PlayerSettings.GetInt(UserAvatarLoader.AvatarRetryCountKey));
            Shot(host, "6-avatar-editor", locale, 30);
            string decoy = KAppServices.Current.RemoteConfig!.GetString(UserAvatarLoader.DecoyModelUrlKey, string.Empty);
            Assert.Equal(decoy, store.userInformation!.avatarUrl);

            // The user makes an avatar: a body, long hair, a colour, then "Done".
            Press(editor, "body/broad");
            Press(editor, "hair/long");
            Press(editor, "outfit/" + editor.webViewObject!.Page!.Sections.Single(s => s.Name == "outfit").Options[1].Value);
            Press(editor, "Submit");
            var avatars = UserAvatarLoader.instance!;
            RunUntil(host, () => !editor.GetVisible() && store.userInformation?.avatarUrl is { } url && url != decoy
                && EngineObject.IsAlive(avatars.avatar) && !avatars.isLoadingAvatar, "the made avatar");
            string made = store.userInformation!.avatarUrl!;
            Assert.Contains("broad", made);
            Assert.Contains("long", made);
            Assert.True(eventHome.isVisible, "the event home page is under the editor");

            // The second tab, "Time Portals": the home screen with the made avatar and no editor.
            OpenHomeTab(host, eventCheckInOpen: false);
            Assert.False(editor.GetVisible(), "the editor is not offered again");
            Assert.Equal(1, host.World.PlayerSettings.GetInt(UserAvatarLoader.AvatarRetryCountKey));
            Assert.Equal(KApp.instance!.kDataManager!.timePortals.Count, home.timePortalContent!.Transform.ChildCount);
            host.RunFrames(30);
            CloseDailyCheckIn(host, wait: false);
            Shot(host, "7-home", locale, 60);

            // A returning user: log out in the profile, sign in again.
            var profile = (ProfilePanel)UIPanel.GetPanel(PANELS.Profile)!;
            BottomBarController.instance!.buttonProfile!.IsOn = true;
            RunUntil(host, () => profile.isVisible, "profile");
            profile.ClickedLogout();
            RunUntil(host, () => login.isVisible && !store.user.logged, "sign-in screen after the log-out");
            Assert.False(EngineObject.IsAlive(avatars.avatar), "the log-out takes the avatar away");
            SignIn(host, login, email, "Zaman2026");
            RunUntil(host, () => eventHome.isVisible, "event home page for the returning user");
            OpenHomeTab(host);
            RunUntil(host, () => EngineObject.IsAlive(avatars.avatar) && !avatars.isLoadingAvatar, "the returning user's avatar");
            Assert.False(editor.GetVisible(), "a user with an avatar gets no editor");
            Assert.Equal(1, host.World.PlayerSettings.GetInt(UserAvatarLoader.AvatarRetryCountKey));
            Assert.Equal(made, store.userInformation!.avatarUrl);
            host.RunFrames(30);
            CloseDailyCheckIn(host, wait: false);
            Shot(host, "8-home-again", locale, 30);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
