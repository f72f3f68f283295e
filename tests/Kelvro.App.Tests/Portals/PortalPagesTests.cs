/*
 * Runs the landing page, the site detail page and the site list in a headless app with the main
 * interface loaded. Each test opens the app through one helper, puts a selection into the store or
 * replaces a page's delegates, shows the page, steps the host and reads the resulting texts,
 * colours and active objects. The delegates stand for the bytes left to download, the sign-in
 * state, the scene load and the GPS fix, so a test picks its case without a network or an AR
 * scene. They must be set before the page is shown or its button pressed, because that is when the
 * page uses them.
 */
using Kelvro.App.Core;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Portals;
using Kelvro.App.Portals.Pages;
using Kelvro.App.Scenes;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.Portals;

public class PortalPagesTests
{
    /// <summary>A started app on the small seed with the main interface scene loaded.</summary>
    private static KApp Open(AppHarness harness)
    {
        // The seed goes in before the app starts, so that the start reads it. The scene is
        // registered before it is loaded by name, and the last step lets its panels come up.
        harness.Seed();
        var app = harness.StartApp();
        harness.Host.RunUntil(() => app.isAppInit, AppHarness.Patience);
        harness.Host.World.Scenes.Register(MainUISceneBuilder.SceneName, MainUISceneBuilder.Build);
        harness.Host.World.Scenes.LoadScene(MainUISceneBuilder.SceneName);
        harness.Host.Step();
        return app;
    }

    /// <summary>
    /// Panels start hidden, so inactive objects are searched too. A missing panel gives null and
    /// fails at its first use.
    /// </summary>
    private static T Panel<T>() where T : UIPanel => EngineObject.FindObjectOfType<T>(includeInactive: true)!;

    [Fact]
    public void The_landing_page_without_a_selected_portal_shows_its_empty_state()
    {
        using var harness = new AppHarness();
        Open(harness);
        var landing = Panel<LocationLandingPanel>();
        landing.Show();
        harness.Host.Step();
        // With nothing selected, the empty state takes the place of the page body, so the two are
        // never expected together.
        Assert.True(landing.emptyState!.ActiveSelf);
        Assert.False(landing.pageBody!.ActiveSelf);
    }

    [Fact]
    public void The_landing_page_offers_the_download_with_its_size_then_hides_start_while_it_runs_and_a_failed_download_brings_the_button_back()
    {
        using var harness = new AppHarness();
        var app = Open(harness);
        app.kDataManager!.selectedTimePortal = app.kDataManager.timePortals[0];
        var landing = Panel<LocationLandingPanel>();
        // The size is answered at once, within the call, so one step after showing the page is
        // enough for the button to carry it.
        landing.remainingBytes = (_, answer) => { answer(2_048_000); return Task.CompletedTask; };
        landing.Show();
        harness.Host.Step();
        Assert.Equal("name", landing.nameText!.Key);
        Assert.Equal("name", landing.nameTextHeader!.Key);
        Assert.Equal("desc", landing.aboutText!.Key);
        Assert.True(landing.buttonDownload!.ActiveSelf);
        // 2,048,000 bytes at 1,024,000 to the MB read as 2 MB.
        Assert.Equal("2 MB", landing.buttonDownload.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value);

        // The download button opens the question and starts nothing. The download begins with the
        // accept button, which swaps the start button for the cancel button.
        landing.buttonDownload.Transform.Find("Button")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(landing.downloadPopUp!.ActiveSelf);
        Assert.EndsWith(": 2 MB", landing.popUpDownloadText!.Value);
        landing.popUpAcceptButton!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(landing.startTimeTravelButton!.ActiveSelf);
        Assert.True(landing.startTimeCancelButton!.ActiveSelf);
        // Cancelling shows the start button at once, before the download's handle has gone.
        landing.CancelDownload();
        Assert.True(landing.startTimeTravelButton.ActiveSelf);

        // The seed's content key is in no catalogue: the download fails, the button comes back and the handle is released.
        var handle = landing.downloadHandle;
        // The handle was kept in a local before this wait, because the page sets its own field to
        // null when the download ends. It may have ended already, so the assert accepts null as
        // well as a released handle.
        harness.Host.RunUntil(() => landing.downloadHandle is null, AppHarness.Patience);
        Assert.True(handle is null || handle.IsReleased);
        Assert.True(landing.buttonDownload.ActiveSelf);
        Assert.False(landing.startTimeCancelButton.ActiveSelf);
    }

