/*
 * Walks a visitor through the profile in a real window, once per language, and takes a picture of
 * each stop. The test starts the app on a fresh data folder, seeds an account with tokens, items
 * and an accepted agreement, signs out, and then signs in through the login screen. From the event
 * home page it opens the profile and visits menu, inventory, content, settings, avatar and
 * password in turn. The order matters, since each stop starts from the state the one before it
 * left. Waits are tied to what the screen shows, because loading runs while frames are drawn.
 */
using System.Globalization;
using Kelvro.App.Core;
using Kelvro.App.Events;
using Kelvro.App.Hosting;
using Kelvro.App.Profile;
using Kelvro.App.Scenes;
using Kelvro.App.Tests.UI;
using Kelvro.App.UI;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Device;
using static Kelvro.App.Tests.Support.WindowRun;

namespace Kelvro.App.Tests.Profile;

/// <summary>The profile in the real window, in both languages, reached from the event home page through the bottom bar.</summary>
[Collection(WindowCollection.Name)]
public class ProfileWindowTests
{
    private static readonly GeoCoordinate Gate = new(38.8438078, 42.8462);

    /// <summary>
    /// The locale is part of the name, so the two language runs don't overwrite each other: summary
    /// becomes profile-summary-tr-TR or profile-summary-en-US.
    /// </summary>
    private static void Shot(WindowHost host, string name, string locale, int frames = 40) =>
        Support.WindowRun.Shot(host, $"profile-{name}-{locale}", frames);

