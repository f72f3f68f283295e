using System.Globalization;
using Kelvro.App.Account;
using Kelvro.App.Core;
using Kelvro.App.Events;
using Kelvro.App.Hosting;
using Kelvro.App.Portals;
using Kelvro.App.Profile;
using Kelvro.App.Scenes;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Device;
using static Kelvro.App.Tests.Support.WindowRun;

namespace Kelvro.App.Tests.UI;

/// <summary>
/// A new user's screens in the real window, from a fresh data folder, in both languages: the signed-out event page, the
/// check-in tiles with a toast clear of the card, empty lines, the exchange's no-connection page with its close button,
/// the download prompt over the full-height portal sheet, a discover held back by energy, a link no program takes, and
/// the profile's feedback and avatar-name rule. Every shown text is checked for templates and keys.
/// </summary>
[Collection(WindowCollection.Name)]
public class ScreenStateWindowTests
{
    private static void Clean(WindowHost host, string locale, string what)
    {
        var canvas = EngineObject.FindObjectOfType<UIController>()?.GameObject;
        if (canvas is not null) Assert.True(ScreenTexts.Faults(canvas, locale) is { Count: 0 } none, what + ": " + string.Join("; ", ScreenTexts.Faults(canvas, locale)));
    }

    /// <summary>The locales the string tables ship.</summary>
    public static TheoryData<string> Locales => new(ScreenTexts.Locales);

    [WindowTheory]
    [MemberData(nameof(Locales))]
    public void A_new_users_screens_say_what_they_show_in_both_languages(string locale)
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvro-state-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = KelvroOptions.Load(["--data-dir", data, "--Kelvro:Device:GpsNoise", "0"]);
            using var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
            var root = new KelvroAppRoot(options);
            host.Start(root);
            ThroughLicence(host, locale);

            // Signed out: back from the sign-in screen shows the event's own figures, nothing unfilled.
            RunUntil(host, () => UIPanel.GetPanel(PANELS.Login) is { isVisible: true }, "sign-in screen");
            host.RunFrames(30);
            ((LoginPanel)UIPanel.GetPanel(PANELS.Login)!).ClickedBack();
            var page = (KEventHomePanel)UIPanel.GetPanel(PANELS.KEventHome)!;
            RunUntil(host, () => page.isVisible && page.eventRemainingZeb[0].Value.Length > 0, "signed-out event page");
            Shot(host, $"ui-state-signed-out-event-{locale}", 60);
            Clean(host, locale, "signed-out event page");
            Assert.False(page.userArea!.ActiveSelf);

            // Signed in, first showing of the day: the check-in tiles, and a toast that keeps clear of the card.
            var services = KAppServices.Of(host.World);
            var account = Wait(host, services.Auth.CreateUserWithEmailAndPasswordAsync("visitor@example.com", "correct-horse-7"), "account");
            Wait(host, Kelvro.App.Tests.Support.TestUsers.Seed(services, account.Uid, new Dictionary<string, object?>
            {
                ["username"] = "visitor", ["email"] = "visitor@example.com", ["orvelCoins"] = 0L,
                ["referral"] = new Dictionary<string, object?> { ["referredByUserId"] = "someone" },
            }).ContinueWith(_ => true), "user");
            KApp.instance!.userManager!.SendUserLoggedIn(account);
            RunUntil(host, () => KApp.instance!.userManager!.userInformation?.referral?.referredByUserId is { Length: > 0 }, "user record");
            var agreement = KApp.instance!.userManager!.userAgreementLastVersion.version;
            Wait(host, services.Database.Document($"Users/{account.Uid}/Agreements/accepted")
                .SetAsync(new Dictionary<string, object?> { ["version"] = agreement }).ContinueWith(_ => true), "agreement");
            page.Hide(false);
            page.Show();
            RunUntil(host, () => page.fill is { IsCompleted: true } && page.locationContent!.Transform.ChildCount > 0, "fill");
            var checkIn = AttendanceController.instance!;
            RunUntil(host, () => checkIn.content!.Transform.ChildCount == 7, "check-in tiles");
            Notifications.instance!.OpenNotification("Download", "downloads", Palette.Success, null);
            Shot(host, $"ui-state-checkin-tiles-{locale}", 60);
            Clean(host, locale, "check-in");
            var card = checkIn.content!.Transform.Parent!.GameObject.GetComponent<Kelvro.Engine.UI.RectTransform>()!;
            var toast = Notifications.instance.GetComponent<Kelvro.Engine.UI.RectTransform>()!;
            Assert.False(toast.ScreenRect.Overlaps(card.ScreenRect) && Notifications.instance.animator!.GetBool(ToastAnimator.IsOpen), "the toast covers the check-in card");
            CloseDailyCheckIn(host, wait: false);
            // Over a smaller popup the toast finds its place below the card.
            page.successedJoinEvent!.ClickedOpen();
            Notifications.instance.OpenNotification("Download", "downloads", Palette.Success, null);
            Shot(host, $"ui-state-toast-clear-of-popup-{locale}", 60);
            page.successedJoinEvent.ClickedClose();
            host.RunFrames(60);