    [Fact]
    public void Content_on_the_device_shows_the_downloaded_mark_then_after_5_s_the_delete_button_and_a_return_shows_the_page_again()
    {
        using var harness = new AppHarness();
        var app = Open(harness);
        app.kDataManager!.selectedTimePortal = app.kDataManager.timePortals[0];
        var landing = Panel<LocationLandingPanel>();
        int asked = 0;
        // Zero bytes left means that the content is on the device. The counter records how often
        // the page asks.
        landing.remainingBytes = (_, answer) => { asked++; answer(0); return Task.CompletedTask; };
        landing.Show();
        harness.Host.Step();
        Assert.True(landing.buttonCompleted!.ActiveSelf);
        // The wait stops at 4.9 s, just short of the change, and the next 0.2 s carry it past 5 s,
        // so both sides of the limit are seen.
        harness.Host.RunFor(4.9);
        Assert.False(landing.buttonDelete!.GameObject.ActiveSelf);
        harness.Host.RunFor(0.2);
        Assert.True(landing.buttonDelete.GameObject.ActiveSelf);
        Assert.False(landing.buttonCompleted.ActiveSelf);

        // Opening the detail page and going back shows the landing page anew. It asks for the size
        // a second time, and the downloaded mark returns in place of the delete button.
        Panel<ArtifactDetailPanel>().Show();
        harness.Host.Step();
        Panel<ArtifactDetailPanel>().ClickedBack();
        harness.Host.Step();
        Assert.Equal(2, asked);
        Assert.True(landing.buttonCompleted.ActiveSelf);
    }

    [Fact]
    public void Starting_the_time_travel_with_the_content_on_the_device_and_nobody_signed_in_opens_the_sign_in_screen()
    {
        using var harness = new AppHarness();
        var app = Open(harness);
        app.kDataManager!.selectedTimePortal = app.kDataManager.timePortals[0];
        var landing = Panel<LocationLandingPanel>();
        bool loaded = false;
        // With nothing left to download, the start button skips the download question and goes on
        // to the sign-in check.
        landing.remainingBytes = (_, answer) => { answer(0); return Task.CompletedTask; };
        landing.signedIn = () => false;
        landing.loadARScene = () => loaded = true;
        landing.Show();
        harness.Host.Step();
        landing.startTimeTravelButton!.GetComponent<Button>()!.OnClick.Invoke();
        harness.Host.Step();
        Assert.False(landing.downloadPopUp!.ActiveSelf);
        Assert.True(UIPanel.GetPanel(PANELS.Login)!.isVisible);
        // The scene load is replaced by a flag, which must stay false: a visitor who is not signed
        // in gets the sign-in screen instead.
        Assert.False(loaded);
    }

    [Fact]
    public void The_landing_counters_read_the_count_with_its_label_in_the_period_colours()
    {
        using var harness = new AppHarness();
        var app = Open(harness);
        app.kDataManager!.selectedTimePortal = app.kDataManager.timePortals[0];
        var landing = Panel<LocationLandingPanel>();
        landing.Show();
        harness.Host.Step();
        (landing._storyCountSingle, landing._storyCountPlural, landing._infoCountSingle) = ("story", "stories", "info");
        // The labels are set by hand just before, so the expected texts do not depend on a
        // language catalogue. Two stories take the plural with its number, and zero infos leave
        // the single label alone.
        landing.UpdateTabBarValues(new KData.TimePeriod { storyCount = 2, infoCount = 0 });
        Assert.Equal("2 stories", landing.storyCount!.Value);
        // The background colour sits on the image of the text's parent, so the check goes one
        // level up.
        Assert.Equal(PortalCounter.OnImage, landing.storyCount.Transform.Parent!.GameObject.GetComponent<Image>()!.Color);
        Assert.Equal("info", landing.infoCount!.Value);
        Assert.Equal(PortalCounter.OffText, landing.infoCount.Color);
    }

