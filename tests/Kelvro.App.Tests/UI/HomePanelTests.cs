/*
 * Runs the home screen in a started app over a fake backend, covering its gates, cards, featured
 * card, avatar and downloads. Each test seeds an AppHarness and prepares documents and, where
 * needed, a signed-in user before calling Open, which starts the app, loads the main interface
 * scene and returns the home panel. Showing the panel is left to the test, followed by host time
 * or a wait on a condition, because much of the result arrives later. Panels, loaders and
 * controllers are reached through statics of the running scene, so the tests read them only after
 * Open.
 */
using Kelvro.App.Core;
using Kelvro.App.Core.Downloads;
using Kelvro.App.Events;
using Kelvro.App.Portals;
using Kelvro.App.Profile;
using Kelvro.App.Scenes;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Device;
using Kelvro.Platform.Plugins;
using Xunit;

namespace Kelvro.App.Tests.UI;

/// <summary>The home screen of the main interface scene over a started app: its gates, cards, featured card, avatar and the sheet's downloads.</summary>
public sealed class HomePanelTests
{
    /// <summary>
    /// A referrer that is not empty lets a signed-in user past the home screen's gates; the gates
    /// test shows where an empty one leads.
    /// </summary>
    private static readonly Dictionary<string, object?> Referred = new() { ["referredByUserId"] = "someone" };

    /// <summary>Starts the app over the seeded portals and loads the main interface (with its daily check-in).</summary>
    private static (KApp App, HomePanel Home, AttendanceController Attendance) Open(AppHarness harness)
    {
        var app = harness.StartApp();
        // With a user signed in, app start alone is not enough: the user record must have arrived
        // too. The wait tests for null, so an empty username ends it as well, which the gates test
        // needs for its "" case.
        harness.Host.RunUntil(() => app.isAppInit && (harness.Auth.CurrentUser is null || app.userManager?.userInformation?.username is not null),
            AppHarness.Patience);
        // The scene must be registered under its name before it can be loaded by that name, and
        // the step after the load lets it run a frame before the panels are looked up.
        harness.Host.World.Scenes.Register(MainUISceneBuilder.SceneName, MainUISceneBuilder.Build);
        harness.Host.World.Scenes.LoadScene(MainUISceneBuilder.SceneName);
        harness.Host.Step();
        return (app, (HomePanel)UIPanel.GetPanel(PANELS.Home)!, AttendanceController.instance!);
    }

    /// <summary>
    /// Hides the panel first so that Show counts as a new showing, then gives one second of host
    /// time to the work it starts.
    /// </summary>
    private static void Reshow(AppHarness harness, HomePanel home)
    {
        home.Hide(false);
        home.Show();
        harness.Host.RunFor(1);
    }

    [Fact]
    public void A_language_switch_gives_the_cards_the_banners_of_the_new_language_at_once()
    {
        using var harness = new AppHarness().Seed();
        // Each image name holds its locale and format, such as "tr-916", so an assertion tells
        // both which language and which banner was picked.
        static IReadOnlyDictionary<string, object?> Set(string locale) => TestDoc.Map(("bannerImage11", locale + "-11"),
            ("bannerImage169", locale + "-169"), ("bannerImage916", locale + "-916"), ("bannerVideo11", null));
        harness.Db.Set("TimePortals/b-church", AppHarness.PortalFields(1, true,
            ("portalVisuals", TestDoc.Map(("en-US", Set("en")), ("tr-TR", Set("tr"))))));
        SignedInUser.Create(harness, ("referral", Referred));
        var (_, home, _) = Open(harness);
        // Chosen before the showing, so that the first comparison starts from a known language
        // whatever the default is.
        harness.Locales.SelectLocale("en-US");
        home.Show();
        harness.Host.RunFor(1);
        // Card and Featured are functions, not stored values, so each assertion reads the
        // addresses as they are at that moment.
        string Card() => home.timePortalContent!.Transform.GetChild(0).Find(HomePanel.CardButtonPath)!.GameObject
            .GetComponent<Kelvro.App.Core.Media.ImageVisibleLoader>()!.imageUrl;
        string Featured() => home.closestLocation!.Transform.Find("Image")!.GameObject.GetComponent<Kelvro.App.Core.Media.ImageVisibleLoader>()!.imageUrl;
        Assert.Equal(("en-916", "en-169"), (Card(), Featured()));

        // No showing and no host step lies between the switch and the check, so the new banners
        // must be set within the SelectLocale call itself.
        harness.Locales.SelectLocale("tr-TR");
        Assert.Equal(("tr-916", "tr-169"), (Card(), Featured()));
    }

