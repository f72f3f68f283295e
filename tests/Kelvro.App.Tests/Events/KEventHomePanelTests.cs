/*
 * Tests the event page on the home screen, from filling it with data to its buttons, search,
 * countdown and icons. Open seeds an event with two locations, a signed-in participant and one
 * collected token, builds the page with scripted device answers, and normally runs the fill that
 * InitUI starts. The page shares its current event and selected location with KEventController, so
 * the tests look at both. Changes to the event reach the database but not the controller's copy,
 * which means they show up only because a fill reads the events again.
 */
using Kelvro.App.Events;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Events;

public sealed class KEventHomePanelTests
{
    private static Text Child(GameObject board, string path) =>
        board.Transform.Find(KEventHomePanel.BoardPath + "/" + path)!.GameObject.GetComponent<Text>()!;

    /// <summary>
    /// Returns the page and the list of scenes its gate loaded. The change callback gets the
    /// event's fields and the host's time; with fill set to false the caller starts the fill
    /// itself, and can first hold a query or alter the controller.
    /// </summary>
    private static (KEventHomePanel Page, List<string> Loaded) Open(AppHarness harness, Action<Dictionary<string, object?>, DateTimeOffset>? change = null,
        bool fill = true)
    {
        var holder = EventFixture.Seed(harness);
        var now = new DateTimeOffset(harness.Host.Clock.UtcNow, TimeSpan.Zero);
        var fields = new Dictionary<string, object?>(EventFixture.EventFields(now.AddDays(-10), now.AddDays(20).AddHours(5)))
        {
            ["name"] = "Winter Lights", ["remaining"] = TestDoc.Map(("zebCount", 1234567L)), ["total"] = TestDoc.Map(("zebCount", 2000000L)),
        };
        harness.Db.Set(EventFixture.EventPath, fields);
        // The controller gets the event as it is before any change, as if it had been read
        // earlier; the tests that pass a change rely on the fill to replace it.
        holder.currentKEvent = harness.Run(harness.Db.Database.Document(EventFixture.EventPath).GetSnapshotAsync()).ConvertTo<KEvent>();
        holder.currentKEvent!.documentId = "e1";
        // Half a degree of latitude puts the castle roughly 55 kilometres from the visitor's
        // position, so it sorts after the seeded location.
        harness.Db.Set(EventFixture.EventPath + "/Locations/castle", ("name", "Castle Walls"), ("address", "Old Town"), ("treePosition", 0L),
            ("geoPoint", new GeoPoint(EventFixture.Latitude + 0.5, EventFixture.Longitude)));
        harness.Db.Set(EventFixture.EventPath + "/Locations/castle/Statistic/currentDayStatistic", ("remaining", TestDoc.Map(("zebCount", 7L))));
        var user = SignedInUser.Create(harness);
        // One token found now counts against the daily allowance, which is why the page later
        // shows 1/10 and the detail sheet 9 left.
        harness.Db.Set($"Users/{user.Uid}/Events/e1/CollectedItems/t1", ("location", "near"), ("foundDate", now.ToOffset(TimeSpan.Zero)));
        // The device id matches what page.deviceId answers below, so the participant check finds
        // this visitor as joined.
        harness.Db.Set("Events/e1/Participants/" + user.Uid, ("deviceId", "d1"), ("userId", user.Uid));
        if (change is not null)
        {
            change(fields, now);
            harness.Db.Set(EventFixture.EventPath, fields);
        }

        var page = KEventHomePanelView.Build(new GameObject("Panels").Transform);
        var loaded = new List<string>();
        page.deviceId = () => "d1";
        page.currentPosition = () => new Kelvro.App.Portals.GPSUtility.Coordinate(EventFixture.Latitude, EventFixture.Longitude);
        // The gate gets answers that pass and records scene names, so a press on collect can be
        // followed without leaving the page.
        page.gate = new KEventGate
        {
            checkLocationPermission = answer => answer(true),
            checkCameraPermission = answer => answer(true),
            currentPosition = page.currentPosition,
            clockCheck = answer => { answer(Kelvro.App.Core.Services.FirestoreBoolState.False); return Task.CompletedTask; },
            loadScene = loaded.Add,
        };
        if (!fill) return (page, loaded);
        page.InitUI();
        // InitUI leaves its work in page.fill, and the page's contents can be checked once that
        // task has been run to its end.
        harness.Run(page.fill!);
        return (page, loaded);
    }