    /// <summary>
    /// Three periods with different counts. The last one sets no counts beyond its zero minutes, so
    /// its tab must turn the counters off.
    /// </summary>
    private static KData.SiteData Site() => new()
    {
        id = "vanora_gate",
        timePeriods =
        [
            new KData.TimePeriod { localizationId = "p_urartu", visitMinutes = 45, storyCount = 3, orvelCount = 1, infoCount = 0 },
            new KData.TimePeriod { localizationId = "p_ottoman", visitMinutes = 1, storyCount = 0, orvelCount = 2, infoCount = 5 },
            new KData.TimePeriod { localizationId = "p_modern", visitMinutes = 0 },
        ],
    };

    [Fact]
    public void The_site_detail_makes_a_tab_per_period_switches_the_first_on_after_half_a_second_and_fills_the_counters_from_the_tab_on()
    {
        using var harness = new AppHarness();
        var app = Open(harness);
        // The detail page takes its site from the store, so the selection is made before the page
        // is shown.
        app.kDataManager!.SelectedSiteDataSet(Site());
        var detail = Panel<ArtifactDetailPanel>();
        detail.Show();
        harness.Host.Step();
        // The texts are found by keys made from the site's id and a suffix, so the keys are
        // compared and not the translated words.
        Assert.Equal("vanora_gate_Name", detail.nameText!.Key);
        Assert.Equal("vanora_gate_About", detail.aboutText!.Key);
        Assert.Equal("vanora_gate_ShortDescription", detail.shortDescriptionText!.Key);
        var tabs = Enumerable.Range(0, detail.toggleContainer!.Transform.ChildCount)
            .Select(i => detail.toggleContainer.Transform.GetChild(i).GameObject.GetComponent<Toggle>()!).ToList();
        Assert.Equal(["p_urartu", "p_ottoman", "p_modern"],
            tabs.Select(t => t.Transform.Find(PortalPageTabs.TabTextName)!.GameObject.GetComponent<LocalizedText>()!.Key));
        // No tab is on right after showing. The first is switched on by a delay, which leaves time
        // to set the labels that its counters will use.
        Assert.DoesNotContain(tabs, t => t.IsOn);
        (detail._visitMinutesSingle, detail._visitMinutesPlural) = ("minute", "minutes");
        // 0.55 s is just past the half second after which the first tab goes on and fills the
        // counters with its 45 minutes.
        harness.Host.RunFor(0.55);
        Assert.True(tabs[0].IsOn);
        Assert.Equal("45 minutes", detail.minutesCount!.Value);

        detail.DestinationProgressExpand();
        // Switching a tab on refills the counters at once, with no step between. One minute takes
        // the single label, and the last tab's zero gives the label alone in the off colours.
        tabs[1].IsOn = true;
        Assert.Equal("1 minute", detail.minutesCount.Value);
        Assert.Equal(PortalCounter.OnText, detail.minutesCount.Color);
        tabs[2].IsOn = true;
        Assert.Equal("minute", detail.minutesCount.Value);
        Assert.Equal(PortalCounter.OffImage, detail.minutesCount.Transform.Parent!.GameObject.GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// Content still to download leads to the landing page even for a signed-in visitor. With
    /// nothing left, the sign-in state decides between the scene and the sign-in screen.
    /// </summary>
    [Theory]
    [InlineData(0L, true, "scene")]
    [InlineData(0L, false, "login")]
    [InlineData(5_000_000L, true, "landing")]
    public void The_site_detail_start_loads_the_scene_without_permissions_or_sends_to_sign_in_or_to_the_landing_page(long bytes, bool signedIn, string where)
    {
        using var harness = new AppHarness();
        var app = Open(harness);
        app.kDataManager!.SelectedSiteDataSet(Site());
        app.kDataManager.selectedTimePortal = app.kDataManager.timePortals[0];
        var detail = Panel<ArtifactDetailPanel>();
        bool loaded = false;
        detail.remainingBytes = (_, answer) => { answer(bytes); return Task.CompletedTask; };
        detail.signedIn = () => signedIn;
        detail.loadARScene = () => loaded = true;
        detail.Show();
        harness.Host.Step();
        detail.startTimeTravelButton!.GetComponent<Button>()!.OnClick.Invoke();
        harness.Host.Step();
        // Each line compares both ways, so a case also proves that the other two destinations were
        // not reached.
        Assert.Equal(where == "scene", loaded);
        Assert.Equal(where == "landing", Panel<LocationLandingPanel>().isVisible);
        Assert.Equal(where == "login", UIPanel.GetPanel(PANELS.Login)!.isVisible);
    }

    [Fact]
    public void The_site_detail_without_a_selected_site_shows_its_empty_state()
    {
        using var harness = new AppHarness();
        Open(harness);
        var detail = Panel<ArtifactDetailPanel>();
        detail.Show();
        harness.Host.Step();
        Assert.True(detail.emptyState!.ActiveSelf);
        Assert.Equal(0, detail.toggleContainer!.Transform.ChildCount);
    }

    /// <summary>
    /// Places sites due north of latitude 38 at about 111,000 m to the degree, so 800 m is roughly
    /// 0.0072°. The test asset is put first and exactly at the visitor's fix: if it were not
    /// skipped, it would lead the list at distance 0.
    /// </summary>
    private static KData.AllLocations Locations(params double[] metresNorth) => new()
    {
        locationDatas = metresNorth.Select((m, i) => new KData.LocationData
        {
            id = "site" + m, latitude = 38.0 + m / 111_000.0, longitude = 43.0,
        }).Prepend(new KData.LocationData { id = "test", isTestAsset = true, latitude = 38, longitude = 43 }).ToList(),
    };

    /// <summary>
    /// A site nearer than those before it goes to the front, and any other goes to the end. 800,
    /// 300, 900, 100 grows as 800; 300 800; 300 800 900; 100 300 800 900. This is not a full sort:
    /// in the second case 900 stays before 700, as neither beats 500.
    /// </summary>
    [Theory]
    [InlineData(new[] { 800.0, 300.0, 900.0, 100.0 }, new[] { 100.0, 300.0, 800.0, 900.0 })]
    [InlineData(new[] { 500.0, 900.0, 700.0 }, new[] { 500.0, 900.0, 700.0 })]
    public void The_site_list_puts_each_nearest_so_far_in_front_and_skips_test_assets(double[] metres, double[] expected)
    {
        using var harness = new AppHarness();
        Open(harness);
        var list = Panel<TimePortalsPanel>();
        var store = new KDataManager(Locations(metres));
        list.contentStore = () => store;
        // The fix is the point from which the test sites are measured, so their distances are the
        // metres given in the case.
        list.currentFix = () => new GPSUtility.Coordinate(38.0, 43.0);
        list.Show();
        harness.Host.Step();
        var content = list.timePortalContent!.Transform;
        var names = Enumerable.Range(0, content.ChildCount)
            .Select(i => content.GetChild(i).Find(TimePortalsPanel.NamePath)!.GameObject.GetComponent<LocalizedText>()!.Key).ToList();
        // Comparing the whole sequence checks the order and also that the test asset made no row.
        Assert.Equal(expected.Select(m => "site" + m + "_Name"), names);
        Assert.Equal("% 0", content.GetChild(0).Find(TimePortalsPanel.ProgressPath)!.GameObject.GetComponent<Text>()!.Value);
        Assert.False(list.emptyState!.ActiveSelf);

        // A tap opens the landing page for the store's selected portal.
        content.GetChild(0).Find(TimePortalsPanel.ButtonPath)!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        harness.Host.Step();
        Assert.True(Panel<LocationLandingPanel>().isVisible);
    }

    [Fact]
    public void The_site_list_is_empty_while_the_store_holds_no_older_location_model()
    {
        using var harness = new AppHarness();
        Open(harness);
        // The list keeps its own content store here, and the app's store has no older locations,
        // so the list has no rows and shows its empty state.
        var list = Panel<TimePortalsPanel>();
        list.Show();
        harness.Host.Step();
        Assert.Equal(0, list.timePortalContent!.Transform.ChildCount);
        Assert.True(list.emptyState!.ActiveSelf);
    }
}
