using System.Numerics;
using Kelvro.App.Account;
using Kelvro.App.Core;
using Kelvro.App.Hosting;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using StbImageSharp;
using static Kelvro.App.Tests.Support.WindowRun;

namespace Kelvro.App.Tests.Scenes;

/// <summary>
/// The home screen in the real window on the demo content, in both languages, for a user who has signed up and made an
/// avatar: the featured portal, the avatar card, the portal cards; from a card the short sheet, the download in progress
/// and the long sheet. A screenshot of each.
/// </summary>
[Collection(WindowCollection.Name)]
public class HomeWindowTests
{
    [WindowTheory]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    public void The_home_screen_shows_the_portals_and_the_avatar_and_a_card_opens_its_sheets(string locale)
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvro-home-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new Kelvro.Engine.Hosting.WindowHost(new Kelvro.Engine.Hosting.WindowHostOptions
                { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
            host.Start(new KelvroAppRoot(KelvroOptions.Load(["--data-dir", data])));
            ThroughLicence(host, locale);

            // A user as sign-up leaves one: user name, referrer and the latest agreement.
            string email = $"gezgin.{locale[..2]}@example.com", password = "Zaman-" + Guid.NewGuid().ToString("N")[..10];
            var services = KAppServices.Current;
            var account = Wait(host, services.Auth.CreateUserWithEmailAndPasswordAsync(email, password), "account");
            Wait(host, Kelvro.App.Tests.Support.TestUsers.Seed(services, account.Uid, new Dictionary<string, object?>
            {
                ["username"] = "gezgin_" + locale[..2], ["email"] = email, ["orvelCoins"] = 10L,
                ["referral"] = new Dictionary<string, object?> { ["referredByUserId"] = "shared-kelvro-launch" },
            }), "user document");
            var store = KApp.instance!.userManager!;
            RunUntil(host, () => store.userAgreementLastVersion?.version is { Length: > 0 }, "agreement versions");
            Wait(host, services.Database.Document($"Users/{account.Uid}/Agreements/accepted")
                .SetAsync(new Dictionary<string, object?> { ["version"] = store.userAgreementLastVersion!.version }), "agreement");
            services.Auth.SignOut();

            var login = (LoginPanel)UIPanel.GetPanel(PANELS.Login)!;
            login.Show();
            SignIn(host, login, email, password);
            RunUntil(host, () => UIPanel.GetPanel(PANELS.KEventHome)!.isVisible, "event home page");
            // The event page offers the check-in, then the editor for a user without an avatar.
            CloseDailyCheckIn(host);
            var editor = UserAvatarLoader.instance!.webViewController!.editAvatarView!;
            RunUntil(host, () => editor.Loaded && editor.GetVisible(), "avatar editor");
            Press(editor, "body/regular");
            Press(editor, "hair/long");
            Press(editor, "Submit");
            var avatars = UserAvatarLoader.instance!;
            RunUntil(host, () => !editor.GetVisible() && EngineObject.IsAlive(avatars.avatar) && !avatars.isLoadingAvatar, "avatar");
            OpenHomeTab(host, eventCheckInOpen: false);
            var home = (HomePanel)UIPanel.GetPanel(PANELS.Home)!;
            double shown = host.World.Time.RealtimeSinceStartup;
            RunUntil(host, () => host.World.Time.RealtimeSinceStartup > shown + Notifications.CloseSeconds + 1, "the toast to close");

            var portals = KApp.instance!.kDataManager!.timePortals;
            Assert.NotEmpty(portals);
            Assert.Equal(portals.Count, home.timePortalContent!.Transform.ChildCount);
            var scroll = home.GetComponentInChildren<ScrollRect>()!;
            Shot(host, $"home-{locale}", 30);
            ScrollTo(host, scroll, home.avatarView!.GameObject.Transform.Parent!.GetComponent<Kelvro.Engine.UI.RectTransform>()!);
            string avatarShot = Shot(host, $"home-avatar-{locale}", 30);
            Assert.True(HasAvatar(avatarShot, home.avatarView.RectTransform.ScreenRect, host.World.Screen.Height),
                "the avatar card shows the avatar");
            ScrollTo(host, scroll, home.timePortalContent.GetComponent<Kelvro.Engine.UI.RectTransform>()!);
            Shot(host, $"home-cards-{locale}", 30);
            // The featured portal's video on the full-screen overlay.
            home.ClickedOpenVideoPlayer();
            RunUntil(host, () => home.mediaPlayer!.IsPlaying, "video playing");
            Shot(host, $"home-video-{locale}", 30);
            home.ClickedCloseVideoPlayer();

            // A card: its short sheet; the download in progress; the long sheet.
            var sheet = home.timePortalSwipeController!;
            int open = portals.FindLastIndex(p => p.state != "comingsoon" && !string.IsNullOrEmpty(p.contentAddressableId));
            var card = home.timePortalContent.Transform.GetChild(open);
            Click(card.Find(HomePanel.CardButtonPath)!.GameObject.GetComponent<Button>()!);
            RunUntil(host, () => sheet.shortScroll!.ActiveSelf, "short sheet");
            Shot(host, $"home-sheet-{locale}", 60);
            sheet.ClickedToDiscover();
            RunUntil(host, () => sheet.downloadPopUp!.isOpen, "download prompt");
            Shot(host, $"home-download-prompt-{locale}", 30);
            Click(sheet.popUpAcceptButton!.GetComponent<Button>()!);
            RunUntil(host, () => !sheet.downloadPopUp!.isOpen && (sheet.downloadProgress!.ActiveSelf || sheet.downloadedContainer!.ActiveSelf),
                "download progress");
            // The embedded backend may serve the package before the prompt has gone; then the bar is shown as it stood at 42 %.
            bool finished = !sheet.downloadProgress!.ActiveSelf;
            if (finished)
            {
                sheet.HideTabButtons();
                sheet.downloadProgress.SetActive(true);
                sheet.UpdateDownloadProgress(0.42f);
            }
            Shot(host, $"home-download-{locale}", 1);
            RunUntil(host, () => sheet.downloadHandle is { IsDone: true }, "download end");
            Assert.Equal(Kelvro.Platform.Content.ContentDownloadStatus.Succeeded, sheet.downloadHandle!.Status);
            if (!finished) RunUntil(host, () => sheet.downloadedContainer!.ActiveSelf && sheet.shortScrollDiscoverButton!.ActiveSelf, "downloaded mark");
            sheet.ShowLongScroll();
            Shot(host, $"home-long-sheet-{locale}", 60);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Scrolls the page so the element's top is at the top of the view (as far as the page goes).</summary>
    private static void ScrollTo(Kelvro.Engine.Hosting.WindowHost host, ScrollRect scroll, Kelvro.Engine.UI.RectTransform element)
    {
        host.RunFrames(2);
        var content = scroll.Content!.ScreenRect;
        var view = scroll.Viewport!.ScreenRect;
        float travel = content.Height - view.Height;
        if (travel <= 0) return;
        float fromTop = content.YMax - element.ScreenRect.YMax - 24;
        scroll.NormalizedPosition = new Vector2(0, Math.Clamp(1 - fromTop / travel, 0, 1));
        scroll.Velocity = Vector2.Zero;
    }

    /// <summary>Whether the picture's middle, where the avatar stands, differs from its own background colour.</summary>
    private static bool HasAvatar(string shot, Kelvro.Engine.UI.Rect rect, int screenHeight)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        (int, int, int) At(float x, float yUp)
        {
            int px = Math.Clamp((int)x, 0, img.Width - 1), py = Math.Clamp(screenHeight - 1 - (int)yUp, 0, img.Height - 1);
            int i = (py * img.Width + px) * 3;
            return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
        }
        var ground = At(rect.X + 6, rect.Y + rect.Height - 6);
        var middle = At(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        return Math.Abs(ground.Item1 - middle.Item1) + Math.Abs(ground.Item2 - middle.Item2) + Math.Abs(ground.Item3 - middle.Item3) > 60;
    }
}