    [Fact]
    public void A_signed_in_user_sees_a_card_per_active_portal_and_a_card_opens_its_short_sheet()
    {
        using var harness = new AppHarness().Seed();
        // Fortress gets 2 and church 1, so church comes first although its document id sorts after
        // that of the fortress.
        harness.Db.Set("TimePortals/a-fortress", AppHarness.PortalFields(2, true, ("timePortalNameKey", "fortress")));
        harness.Db.Set("TimePortals/b-church", AppHarness.PortalFields(1, true, ("timePortalNameKey", "church")));
        SignedInUser.Create(harness, ("referral", Referred));
        var (app, home, attendance) = Open(harness);

        home.Show();
        harness.Host.RunFor(1);
        Assert.True(home.isVisible);
        Assert.False(UIPanel.GetPanel(PANELS.Login)!.isVisible);
        Assert.False(UIPanel.GetPanel(PANELS.MandatoryValues)!.isVisible);
        Assert.NotNull(attendance.db);   // the daily check-in was offered
        Assert.Equal(BottomBarFunctionality.TimePortalsFirst, BottomBarController.instance!.currentFunctionality);

        var portals = app.kDataManager!.timePortals;
        Assert.Equal(["church", "fortress"], portals.Select(p => p.timePortalNameKey));   // the closed portal has no card
        var cards = Enumerable.Range(0, home.timePortalContent!.Transform.ChildCount)
            .Select(i => home.timePortalContent.Transform.GetChild(i)).ToList();
        Assert.Equal(["church", "fortress"], cards.Select(c => c.Find("Container/Name")!.GameObject.GetComponent<LocalizedText>()!.Key));
        Assert.Equal("church", home.closestLocation!.Transform.Find("Location_Name")!.GameObject.GetComponent<LocalizedText>()!.Key);

        var sheet = home.timePortalSwipeController!;
        Assert.Same(EngineObject.FindObjectOfType<TimePortalSwipeController>(), sheet);
        Assert.False(sheet.shortScroll!.ActiveSelf);
        // Cards and portals share their order, so pressing the second card must select portals[1].
        // The sheet is checked as closed beforehand, which ties its opening to this press.
        cards[1].Find(HomePanel.CardButtonPath)!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        harness.Host.RunFor(0.5);
        Assert.True(sheet.shortScroll.ActiveSelf, "the card opens the short sheet");
        Assert.Same(portals[1], sheet.selectedTimePortal);
    }

    /// <summary>
    /// Three ways to be stopped: a signed-out user gets the login panel, while a signed-in one with
    /// an empty referrer or an empty name gets the mandatory values. Both panel checks derive from
    /// signedIn, so exactly one of the two is open in each case.
    /// </summary>
    [Theory]
    [InlineData(false, "ada", "someone")]
    [InlineData(true, "ada", "")]
    [InlineData(true, "", "someone")]
    public void The_gates_stop_the_show_before_any_card_is_built(bool signedIn, string userName, string referrer)
    {
        using var harness = new AppHarness().Seed();
        if (signedIn)
            SignedInUser.Create(harness, ("username", userName), ("referral", new Dictionary<string, object?> { ["referredByUserId"] = referrer }));
        var (_, home, attendance) = Open(harness);

        home.Show();
        harness.Host.RunFor(1);
        Assert.Equal(!signedIn, UIPanel.GetPanel(PANELS.Login)!.isVisible);
        Assert.Equal(signedIn, UIPanel.GetPanel(PANELS.MandatoryValues)!.isVisible);
        Assert.Equal(0, home.timePortalContent!.Transform.ChildCount);
        Assert.Null(attendance.db);   // no daily check-in
        Assert.Equal(BottomBarFunctionality.TimePortalsFirst, BottomBarController.instance!.currentFunctionality);
    }

