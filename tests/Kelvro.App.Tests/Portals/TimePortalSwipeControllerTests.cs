/*
 * Drives the short portal sheet through discover and download, and checks where each sequence
 * stops: download prompt, sign-in screen, permission dialog or scene switch. SheetFixture starts
 * an app, builds the sheet and a login panel under one UIController, and picks the first portal. A
 * test then sets its conditions (content in the cache, energy, network, location), presses a
 * button of the sheet and runs the host until the expected state appears. The app moves on only
 * while the host runs, so an assertion about a result has to come after such a run. App state is
 * reached through static instances, and the fixture is disposed at the end of each test.
 */
using Kelvro.App.Core;
using Kelvro.App.Core.Downloads;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Users;
using Kelvro.App.Portals;
using Kelvro.App.Scenes;
using Kelvro.App.Tests.Support;
using Kelvro.App.Tests.UI;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Platform.Device;
using LocationFix = Kelvro.Platform.Device.LocationFix;
using Kelvro.Platform.Plugins;

namespace Kelvro.App.Tests.Portals;

/// <summary>The short portal sheet of the main interface scene over a started app, with the phone's permission dialog.</summary>
public sealed class TimePortalSwipeControllerTests
{
    [Fact]
    public void Content_left_to_download_offers_the_download_and_asks_for_nothing_else()
    {
        // Signed out on purpose: both the download and the sign-in are outstanding, so the test
        // shows that the missing content is dealt with first and the login panel stays unshown.
        using var s = new SheetFixture(signedIn: false);
        s.Portal.contentAddressableId = "content";
        s.Discover();
        Assert.True(s.Sheet.downloadPopUp!.isOpen, "the download prompt opens");
        Assert.EndsWith(": 1 MB", s.Sheet.popUpDownloadText!.Value);
        Assert.Equal(0, s.Login.shown);
        Assert.False(s.Dialog.IsOpen);
    }

    [Fact]
    public void Signed_out_with_the_content_on_the_device_opens_the_sign_in_screen_only()
    {
        using var s = new SheetFixture(signedIn: false);
        // With the content in the cache the download step is passed, and the same signed-out
        // visitor stops at the sign-in, still ahead of any permission.
        s.BringContentOntoTheDevice();
        s.Discover();
        Assert.Equal(1, s.Login.shown);
        Assert.False(s.Dialog.IsOpen, "no permission is asked");
        Assert.False(s.Sheet.downloadPopUp!.isOpen);
    }

    [Fact]
    public void A_refused_location_opens_its_settings_prompt_and_the_camera_is_never_asked()
    {
        using var s = new SheetFixture(signedIn: true);
        s.BringContentOntoTheDevice();
        s.Discover();
        s.Harness.Host.RunUntil(() => s.Dialog.IsOpen, 5);
        Assert.Equal(TesselPermissionController.FineLocationPermission, s.Dialog.Current!.Permission);
        s.Dialog.Deny();
        // A whole second after the refusal gives a camera request time to appear, so the closed
        // dialog below means that none was made.
        s.Harness.Host.RunFor(1);
        Assert.False(s.Dialog.IsOpen, "the camera is not asked");
        Assert.True(TesselPermissionController.Instance!.locationSettingsPrompt!.ActiveSelf);
        // The portal is selected only after the permissions, so a refusal must leave the selection
        // empty.
        Assert.Null(KApp.instance!.kDataManager!.selectedTimePortal);
    }