            // The avatar editor opens by itself and can be closed.
            var editor = UserAvatarLoader.instance!.webViewController!.editAvatarView!;
            RunUntil(host, () => editor.Loaded && editor.GetVisible(), "avatar editor");
            Shot(host, $"ui-state-avatar-editor-close-{locale}", 30);
            Click(editor.closeButton!.GetComponentInChildren<Button>()!);
            RunUntil(host, () => !editor.GetVisible(), "editor closed");

            // A search without a match says so.
            var scroll = page.eventContent!.GameObject.Transform.Parent!.GameObject.GetComponent<ScrollRect>()!;
            Type(page.searchLocationInputField!, "zzz");
            scroll.NormalizedPosition = new System.Numerics.Vector2(0, 0);
            Shot(host, $"ui-state-search-no-result-{locale}", 60);
            Assert.True(page.noSearchResult!.ActiveSelf);
            Type(page.searchLocationInputField!, string.Empty);
            scroll.NormalizedPosition = new System.Numerics.Vector2(0, 1);

            // An empty leaderboard says so.
            page.ClickedLeaderBoard();
            var board = page.leaderBoardSwipe!.scroll!.GetComponentInChildren<PopupLeaderBoardController>()!;
            RunUntil(host, () => board.reading is { IsCompleted: true } && board.emptyLine!.ActiveSelf, "empty leaderboard");
            Shot(host, $"ui-state-leaderboard-empty-{locale}", 60);
            Clean(host, locale, "leaderboard");
            page.leaderBoardSwipe.HideScroll();
            host.RunFrames(60);

            // The exchange without a network: the sheet closes, the page says so and can be closed.
            services.Device.Reachability = NetworkReachability.NotReachable;
            page.ClickedTransfer();
            host.RunFrames(60);
            page.GoToExchange();
            var exchange = UserAvatarLoader.instance!.webViewController!.tokenExchangeView!;
            Shot(host, $"ui-state-exchange-offline-{locale}", 60);
            Assert.False(page.transferSwipe!.isOpen);
            Assert.True(exchange.closeButton!.ActiveSelf);
            Click(exchange.closeButton.GetComponentInChildren<Button>()!);
            host.RunFrames(10);
            Assert.False(exchange.messagePanel!.ActiveSelf);
            services.Device.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;

            // The Time Portals tab: a fresh install has nothing downloaded; the sheet and its prompt give one size.
            var homeEditor = OpenHomeTab(host, eventCheckInOpen: false);
            if (homeEditor.GetVisible()) Click(homeEditor.closeButton!.GetComponentInChildren<Button>()!);
            var home = (HomePanel)UIPanel.GetPanel(PANELS.Home)!;
            RunUntil(host, () => home.buttonDownload!.ActiveSelf || home.buttonDownloaded!.ActiveSelf, "home card state");
            Assert.True(home.buttonDownload!.ActiveSelf, "nothing is downloaded on a fresh install");
            var sheet = home.timePortalSwipeController!;
            var portal = KApp.instance!.kDataManager!.timePortals[0];
            sheet.ShowShortScroll(portal);
            RunUntil(host, () => sheet.downloadByteStr.Length > 0, "size row");
            Shot(host, $"ui-state-portal-sheet-size-{locale}", 60);
            Assert.False(sheet.downloadedContainer!.ActiveSelf);
            string size = sheet.downloadSizeText!.Value;