    [Fact]
    public void A_language_switch_gives_the_event_name_and_banners_of_the_new_language_at_once()
    {
        using var harness = new AppHarness();
        // The string tables are written to next, so the locales have to finish loading first.
        harness.Run(harness.Locales.Initialization);
        harness.Locales.GetTable("UIText", "en-US").Set("event_e1_Name", "Winter Lights");
        harness.Locales.GetTable("UIText", "tr-TR").Set("event_e1_Name", "Kış Işıkları");
        var (page, _) = Open(harness, (fields, _) =>
        {
            // The name holds a table key and not a text, so the page has to look it up in the
            // selected language.
            fields["name"] = "event_e1_Name";
            fields["visuals"] = TestDoc.Map(("en-US", TestDoc.Map(("banners", TestDoc.List("en-1", "en-2")))),
                ("tr-TR", TestDoc.Map(("banners", TestDoc.List("tr-1", "tr-2")))));
        });
        // Reads the banner objects anew on each call, because a switch of language may rebuild
        // them.
        string[] Banners() => Enumerable.Range(0, page.bannerContent!.Transform.ChildCount)
            .Select(i => page.bannerContent.Transform.GetChild(i).Find("Banner/Image")!.GameObject.GetComponent<Kelvro.App.Core.Media.ImageVisibleLoader>()!.imageUrl)
            .ToArray();
        Assert.Equal("Winter Lights", page.eventName!.Value);
        Assert.Equal(["en-1", "en-2"], Banners());

        // No host step follows the switch, so the name and banners must change within this call
        // and not on a later frame.
        harness.Locales.SelectLocale("tr-TR");
        Assert.Equal("Kış Işıkları", page.eventName.Value);
        Assert.Equal(["tr-1", "tr-2"], Banners());
    }

    [Fact]
    public void The_page_shows_the_current_event_and_its_nearest_location_first_and_collect_runs_the_gate()
    {
        using var harness = new AppHarness();
        var (page, loaded) = Open(harness);
        Assert.Equal("Winter Lights", page.eventName!.Value);
        Assert.True(page.containerInTime!.ActiveSelf);
        Assert.False(page.containerComingSoon!.ActiveSelf);
        // The remaining count is grouped by thousands, while the total below is shown as plain
        // digits.
        Assert.Equal("1,234,567", page.eventRemainingZeb[0].Value);
        Assert.Equal("2000000", page.totalTokenCount!.Value);
        Assert.Equal("1/10", page.textRemaining!.Value);
        Assert.Equal("1", page.textCurrent!.Value);
        Assert.True(page.containerJoinedEvent!.ActiveSelf);

        var boards = Enumerable.Range(0, page.locationContent!.Transform.ChildCount).Select(i => page.locationContent.Transform.GetChild(i).GameObject).ToList();
        // The nearer location comes first, and the tests below rely on that order: board 0 is
        // "loc" and board 1 is the castle.
        Assert.Equal(["loc_Name", "Castle Walls"], boards.Select(b => b.Name));
        Assert.Equal(7, boards[1].Transform.Find(KEventHomePanel.BoardPath + "/Zeb/Parent/Text_Count")!.GameObject.GetComponent<LocalizedText>()!.Variables["counter"]);

        // The detail button opens the sheet on that location with the participant's remaining allowance.
        boards[1].Transform.Find(KEventHomePanel.BoardPath + "/Button_Detail")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        harness.Host.RunFor(0.5);
        Assert.True(page.goEventSwipe!.isOpen);
        Assert.Equal("castle", KEventController.instance!.selectedKLocation!.documentId);
        var detail = page.goEventSwipe.GetComponent<KLocationDetailSwipeUp>()!;
        // The allowance of 10 less the one token already collected leaves 9.
        Assert.Equal(9, detail.localUserDailyCount);
        // The sheet fills in when the location's statistic listener first answers, in real time.
        var name = detail.bottom!.Find("Location_Name")!.GameObject.GetComponent<LocalizedText>()!;
        harness.Host.RunUntil(() => !string.IsNullOrEmpty(name.Key), AppHarness.Patience);
        Assert.Equal("Castle Walls", name.Key);

        // Collect is pressed on the other board than the detail button, so the selected location
        // has to move from "castle" to "loc" before the gate runs.
        var collect = boards[0].Transform.Find(KEventHomePanel.BoardPath + "/Button_Collect")!.GameObject.GetComponent<Button>()!;
        collect.OnClick.Invoke();
        harness.Host.RunFor(1);
        Assert.Equal([KEventGate.EventSceneName], loaded);
        Assert.Equal(KEventGateOutcome.OpenScene, page.lastGateOutcome);
        Assert.Equal("loc", KEventController.instance!.selectedKLocation!.documentId);
    }