    [Fact]
    public void With_everything_granted_the_portal_is_selected_before_the_scene_switch_and_then_the_event_is_sent()
    {
        using var s = new SheetFixture(signedIn: true);
        s.BringContentOntoTheDevice();
        TimePortal? selectedAtLoad = null;
        bool sentAtLoad = true;
        // Both facts are recorded at the moment the AR scene has loaded, because later steps could
        // change them. Loads of other scenes are passed over. The event is already recorded by
        // then, as it is sent once the switch has started and before the load reports back.
        s.Harness.Host.World.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name != SceneUtility.ARScene) return;
            selectedAtLoad = KApp.instance!.kDataManager!.selectedTimePortal;
            sentAtLoad = s.Harness.Analytics.EventNames.Contains("app_timeportal_homepage_bottompopup_button_discover");
        };
        s.Discover();
        // The order matters: location is asked first, and the camera dialog opens only after
        // location has been allowed. Each pass waits for its own dialog and checks which
        // permission it names before answering.
        foreach (var permission in new[] { TesselPermissionController.FineLocationPermission, TesselPermissionController.CameraPermission })
        {
            s.Harness.Host.RunUntil(() => s.Dialog.IsOpen, 5);
            Assert.Equal(permission, s.Dialog.Current!.Permission);
            s.Dialog.Allow();
        }
        s.Harness.Host.RunUntil(() => selectedAtLoad is not null, AppHarness.Patience);
        Assert.Same(s.Portal, selectedAtLoad);
        Assert.True(sentAtLoad, "the event is sent right after the switch starts");
    }

    [Fact]
    public void A_failed_download_gives_the_discover_button_and_size_row_back_without_a_message()
    {
        using var s = new SheetFixture(signedIn: true);
        s.Portal.contentAddressableId = "content";
        s.Sheet.ShowShortScroll(s.Portal);
        s.Harness.Host.Step(2);
        // Run drives the accepted download to its end, which here is a failure, so the assertions
        // see the sheet after it has put its controls back.
        s.Harness.Run(s.Sheet.ClickedAcceptDownload());

        Assert.True(s.Sheet.shortScrollDiscoverButton!.ActiveSelf);
        // The size row is the parent of the size text; the sheet shows and hides the row, so the
        // parent's state is the one to check.
        Assert.True(s.Sheet.downloadSizeText!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.False(s.Sheet.downloadedContainer!.ActiveSelf);
        Assert.Equal(0, s.Harness.LogCount("downloaded_lowerCase"));
        // The failed key stays in the stored download queue.
        Assert.Contains("content", Stored());
    }

    [Fact]
    public void Accepting_on_a_carrier_network_starts_the_download_at_once_and_it_ends_downloaded()
    {
        using var s = new SheetFixture(signedIn: true);
        // A carrier connection must not put a further question between accepting and downloading:
        // the one call below has to lead to the finished download.
        s.Harness.Device.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        s.Sheet.ShowShortScroll(s.Portal);
        s.Harness.Host.Step(2);
        var follow = s.Sheet.ClickedAcceptDownload();
        s.Harness.Host.RunUntilComplete(follow, AppHarness.Patience);

        Assert.True(s.Sheet.downloadedContainer!.ActiveSelf);
        Assert.False(s.Sheet.downloadSizeText!.Transform.Parent!.GameObject.ActiveSelf);
        // Exactly one request shows that the archive was fetched, and not fetched twice.
        Assert.Equal(1, s.Harness.Backend.RequestCount(FakeBackend.SmallArchiveUrl));
        Assert.Contains(FakeBackend.SmallPackageKey, SmartAddressableDownloader.instance!.GetSucceedList());
    }

    [Fact]
    public void A_small_package_not_yet_in_the_cache_offers_its_download_and_the_sheet_and_prompt_give_one_size()
    {
        using var s = new SheetFixture(signedIn: false);
        s.Sheet.ShowShortScroll(s.Portal);
        var row = s.Sheet.downloadSizeText!.Transform.Parent!.GameObject;
        // The size arrives some frames after the sheet opens, so the wait needs both the visible
        // row and a filled size string; the row alone could still hold old text.
        s.Harness.Host.RunUntil(() => row.ActiveSelf && s.Sheet.downloadByteStr.Length > 0, AppHarness.Patience);

        Assert.False(s.Sheet.downloadedContainer!.ActiveSelf, "nothing is downloaded on a fresh install");
        Assert.True(s.Sheet.addToListContainer!.ActiveSelf);
        // This text is the reference for the prompt and for the sheet once the package is cached:
        // the three must agree to the letter.
        string size = s.Sheet.downloadSizeText.Value;
        Assert.EndsWith(" KB", size);
        s.Sheet.ClickedToDiscover();
        s.Harness.Host.RunUntil(() => s.Sheet.downloadPopUp!.isOpen, AppHarness.Patience);
        Assert.EndsWith(": " + size, s.Sheet.popUpDownloadText!.Value);

        // Once in the cache, the sheet marks it downloaded with the same size.
        s.BringContentOntoTheDevice();
        // Showing the sheet again makes it look up the package's state afresh, now that the cache
        // holds it.
        s.Sheet.ShowShortScroll(s.Portal);
        s.Harness.Host.RunUntil(() => s.Sheet.downloadedContainer.ActiveSelf, AppHarness.Patience);
        Assert.Equal(size, s.Sheet.downloadSizeText.Value);
    }

    [Fact]
    public void A_package_the_content_system_does_not_know_shows_no_size_and_no_download()
    {
        using var s = new SheetFixture(signedIn: true);
        s.Portal.contentAddressableId = string.Empty;
        s.Sheet.ShowShortScroll(s.Portal);
        // Other pages ask for sizes too and log the same line: wait for the sheet's own answer, which hides its row.
        var row = s.Sheet.downloadSizeText!.Transform.Parent!.GameObject;
        s.Harness.Host.RunUntil(() => s.Harness.LogCount("download size unknown") > 0 && !row.ActiveSelf, AppHarness.Patience);
        // Half a second more would let a late answer bring the row back, which the assertions
        // below would catch.
        s.Harness.Host.RunFor(0.5);
        Assert.False(row.ActiveSelf, "no size row");
        Assert.False(s.Sheet.addToListContainer!.ActiveSelf);
        Assert.Equal(string.Empty, s.Sheet.downloadByteStr);
    }

    /// <summary>
    /// The remote visit costs 2. With the content on the device, energy 2 is just enough and 1 is
    /// not. Without the content, even 0 leaves the button usable, since energy is not needed to
    /// download.
    /// </summary>
    [Theory]
    [InlineData(true, 2, true)]
    [InlineData(true, 1, false)]
    [InlineData(false, 0, true)]
    public void The_discover_button_needs_the_visit_energy_only_once_the_content_is_on_the_device(bool onDevice, int energy, bool interactable)
    {
        using var s = new SheetFixture(signedIn: true);
        if (onDevice) s.BringContentOntoTheDevice();
        else s.Portal.contentAddressableId = "content";
        KApp.instance!.userManager!.currentEnergy = energy;
        var button = s.Sheet.shortScrollDiscoverButton!.GetComponent<DisableInteractableButton>()!;
        // Starts from the opposite of the expected state, so the wait can end only when the
        // component itself has set the button.
        button.button!.Interactable = !interactable;
        button.TimePortal = s.Portal;
        s.Harness.Host.RunUntil(() => button.button.Interactable == interactable, AppHarness.Patience);
        Assert.Equal(2, s.Portal.energyConsumeRemote);
    }

    [Fact]
    public void A_discover_held_back_by_energy_says_why_and_when_energy_comes_and_frees_itself_on_site()
    {
        using var s = new SheetFixture(signedIn: true);
        s.BringContentOntoTheDevice();
        var app = KApp.instance!;
        var store = app.userManager!;
        var now = new DateTimeOffset(s.Harness.Host.Clock.UtcNow, TimeSpan.Zero);
        var gps = s.Portal.gpsPoints![0].gpsPoint;
        var fix = new LocationFix(gps.Latitude + 0.05, gps.Longitude, 5, 0, 0);   // some 5 km away: a remote visit costs 2
        // The lambda captures the variable, not its present value: assigning a new fix further
        // down moves the visitor without touching the manager again.
        app.kDataManager!.lastFix = () => fix;
        // One unit lies between the two prices: too little for the remote visit at 2, enough for
        // the visit on site at 1.
        store.currentEnergy = 1;
        store.consumableBase = 5;
        store.nextTime = now.AddMinutes(42).AddSeconds(5);
        s.Sheet.ShowShortScroll(s.Portal);
        var button = s.Sheet.shortScrollDiscoverButton!.GetComponent<DisableInteractableButton>()!;
        s.Harness.Host.RunUntil(() => button.hint!.GameObject.ActiveSelf, AppHarness.Patience);

        Assert.False(button.button!.Interactable);
        Assert.Equal(2, button.hint!.Variables["counter"]);
        Assert.True(button.refill!.GameObject.ActiveSelf);
        // The expected countdown is worked out from the clock as it stands now, because the wait
        // above has moved it on from the earlier reading.
        Assert.EndsWith(UserManager.RefillCountdown(store.nextTime, new DateTimeOffset(s.Harness.Host.Clock.UtcNow, TimeSpan.Zero)), button.refill.Value);

        // The visitor walks onto the site, where the visit costs 1: the open sheet's button frees itself.
        fix = new LocationFix(gps.Latitude, gps.Longitude, 5, 0, 0);
        // Two recheck intervals leave room for at least one full check after the move, wherever in
        // its interval the button was.
        s.Harness.Host.RunFor(DisableInteractableButton.RecheckSeconds * 2);
        Assert.True(button.button.Interactable);
        Assert.False(button.hint.GameObject.ActiveSelf);
        Assert.False(button.refill.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The fraction is cut, not rounded: 0.999 gives 99, so 100 appears only on completion. Values
    /// above 1 are held at 100.
    /// </summary>
    [Theory]
    [InlineData(0.999f, "% 99")]
    [InlineData(1f, "% 100")]
    [InlineData(1.2f, "% 100")]
    public void The_progress_shows_the_whole_percentage_up_to_100(float percent, string text)
    {
        using var s = new SheetFixture(signedIn: false);
        s.Sheet.UpdateDownloadProgress(percent);
        Assert.Equal(text, s.Sheet.percentText!.Value);
    }

    /// <summary>
    /// Reads the queue from the player settings, where it is kept as a JSON list of keys, and not
    /// from the downloader's memory. A JSON null counts as an empty list.
    /// </summary>
    private static IEnumerable<string> Stored() =>
        System.Text.Json.JsonSerializer.Deserialize<List<string>>(Kelvro.Engine.Settings.PlayerSettings.GetString(SmartAddressableDownloader.downloadQueueStr)) ?? [];
}

/// <summary>
/// Owns the harness for one test. The constructor's order matters: seeding and signing in come
/// before the app starts, and the managers are used only after isAppInit.
/// </summary>
internal sealed class SheetFixture : IDisposable
{
    public readonly AppHarness Harness;
    public readonly TimePortalSwipeController Sheet;
    public readonly TestPanel Login;
    public readonly TimePortal Portal;

    public SheetFixture(bool signedIn)
    {
        var _harness = Harness = new AppHarness(phone: new DeviceSettings { PermissionAnswers = PermissionAnswerMode.Never, Seed = 1 }).Seed();
        if (signedIn) SignedInUser.Create(_harness);
        var app = _harness.StartApp();
        _harness.Host.RunUntil(() => app.isAppInit, AppHarness.Patience);
        // The first screen's own permission prompts stay unanswered (mode Never); the sheet's are asked in the dialog.
        _harness.Phone!.PermissionDialog.Mode = PermissionAnswerMode.Ask;
        SceneRegistry.RegisterAll(_harness.Host.World.Scenes);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Kelvro.Engine.UI.Canvas>();
        // The sheet and the login panel both hang below the node that carries UIController.
        var controller = UiKit.Node("UIController", canvas.Transform);
        controller.GameObject.AddComponent<UIController>();
        Sheet = TimePortalSheetView.Build(controller.Transform);
        var login = new GameObject("LoginPanel", controller.Transform);
        login.AddComponent<Kelvro.Engine.UI.RectTransform>();
        Login = login.AddComponent<TestPanel>();
        Login.key = PANELS.Login;
        // One frame lets the new components start before a test uses them.
        _harness.Host.Step();
        Portal = app.kDataManager!.timePortals[0];
        // The default is a package the fake backend can deliver; tests that need another case
        // overwrite the id before opening the sheet.
        Portal.contentAddressableId = FakeBackend.SmallPackageKey;
    }

    public void Dispose() => Harness.Dispose();

    /// <summary>
    /// Fetches the package through the content system and waits for the end, going round the sheet,
    /// so the cache is filled without any prompt.
    /// </summary>
    public void BringContentOntoTheDevice() => Harness.Run(Harness.Content.DownloadDependencies(FakeBackend.SmallPackageKey).Task);

    public PermissionDialog Dialog => Harness.Phone!.PermissionDialog;

    /// <summary>Opens the sheet and presses discover; runs until the sequence has come to its first stop.</summary>
    public void Discover()
    {
        Sheet.ShowShortScroll(Portal);
        Harness.Host.RunFor(0.5);
        Sheet.ClickedToDiscover();
        Harness.Host.RunUntil(() => Sheet.downloadPopUp!.isOpen || Login.shown > 0 || Dialog.IsOpen, AppHarness.Patience);
        // The extra half second after the first stop lets anything else that would open do so,
        // which gives the callers' checks that nothing more opened their meaning.
        Harness.Host.RunFor(0.5);
    }
}
