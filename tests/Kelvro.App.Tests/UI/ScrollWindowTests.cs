/*
 * Runs one long session per locale, in which each stage starts from the screen the previous one
 * left, so the order of the steps matters. The WindowRun helpers wait on conditions, send the
 * mouse input and take the screenshots, while the test compares normalized scroll positions and
 * whether a target is in view before and after a drag. SignUpAndSignIn writes the account and its
 * documents straight through the services, then enters by the real sign-in screen. Popups, editor
 * and toast have to be gone before the first drag, since they lie over the content being dragged.
 */
using System.Numerics;
using Kelvro.App.Account;
using Kelvro.App.Core;
using Kelvro.App.Events;
using Kelvro.App.Hosting;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI.Controls;
using static Kelvro.App.Tests.Support.WindowRun;
using RectTransform = Kelvro.Engine.UI.RectTransform;

namespace Kelvro.App.Tests.UI;

/// <summary>
/// A new user in the real window, from a fresh data folder, with the mouse as the finger: pages the event banner with a
/// sideways drag, and drags on the pages' content (never on a control) down to the event page's Join button and
/// location boards, and to the Time Portals page's photo card and last portal card. On the way: the sign-in screen and
/// the leaderboard whole, the profile's social-link icons and an emoji in the sign-up user name. Screenshots in both languages.
/// </summary>
[Collection(WindowCollection.Name)]
public class ScrollWindowTests
{
    [Support.WindowTheory]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    public void Drags_on_content_page_the_banner_and_reach_join_the_boards_and_the_last_cards(string locale)
    {
        // The random part gives each locale's run its own empty folder, so neither sees the
        // other's account or downloads.
        var data = Path.Combine(Path.GetTempPath(), "kelvro-scroll-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
            host.Start(new KelvroAppRoot(KelvroOptions.Load(["--data-dir", data])));
            ThroughLicence(host, locale);
            SignUpAndSignIn(host, locale);

            var page = (KEventHomePanel)UIPanel.GetPanel(PANELS.KEventHome)!;
            RunUntil(host, () => page.isVisible, "event home page");
            CloseDailyCheckIn(host);
            var editor = UserAvatarLoader.instance!.webViewController!.editAvatarView!;
            RunUntil(host, () => editor.Loaded && editor.GetVisible(), "avatar editor");
            Press(editor, "Submit");
            RunUntil(host, () => !editor.GetVisible(), "avatar made");
            // Engine time is noted once the editor has closed, and the wait lasts one second
            // longer than a toast stays open, so no toast is left over the page.
            double made = host.World.Time.RealtimeSinceStartup;
            RunUntil(host, () => host.World.Time.RealtimeSinceStartup > made + Notifications.CloseSeconds + 1, "the toast to close");
            // Later steps rely on these counts: the banner has a second page to turn to, and two
            // boards are expected to fit on one screen.
            RunUntil(host, () => page.fill is { IsCompleted: true } && page.locationContent!.Transform.ChildCount == 2
                && page.bannerContent!.Transform.ChildCount == 2, "the filled page");

            // The banner strip pages with a sideways drag on the picture; the second dot lights.
            var strip = page.bannerContent!.Transform.Parent!.Parent!.GameObject.GetComponent<ScrollRect>()!;
            var pager = strip.GameObject.GetComponent<ScrollPager>()!;
            var onBanner = ContentPoint(strip, 0.3f, 0.7f);
            // The pointer moves left by 60% of the strip's visible width, so a strip 400 wide gets
            // a drag of 240.
            Drag(host, onBanner, onBanner - new Vector2(strip.ViewRect.ScreenRect.Width * 0.6f, 0), 20);
            // Pages count from zero, and with two pages the second lies at normalized position 1.
            // Waiting for the position as well as the page number means the strip has come to rest
            // before the dots are read.
            RunUntil(host, () => pager.CurrentPage == 1 && MathF.Abs(strip.HorizontalNormalizedPosition - 1) < 0.01f, "the second banner");
            var dots = page.paginationContent!.Transform;
            Assert.Equal(Palette.Brand, dots.GetChild(1).GameObject.GetComponent<Image>()!.Color);
            Assert.Equal(Palette.TabOff, dots.GetChild(0).GameObject.GetComponent<Image>()!.Color);
            Shot(host, $"ui-scroll-event-banner-{locale}", 30);

            var scroll = page.eventContent!.Transform.Parent!.GameObject.GetComponent<ScrollRect>()!;
            // The vertical position falls from 1 at the top towards 0 at the end, so scrolling
            // down has to make it smaller.
            float top = scroll.VerticalNormalizedPosition;
            var join = page.buttonLeaderBoard[0]!.GetComponent<RectTransform>()!;
            // Guards the drag below: were the button visible already, reaching it would prove
            // nothing.
            Assert.False(InView(scroll, join), "Join starts below the first screen");
            DragUntilInView(host, scroll, join);
            Assert.True(scroll.VerticalNormalizedPosition < top - 0.05f, $"the page scrolled: {top} -> {scroll.VerticalNormalizedPosition}");
            Shot(host, $"ui-scroll-event-join-{locale}", 20);

            // The leaderboard's header and own-place line, whole in both languages.
            Click(page.buttonLeaderBoard[1]!);
            RunUntil(host, () => page.leaderBoardSwipe!.isOpen, "leaderboard sheet");
            var board = page.leaderBoardSwipe!.scroll!.GetComponentInChildren<PopupLeaderBoardController>()!;
            // The sheet being open does not mean its rows have been read, so the text is measured
            // only after the read completes.
            RunUntil(host, () => board.reading is { IsCompleted: true }, "leaderboard read");
            Shot(host, $"ui-text-leaderboard-{locale}", 60);
            Assert.True(board.userOnLeaderBoardText!.GetComponent<Text>()!.Layout.ShownWhole, "the own-place line is shown whole");
            // The following frames let the sheet slide away, otherwise the next drag could land on
            // it and not on the page.
            page.leaderBoardSwipe.HideScroll();
            host.RunFrames(60);

            var boards = page.locationContent!.Transform;
            var lastBoard = boards.GetChild(boards.ChildCount - 1).GameObject.GetComponent<RectTransform>()!;
            DragUntilInView(host, scroll, lastBoard);
            // With exactly two boards the first must still be in view when the last one is; with
            // more than two the condition holds without looking.
            Assert.True(InView(scroll, boards.GetChild(0).GameObject.GetComponent<RectTransform>()!) || boards.ChildCount > 2,
                "both boards on the screen");
            Shot(host, $"ui-scroll-event-boards-{locale}", 20);

            OpenHomeTab(host, eventCheckInOpen: false);
            var home = (HomePanel)UIPanel.GetPanel(PANELS.Home)!;
            // Equal counts alone would also hold at zero against zero before the portals have
            // loaded, hence the second condition.
            RunUntil(host, () => home.timePortalContent!.Transform.ChildCount == KApp.instance!.kDataManager!.timePortals.Count
                && home.timePortalContent.Transform.ChildCount > 0, "portal cards");
            var homeScroll = home.mainScrollContent!.Transform.Parent!.GameObject.GetComponent<ScrollRect>()!;
            float homeTop = homeScroll.VerticalNormalizedPosition;
            var photo = homeScroll.Content!.Transform.Find("PhotoTaking")!.GameObject.GetComponent<RectTransform>()!;
            Assert.False(InView(homeScroll, photo), "the photo card starts below the first screen");
            DragUntilInView(host, homeScroll, photo);
            Assert.True(homeScroll.VerticalNormalizedPosition < homeTop - 0.05f, "the Time Portals page scrolled");
            Shot(host, $"ui-scroll-home-photo-{locale}", 20);
            var cards = home.timePortalContent!.Transform;
            var lastCard = cards.GetChild(cards.ChildCount - 1).GameObject.GetComponent<RectTransform>()!;
            DragUntilInView(host, homeScroll, lastCard);
            // Zero is the end of the content, so reaching the last card must leave the page within
            // 5% of it.
            Assert.True(homeScroll.VerticalNormalizedPosition < 0.05f, $"the last card is at the end: {homeScroll.VerticalNormalizedPosition}");
            Shot(host, $"ui-scroll-home-last-card-{locale}", 20);
            // The wheel over a card's text scrolls the page back up.
            float atEnd = homeScroll.VerticalNormalizedPosition;
            Wheel(host, ContentPoint(homeScroll), 4);
            // Waits until the squared speed drops below 1, so the position compared next is a
            // resting one and not a moment of the glide.
            RunUntil(host, () => homeScroll.Velocity.LengthSquared() < 1, "the page at rest after the wheel");
            Assert.True(homeScroll.VerticalNormalizedPosition > atEnd + 0.01f, $"the wheel scrolled the page: {atEnd} -> {homeScroll.VerticalNormalizedPosition}");

            // The profile's social links are icon glyphs; an emoji typed into the avatar name draws its own glyph.
            var bar = BottomBarController.instance!;
            // Turned off first so that turning it on is a change even if the tab was already
            // selected.
            bar.buttonProfile!.IsOn = false;
            bar.buttonProfile.IsOn = true;
            var profile = (Kelvro.App.Profile.ProfilePanel)UIPanel.GetPanel(PANELS.Profile)!;
            RunUntil(host, () => profile.isVisible, "profile");
            var links = profile.Transform.Find("Container/Windows/Window_Profile/Scroll/Content/SocialLinks")!.GameObject.GetComponent<RectTransform>()!;
            DragUntilInView(host, links.GameObject.GetComponentInParent<ScrollRect>()!, links);
            Shot(host, $"ui-icons-profile-links-{locale}", 20);
        }
        finally
        {
            // The host is declared inside the try block, so it has been disposed and has let go of
            // its files by now. The check covers a run that failed before the folder was made.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>An account as sign-up leaves one (user name, referrer, the latest agreement), signed in on the sign-in screen.</summary>
    private static void SignUpAndSignIn(WindowHost host, string locale)
    {
        // Only the language part of the locale is used, so tr-TR gives "tr" in the address and in
        // the user name below. The password gets ten random hex digits.
        string email = $"kaydiran.{locale[..2]}@example.com", password = "Zaman-" + Guid.NewGuid().ToString("N")[..10];
        var services = KAppServices.Current;
        var account = Wait(host, services.Auth.CreateUserWithEmailAndPasswordAsync(email, password), "account");
        Wait(host, Kelvro.App.Tests.Support.TestUsers.Seed(services, account.Uid, new Dictionary<string, object?>
        {
            ["username"] = "kaydiran_" + locale[..2], ["email"] = email, ["orvelCoins"] = 10L,
            ["referral"] = new Dictionary<string, object?> { ["referredByUserId"] = "shared-kelvro-launch" },
        }), "user document");
        var store = KApp.instance!.userManager!;
        // The agreement versions arrive on their own schedule, and the accepted record written
        // next must carry the latest one, so an empty version is waited out.
        RunUntil(host, () => store.userAgreementLastVersion?.version is { Length: > 0 }, "agreement versions");
        Wait(host, services.Database.Document($"Users/{account.Uid}/Agreements/accepted")
            .SetAsync(new Dictionary<string, object?> { ["version"] = store.userAgreementLastVersion!.version }), "agreement");
        // Signed out here so that the session starts through the sign-in screen and not from the
        // account creation above.
        services.Auth.SignOut();
        var login = (LoginPanel)UIPanel.GetPanel(PANELS.Login)!;
        login.Show();
        RunUntil(host, () => login.isVisible, "sign-in screen");
        Shot(host, $"ui-text-login-{locale}", 30);
        // On the sign-up screen an emoji typed into the user name draws its own glyph from the fallback face.
        var signUp = (RegistrationPanel)UIPanel.GetPanel(PANELS.Registration)!;
        signUp.Show();
        RunUntil(host, () => signUp.isVisible, "sign-up screen");
        // This emoji takes two UTF-16 units, so the value is five units long. Comparing the whole
        // string shows that the field kept the pair together.
        signUp.userNameInputField!.Type("ece\U0001F600");
        Assert.Equal("ece\U0001F600", signUp.userNameInputField.Value);
        Shot(host, $"ui-emoji-name-field-{locale}", 30);
        // Cleared so the typed name does not stay behind in the form when the run returns to
        // signing in.
        signUp.userNameInputField.Value = string.Empty;
        login.Show();
        RunUntil(host, () => login.isVisible, "sign-in screen again");
        SignIn(host, login, email, password);
    }
}