    [Support.WindowTheory]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    public void The_profile_its_menu_inventory_content_settings_and_password_screens_are_reached_from_the_bottom_bar(string locale)
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvro-profile-" + Guid.NewGuid().ToString("N"));
        try
        {
            var start = Kelvro.App.Tests.Support.ArVisit.Offset(Gate, 30, 180);
            // The start location is one comma-separated argument, so its numbers need a point as
            // decimal sign. Under a Turkish culture 38.84 would be written 38,84 and split into
            // two values. R keeps the full precision.
            string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
            var options = KelvroOptions.Load(["--data-dir", data, "--start-location", $"{F(start.Latitude)},{F(start.Longitude)},0",
                "--Kelvro:Device:GpsNoise", "0", "--Kelvro:Device:PermissionAnswers", "Allow"]);
            using var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
            var root = new KelvroAppRoot(options);
            host.Start(root);
            // Language and the accepted licence are stored before RunUntil drives the start-up to
            // its end, so start-up can already find them.
            host.World.PlayerSettings.SetString(Kelvro.App.Core.Startup.UserInit.SelectedLanguageKey, locale);
            host.World.PlayerSettings.SetInt(Kelvro.App.Account.EULAPanel.EulaKey, 1);
            RunUntil(host, () => root.Started!.IsCompleted && KApp.instance?.isAppInit == true, "start-up");
            var services = KAppServices.Of(host.World);
            var backend = services.BackendAddress!;
            string Address(string path) => new Uri(backend, path).ToString();
            // Seeding needs the new account's uid, so the account is created first and each record
            // below is written under it.
            var account = Wait(host, services.Auth.CreateUserWithEmailAndPasswordAsync("visitor@example.com", "correct-horse-7"), "account");
            // The avatar the editor built, stored as the app stores it, so home loads it and opens no editor.
            Wait(host, Kelvro.App.Tests.Support.TestUsers.Seed(services, account.Uid, new Dictionary<string, object?>
            {
                // Coins and level are the backend's recount of the activities: none yet, so 0 coins at level 1.
                ["username"] = "visitor", ["email"] = "visitor@example.com", ["orvelCoins"] = 0L,
                ["avatarUrl"] = Address("/avatars/models/slim-F1D3B8-short-2B1D14-38197A.glb"),
                ["referral"] = new Dictionary<string, object?> { ["referredByUserId"] = "someone", ["referralId"] = "VISIT42" },
                ["userLevel"] = new Dictionary<string, object?> { ["userLevel"] = 1L, ["currentProgress"] = 0.0 },
            }).ContinueWith(_ => true), "user");
            // The only token record, so the profile must later show a balance of exactly 24.
            Wait(host, services.Database.Document($"Users/{account.Uid}/ZEBCollectedItems/a").SetAsync(new Dictionary<string, object?>
            {
                ["type"] = 0L, ["value"] = 24L,
            }).ContinueWith(_ => true), "tokens");
            (string Id, long Count)[] items = [("energy-amulet", 1), ("explorer-badge", 3), ("energy-flask", 12)];
            foreach (var (id, count) in items)
            {
                // Ids use hyphens and text keys underscores: energy-amulet gives
                // inventory_energy_amulet_Name, while the picture keeps the hyphenated id.
                string key = id.Replace('-', '_');
                Wait(host, services.Database.Document($"Users/{account.Uid}/InventoryItems/{id}").SetAsync(new Dictionary<string, object?>
                {
                    ["id"] = id, ["energyCount"] = count, ["titleKey"] = $"inventory_{key}_Name", ["descriptionKey"] = $"inventory_{key}_Description",
                    ["imageUrl"] = Address($"/images/items/{id}.png"),
                }).ContinueWith(_ => true), "item");
            }
            // The accepted version is taken from the app and not written out here, so the record
            // still matches when the agreement's version changes.
            var agreement = KApp.instance!.userManager!.userAgreementLastVersion.version;
            Wait(host, services.Database.Document($"Users/{account.Uid}/Agreements/accepted")
                .SetAsync(new Dictionary<string, object?> { ["version"] = agreement }).ContinueWith(_ => true), "agreement");
            // Ends the session that creating the account began, so the login screen below does a
            // real sign-in.
            services.Auth.SignOut();

            // The visitor signs in on the sign-in screen and lands on the event home page.
            RunUntil(host, () => KEventController.instance?.currentKEvent is not null, "current event");
            // The scene is loaded only if another one is active; start-up may already have led
            // here.
            if (host.World.Scenes.ActiveScene?.Name != MainUISceneBuilder.SceneName) host.World.Scenes.LoadScene(MainUISceneBuilder.SceneName);
            RunUntil(host, () => UIPanel.GetPanel(PANELS.Login) is not null, "sign-in screen");
            var login = (Kelvro.App.Account.LoginPanel)UIPanel.GetPanel(PANELS.Login)!;
            login.Show();
            login.emailInputField!.Value = "visitor@example.com";
            login.passwordInputField!.Value = "correct-horse-7";
            Wait(host, login.ClickedLogin().ContinueWith(_ => true), "sign-in");
            var page = (KEventHomePanel)UIPanel.GetPanel(PANELS.KEventHome)!;
            RunUntil(host, () => page.isVisible && KApp.instance!.userManager!.user.logged, "event home page");
            // A visible page may still be filling. The pattern also waits while fill is null, that
            // is, before the filling has begun.
            RunUntil(host, () => page.fill is { IsCompleted: true }, "fill");
            // The day's check-in calendar opens over the page; the visitor closes it.
            var calendar = AttendanceController.instance!.GetComponent<KEventPopups>()!;
            // The calendar opens some time after the page. Closing it before it is up would do
            // nothing, and it would then cover the later pictures.
            RunUntil(host, () => calendar.background!.ActiveSelf, "check-in calendar");
            calendar.ClickedClose();
            RunUntil(host, () => !calendar.animator!.GameObject.ActiveSelf, "calendar closed");
            host.RunFrames(30);
            Assert.False(UserAvatarLoader.instance!.webViewController!.editAvatarView!.GetVisible(), "the avatar editor stays closed");

            // The user taps the profile tab.
            var tab = BottomBarController.instance!.buttonProfile!;
            tab.IsOn = true;
            var profile = (ProfilePanel)UIPanel.GetPanel(PANELS.Profile)!;
            RunUntil(host, () => profile.isVisible, "profile");
            // The balance arrives after the panel becomes visible, so the summary picture waits
            // for it.
            RunUntil(host, () => profile.zebCount!.Value == "24", "token balance " + profile.zebCount!.Value);
            Shot(host, "summary", locale);
            Assert.Equal("@visitor", profile.usernameText!.Value);
            // The seeded user already has an avatar, so the button to create one must be off.
            Assert.False(profile.createAvatarButton!.Interactable);
            profile.ShareReferral();
            var shareSheet = Kelvro.Platform.Device.DevicePlatform.Current.ShareSheet;
            Assert.Equal("VISIT42", shareSheet.Current?.Text);
            Shot(host, "share-referral", locale);
            // The sheet lies over the profile and has to go before the menu is pictured.
            shareSheet.Close();

            profile.SideMenuAppear();
            Shot(host, "menu", locale);

            profile.ClickedInventory();
            var grid = profile.windowInventory!.GetComponent<InventoryController>()!;
            RunUntil(host, () => grid.itemContainers.Count(c => c.InventoryItem is not null) == 3, "items");
            // Items and their pictures load separately. The three items fill the first cells, so
            // only those are waited for.
            RunUntil(host, () => grid.itemContainers.Take(3).All(c => c.itemImageContainer!.Enabled && c.itemImageContainer.ActiveSprite is not null), "item pictures");
            Shot(host, "inventory", locale);
            grid.OpenPopup(grid.itemContainers[2]);
            Shot(host, "inventory-detail", locale);
            grid.itemDetailSwipeUpController!.HideScroll();
            host.RunFrames(30);

            // A fresh install has nothing downloaded: the visitor downloads two portals' content first.
            foreach (var downloaded in KApp.instance!.kDataManager!.timePortals.Take(2))
                Wait(host, services.Content.DownloadDependencies(downloaded.contentAddressableId ?? string.Empty).Task, "content download");
            profile.ClickedContentManagement();
            RunUntil(host, () => profile.downloadedContentContainer!.ChildCount > 2, "content rows");
            Shot(host, "content", locale, 60);
            // This portal is one of the two just downloaded, so the pop-up speaks of content that
            // exists. It is closed without confirming, and nothing is deleted.
            DeletePopUp.instance!.GetContentInfo("portal", KApp.instance!.kDataManager!.timePortals[0].contentAddressableId ?? "");
            DeletePopUp.instance.OpenPopUp(DeletePopUp.DeleteDestination);
            Shot(host, "delete-popup", locale);
            DeletePopUp.instance.Close();

            profile.ClickedSettings();
            Shot(host, "settings", locale);
            profile.ShowEditAvatarBoard();
            // The load must be finished and rows must be present, or the picture could show an
            // empty list.
            RunUntil(host, () => profile.cursorsLoad is { IsCompleted: true } && profile.cursorsContent!.Transform.ChildCount > 0, "pointers");
            Shot(host, "avatar", locale, 60);
            profile.ShowEmailBoard();
            host.RunFrames(5);
            // The password screen is reached through a button on the profile, so the link between
            // the two is tested as well.
            profile.block!.GetComponent<Button>()!.OnClick.Invoke();
            var password = (ChangePasswordPanel)UIPanel.GetPanel(PANELS.ChangePassword)!;
            RunUntil(host, () => password.isVisible, "change-password screen");
            password.currentPasswordInputField!.Value = "correct-horse-7";
            // Horse-8 has a capital, a digit and a symbol but just 7 characters. The current
            // password is right and both new fields agree, which leaves the requirements message
            // as the one to expect.
            password.newPasswordInputField!.Value = "Horse-8";
            password.newPasswordConfirmInputField!.Value = "Horse-8";
            Wait(host, password.ClickedConfirmChangePassword().ContinueWith(_ => true), "password check");
            Shot(host, "password", locale);
            Assert.Equal("Registration_PasswordRequirements", password.changePasswordErrorText!.Key);
        }
        finally
        {
            // The host is declared inside the try and so is disposed first, which lets go of its
            // files before the folder is removed.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