    /// <summary>
    /// Content on the device decides which mark the card shows and whether a press reports a
    /// discover press; the state decides whether that press goes through. So open with content
    /// reaches discovery, while open without content and coming soon with content both stop at the
    /// sheet.
    /// </summary>
    [Theory]
    [InlineData("open", true)]
    [InlineData("open", false)]
    [InlineData("comingsoon", true)]
    public void The_featured_start_button_follows_the_content_on_the_device(string state, bool onDevice)
    {
        // Permission questions are answered with Allow, so a refused permission cannot be what
        // stops the discovery.
        using var harness = new AppHarness(phone: new DeviceSettings { PermissionAnswers = PermissionAnswerMode.Allow }).Seed();
        harness.Db.Set("TimePortals/b-church", AppHarness.PortalFields(1, true, ("state", state), ("contentAddressableId", FakeBackend.SmallPackageKey)));
        SignedInUser.Create(harness, ("referral", Referred));
        var (app, home, _) = Open(harness);
        // The package is fetched before the first showing, so the card finds it on the device when
        // it asks for the size.
        if (onDevice) harness.Run(harness.Content.DownloadDependencies(FakeBackend.SmallPackageKey).Task);
        home.Show();
        var start = home.buttonStartTimeTravel!.GetComponent<Button>()!;
        // The listener is attached late, so its presence is the signal to go on; a press before
        // that would reach nobody.
        harness.Host.RunUntil(() => start.OnClick.ListenerCount > 0, AppHarness.Patience);   // the size answer has come

        Assert.Equal(onDevice, home.buttonDownloaded!.ActiveSelf);
        Assert.Equal(!onDevice, home.buttonDownload!.ActiveSelf);
        var sheet = home.timePortalSwipeController!;
        start.OnClick.Invoke();
        harness.Host.RunFor(0.5);
        Assert.True(sheet.shortScroll!.ActiveSelf, "the start button opens the sheet");
        Assert.Same(app.kDataManager!.timePortals[0], sheet.selectedTimePortal);
        bool sent = harness.Analytics.EventNames.Contains("app_timeportal_portalpage_button_discover");
        // This event depends on the content alone, so it is expected for the coming soon portal
        // too.
        Assert.Equal(onDevice, sent);
        // Only a portal that is not coming soon goes on to discover: signed in, the content there and the permissions granted.
        if (onDevice && state == "open")
            harness.Host.RunUntil(() => harness.Analytics.EventNames.Contains("app_timeportal_homepage_bottompopup_button_discover"), AppHarness.Patience);
        else harness.Host.RunFor(1);
        // Where no discovery is expected there is no condition to wait for, so the second of host
        // time gives an unwanted event the chance to appear before it is ruled out.
        bool discovering = harness.Analytics.EventNames.Contains("app_timeportal_homepage_bottompopup_button_discover");
        Assert.Equal(onDevice && state == "open", discovering);
    }

    /// <summary>
    /// A stored count goes up by one at each showing that finds no avatar, and the editor opens
    /// while the count is at most 4. Showings 1 to 4 open it; showing 5 still counts and loads the
    /// placeholder but leaves the editor closed.
    /// </summary>
    [Fact]
    public void Without_an_avatar_the_first_four_showings_open_the_editor_and_each_stores_the_placeholder()
    {
        using var harness = new AppHarness().Seed();
        // Set before Open starts the app, so the address is in place when the placeholder is
        // needed.
        harness.Backend.RemoteSettings["DecoyModelUrl"] = FakeBackend.DecoyModelUrl;
        var user = SignedInUser.Create(harness, ("referral", Referred));
        var (_, home, _) = Open(harness);
        var loader = UserAvatarLoader.instance!;
        var editor = loader.webViewController!.editAvatarView!;
        var opened = new List<bool>();
        for (int showing = 1; showing <= 5; showing++)
        {
            editor.GameObject.SetActive(false);
            // Puts the scene back to having no avatar. Without this the placeholder of the round
            // before would count as one, and the showing would change nothing, as the end of the
            // test checks.
            loader.DestroyAvatar();
            Reshow(harness, home);
            // The placeholder loads once its write answers, which on a loaded machine can be after the showing's second.
            harness.Host.RunUntil(() => !loader.isLoadingAvatar && EngineObject.IsAlive(loader.avatar), AppHarness.Patience);
            // Noted before the close button is pressed below, since that hides the editor.
            opened.Add(editor.GameObject.ActiveSelf);
            if (editor.GameObject.ActiveSelf)
            {
                // The user leaves the editor with its close button, without making an avatar.
                Assert.True(editor.closeButton!.ActiveSelf);
                editor.closeButton.GetComponentInChildren<Button>()!.OnClick.Invoke();
                Assert.False(editor.GetVisible());
                Assert.False(editor.closeButton.ActiveSelf);
            }
            Assert.Equal(showing, Kelvro.Engine.Settings.PlayerSettings.GetInt(UserAvatarLoader.AvatarRetryCountKey));
            Assert.Equal(FakeBackend.DecoyModelUrl, user.Stored()["avatarUrl"]);
            Assert.True(EngineObject.IsAlive(loader.avatar), "the placeholder model is shown");
        }
        Assert.Equal([true, true, true, true, false], opened);
        // With the placeholder already shown, a showing leaves everything as it is.
        Reshow(harness, home);
        // The count stays at 5, where a sixth showing without an avatar would have raised it.
        Assert.Equal(5, Kelvro.Engine.Settings.PlayerSettings.GetInt(UserAvatarLoader.AvatarRetryCountKey));
    }