            // The download prompt opens over the full-height sheet and its first tap accepts.
            sheet.ShowLongScroll();
            host.RunFrames(60);
            sheet.ClickedToDiscover();
            RunUntil(host, () => sheet.downloadPopUp!.isOpen, "download prompt");
            Shot(host, $"ui-state-download-prompt-over-sheet-{locale}", 60);
            Clean(host, locale, "download prompt");
            Assert.EndsWith(": " + size, sheet.popUpDownloadText!.Value);
            var scrim = sheet.downloadPopUp!.background!;
            Assert.True(scrim.ActiveInHierarchy, "the prompt's backdrop shows");
            Click(sheet.popUpAcceptButton!.GetComponent<Button>()!);
            RunUntil(host, () => sheet.downloadedContainer.ActiveSelf, "download");
            RunUntil(host, () => home.buttonDownloaded!.ActiveSelf, "the home card's downloaded mark");

            // Without the energy for a remote visit the discover button says why and when energy comes.
            var users = KApp.instance!.userManager!;
            // A user who spent their energy: none left of ten, the next step due in 37 minutes.
            users.consumableBase = 10;
            users.currentEnergy = 0;
            users.nextTime = new DateTimeOffset(DateTime.UtcNow, TimeSpan.Zero).AddMinutes(37);
            var discover = sheet._timePortalLongSwipeController!.longScrollButtonDiscover!.GetComponent<DisableInteractableButton>()!;
            discover.Check();
            RunUntil(host, () => discover.hint!.GameObject.ActiveSelf, "energy hint");
            Shot(host, $"ui-state-discover-energy-{locale}", 60);
            Clean(host, locale, "energy hint");
            Assert.True(discover.refill!.GameObject.ActiveSelf, "the refill time shows");

            // Directions with no browser on the machine say so.
            Click(sheet._timePortalLongSwipeController.longScrollWhereButton!);
            var until = DateTime.UtcNow.AddSeconds(15);
            while (!Notifications.instance!.animator!.GetBool(ToastAnimator.IsOpen) && DateTime.UtcNow < until) host.RunFrame();
            Shot(host, $"ui-state-link-failed-{locale}", 20);
            sheet.HideTimeUI();
            sheet._timePortalLongSwipeController.longScroll!.SetActive(false);
            host.RunFrames(30);

            // The profile: an empty inventory, the feedback's thanks, the avatar name rule.
            var profile = (ProfilePanel)UIPanel.GetPanel(PANELS.Profile)!;
            profile.Show();
            RunUntil(host, () => profile.isVisible, "profile");
            var toastUntil = DateTime.UtcNow.AddSeconds(Notifications.CloseSeconds + 2);
            while (DateTime.UtcNow < toastUntil) host.RunFrame();
            profile.ClickedInventory();
            var grid = profile.windowInventory!.GetComponent<InventoryController>()!;
            RunUntil(host, () => grid.emptyLine!.ActiveSelf, "empty inventory");
            Shot(host, $"ui-state-inventory-empty-{locale}", 60);
            profile.ClickedSendFeedback();
            host.RunFrames(30);
            Type(profile.feedbackInput!, "A fine way to see the old town.");
            var sending = profile.SendFeedback();
            Wait(host, sending, "feedback");
            Shot(host, $"ui-state-feedback-thanks-{locale}", 20);
            profile.ClickedSettings();
            profile.ShowEditAvatarBoard();
            Type(profile.avatarName!, "a!");
            Shot(host, $"ui-state-avatar-name-rule-{locale}", 60);
            Clean(host, locale, "avatar name");
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