    /// <summary>
    /// "  castle " matches a name after trimming, "OLD" matches the address "Old Town" whatever its
    /// case, and an empty search shows both boards.
    /// </summary>
    [Theory]
    [InlineData("  castle ", new[] { false, true })]
    [InlineData("OLD", new[] { false, true })]
    [InlineData("", new[] { true, true })]
    [InlineData("nowhere", new[] { false, false })]
    public void The_search_matches_trimmed_lower_cased_names_and_addresses(string search, bool[] shown)
    {
        using var harness = new AppHarness();
        var (page, _) = Open(harness);
        // The board texts come from the string table; give them what a locale would.
        var content = page.locationContent!.Transform;
        // The localized text is switched off before the value is set, so it can't write its own
        // text over the one given here.
        Child(content.GetChild(1).GameObject, "Location_Name").GameObject.GetComponent<LocalizedText>()!.Enabled = false;
        Child(content.GetChild(1).GameObject, "Location_Name").Value = "Castle Walls";
        Child(content.GetChild(1).GameObject, "Location_Address").GameObject.GetComponent<LocalizedText>()!.Enabled = false;
        Child(content.GetChild(1).GameObject, "Location_Address").Value = "Old Town";
        page.searchLocationInputField!.Value = search;
        Assert.Equal(shown, Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).GameObject.ActiveSelf));
        // The "no result" notice is the reverse of the boards: it appears when none of them is
        // left showing.
        Assert.Equal(!shown.Any(s => s), page.noSearchResult!.ActiveSelf);
    }

    [Fact]
    public void The_exchange_page_closes_the_sheet_that_led_to_it()
    {
        using var harness = new AppHarness();
        var (page, _) = Open(harness);
        page.transferSwipe!.ShowScroll();
        // The sheet needs time on the host's clock to open, and again to close after the page
        // change, before its state is read.
        harness.Host.RunFor(1);
        Assert.True(page.transferSwipe.isOpen);
        page.GoToExchange();
        harness.Host.RunFor(1);
        Assert.False(page.transferSwipe.isOpen);
    }

    /// <summary>
    /// The separator appears from four digits up, and zero must give "0" and not an empty text.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(999, "999")]
    public void Counts_group_thousands_and_zero_shows_as_zero(int count, string expected) =>
        Assert.Equal(expected, KEventHomePanel.FormatCount(count));

    [Fact]
    public void Countdowns_give_days_hours_and_minutes_and_zero_once_past()
    {
        var now = new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero);
        // The spare 30 seconds are dropped and not rounded up, so 1 day, 2 hours, 3 minutes and 30
        // seconds gives (1, 2, 3). A time already past gives zeros and no negative parts.
        Assert.Equal((1, 2, 3), KEventHomePanel.RemainingTime(now.AddDays(1).AddHours(2).AddMinutes(3).AddSeconds(30), now));
        Assert.Equal((0, 0, 0), KEventHomePanel.RemainingTime(now.AddSeconds(-30), now));
    }
    [Fact]
    public void A_fill_reads_the_events_again_so_a_failed_first_read_is_made_good()
    {
        using var harness = new AppHarness();
        var (page, _) = Open(harness, fill: false);
        // Clearing the event leaves the controller as a failed first read would, while the
        // database still has the event, so the fill can find it again.
        KEventController.instance!.currentKEvent = null;
        page.InitUI();
        harness.Run(page.fill!);
        Assert.Equal("e1", KEventController.instance.currentKEvent?.documentId);
        Assert.Equal(["e1"], page.activeEvents.Select(e => e.documentId));
        Assert.Equal("1/10", page.textRemaining!.Value);
        Assert.False(page.noEventContainer!.ActiveSelf);
    }

    [Fact]
    public void An_event_whose_window_has_ended_is_dropped_at_the_next_fill_and_the_page_makes_way_for_home()
    {
        using var harness = new AppHarness();
        var home = new GameObject("Home").AddComponent<Kelvro.App.Tests.UI.TestPanel>();
        home.key = Kelvro.App.UI.PANELS.Home;
        // This lookup is static and would outlive the test, so it is set back to null in the
        // finally block. It knows just the home panel, which is where the page should lead.
        Kelvro.App.UI.UIPanel.GetInstance = key => key == Kelvro.App.UI.PANELS.Home ? home : null;
        var bar = new GameObject("BottomBar").AddComponent<Kelvro.App.UI.BottomBarController>();
        bar.currentFunctionality = Kelvro.App.UI.BottomBarFunctionality.EventFirst;
        try
        {
            // The controller still holds the event with its old end date when the fill starts; the
            // read finds that it ended a minute ago and drops it.
            var (page, _) = Open(harness, (fields, now) => fields["endDate"] = now.AddMinutes(-1));
            Assert.Null(KEventController.instance!.currentKEvent);
            Assert.True(page.noEventContainer!.ActiveSelf);
            Assert.Equal(1, home.shown);
            // The bar started on the event entry and must move along with the panel, or it would
            // still mark a page that has given way to home.
            Assert.Equal(Kelvro.App.UI.BottomBarFunctionality.TimePortalsFirst, bar.currentFunctionality);
        }
        finally
        {
            Kelvro.App.UI.UIPanel.GetInstance = null;
        }
    }

    [Fact]
    public void A_coming_event_gets_its_countdown_but_neither_the_participant_check_nor_the_locations()
    {
        using var harness = new AppHarness();
        var (page, _) = Open(harness, (fields, now) =>
        {
            // Both windows are moved to tomorrow, so the event is neither running nor open for
            // collecting, yet it is still chosen as the next to come.
            fields["startDate"] = now.AddDays(1);
            fields["start"] = now.AddDays(1);
        });
        Assert.Equal("e1", KEventController.instance!.currentKEvent?.documentId);
        Assert.True(page.containerComingSoon!.ActiveSelf);
        Assert.False(page.containerInTime!.ActiveSelf);
        // Read counts of zero show that the queries were not made at all, which empty lists alone
        // would not prove.
        Assert.Equal(0, harness.Db.ReadCount("Events/e1/Participants"));
        Assert.Equal(0, harness.Db.ReadCount("Events/e1/Locations"));
        Assert.Empty(page.kLocations);
        Assert.Equal(0, page.locationContent!.Transform.ChildCount);
    }

    [Fact]
    public void Join_is_not_interactable_while_the_participant_check_reads()
    {
        using var harness = new AppHarness();
        var (page, _) = Open(harness, fill: false);
        // The hold has to be in place before InitUI starts the fill, or the participant query
        // could finish before the button is looked at.
        var held = harness.Db.HoldNextQuery("Events/e1/Participants");
        page.InitUI();
        // Waits until the query has been made, so the button is tested during the check and not
        // before it; the further 0.2 seconds gives the page time to enable it too early.
        harness.Host.RunUntil(() => harness.Db.ReadCount("Events/e1/Participants") > 0, AppHarness.Patience);
        harness.Host.RunFor(0.2);
        Assert.False(page.buttonJoinEvent!.Interactable, "join waits for the check");
        held.SetResult();
        harness.Run(page.fill!);
        Assert.True(page.buttonJoinEvent.Interactable);
    }

    /// <summary>
    /// The colour depends on both the window and the allowance, the glyph on the window alone: with
    /// an allowance of 0 the icon takes the limit colour but keeps the token.
    /// </summary>
    [Theory]
    [InlineData(true, 10, true, true)]
    [InlineData(true, 0, false, true)]
    [InlineData(false, 10, false, false)]
    public void The_daily_progress_icons_show_the_token_while_collecting_is_open_and_the_clock_outside(bool inWindow, long allowance,
        bool joinedGreen, bool tokenGlyph)
    {
        using var harness = new AppHarness();
        var (page, _) = Open(harness, (fields, now) =>
        {
            fields["limit"] = TestDoc.Map(("zeb", TestDoc.Map(("daily", allowance))));
            // Moving start alone closes collecting while startDate still lies in the past, so the
            // event remains current and the page is filled as usual.
            if (!inWindow) fields["start"] = now.AddDays(1);
        });
        string Glyph(Image icon) => icon.Transform.Find("Image")!.GameObject.GetComponent<Text>()!.Value;
        Assert.Equal(joinedGreen ? KEventHomePanel.OpenColour : KEventHomePanel.LimitColour, page.dailyTokenIcon!.Color);
        Assert.Equal(tokenGlyph ? page.dailyTokenIconSprite : page.remainingHourIconSprite, Glyph(page.dailyTokenIcon));
        // The icon for visitors who have not joined is compared in two cases, outside the window
        // and inside it with an allowance; an allowance of 0 inside the window is left unchecked.
        if (!inWindow) Assert.Equal(page.remainingHourIconSprite, Glyph(page.dailyTokenIconNotJoined!));
        else if (allowance > 0) Assert.Equal(page.dailyTokenIconSprite, Glyph(page.dailyTokenIconNotJoined!));
    }
}