    [Fact]
    public void The_avatar_shows_inside_the_home_screen_through_its_own_camera()
    {
        using var harness = new AppHarness().Seed();
        // With an avatar address stored, the loader has a model to fetch and does not need the
        // placeholder.
        SignedInUser.Create(harness, ("referral", Referred), ("avatarUrl", FakeBackend.AvatarModelUrl));
        var (_, home, _) = Open(harness);
        home.Show();
        var loader = UserAvatarLoader.instance!;
        // Both conditions are needed: the loading flag is also false before a load begins, and a
        // model may exist while loading still goes on.
        harness.Host.RunUntil(() => EngineObject.IsAlive(loader.avatar) && !loader.isLoadingAvatar, AppHarness.Patience);
        harness.Host.RunFor(0.5);

        var view = home.avatarView!;
        Assert.True(view.GameObject.ActiveInHierarchy);
        var camera = view.Camera!;
        // The view must draw through the loader's own camera, since that is the one placed to see
        // the loaded model.
        Assert.Same(loader.avatarCam!.GetComponent<Camera>(), camera);
        Assert.Null(Camera.Active(harness.Host.World));   // it draws into the home screen only, never the whole window
        Assert.True(camera.IsInView(loader.avatarHead!.Position), "the camera sees the avatar's head");
    }

    [Fact]
    public void The_featured_card_offers_download_until_the_download_completes_and_then_shows_it_downloaded()
    {
        using var harness = new AppHarness(phone: new DeviceSettings { PermissionAnswers = PermissionAnswerMode.Allow }).Seed();
        harness.Db.Set("TimePortals/b-church", AppHarness.PortalFields(1, true, ("contentAddressableId", FakeBackend.SmallPackageKey)));
        SignedInUser.Create(harness, ("referral", Referred));
        var (_, home, _) = Open(harness);
        home.Show();
        // The download button turns on once the content is known to be missing; before that, the
        // absence of the downloaded mark would prove nothing.
        harness.Host.RunUntil(() => home.buttonDownload!.ActiveSelf, AppHarness.Patience);
        Assert.False(home.buttonDownloaded!.ActiveSelf);

        var sheet = home.timePortalSwipeController!;
        // The sheet is opened with the portal first, because the accept handler takes no argument
        // and has to know what to download.
        sheet.ShowShortScroll(Kelvro.App.Core.KApp.instance!.kDataManager!.timePortals[0]);
        harness.Run(sheet.ClickedAcceptDownload());
        // Waits for the button itself, since the end of the download task need not be the moment
        // the card changes.
        harness.Host.RunUntil(() => home.buttonDownloaded!.ActiveSelf, AppHarness.Patience);
        Assert.False(home.buttonDownload!.ActiveSelf, "the card refreshed without being shown again");
    }

    [Fact]
    public void The_sheet_lists_the_downloads_in_the_profile_and_a_row_opens_the_sheet_again()
    {
        using var harness = new AppHarness().Seed();
        SignedInUser.Create(harness, ("referral", Referred));
        var (app, home, _) = Open(harness);
        home.Show();
        harness.Host.RunFor(1);
        var portal = app.kDataManager!.timePortals[1];
        portal.contentAddressableId = "queued";
        // The portal only looks queued: its content id and the queue entry share one key, and the
        // test starts no download.
        SmartAddressableDownloader.instance!.queueStringList.Add("queued");
        var sheet = home.timePortalSwipeController!;
        sheet.ShowShortScroll(portal);
        harness.Host.RunFor(0.5);

        sheet.ShowDownloadList();
        harness.Host.RunFor(1);
        var profile = (ProfilePanel)UIPanel.GetPanel(PANELS.Profile)!;
        Assert.True(profile.isVisible);
        Assert.True(profile.windowContentManagement!.ActiveSelf, "the downloads window is open");
        var rows = profile.downloadedContentContainer!;
        // The fixed children hold indexes 0 and 1, so the queued portal's row is child 2, which is
        // used below.
        Assert.Equal(3, rows.ChildCount);   // the two fixed children and the queued portal's row

        // Closed first, so that the sheet being open at the end can come only from the row.
        sheet.HideTimeUI();
        // The button is picked by name rather than by position, inactive ones included.
        var open = rows.GetChild(2).GameObject.GetComponentsInChildren<Button>(includeInactive: true)
            .First(b => b.GameObject.Name == "Time_Portal_Location_BG");
        open.OnClick.Invoke();
        harness.Host.RunFor(0.5);
        Assert.True(sheet.shortScroll!.ActiveSelf, "the row opens the portal's sheet");
        Assert.Same(portal, sheet.selectedTimePortal);
    }
}
