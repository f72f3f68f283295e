/*
 * Checks the map projection, the map's pins and the leaderboard sheet. The projection test is pure
 * arithmetic; the others create a harness, seed it through EventFixture and build the panels with
 * the app's own view builders. MapPage and Leaderboard do that set-up, and the tests then drive
 * pins, tabs and the sheet by calling what a tap would reach. Board reads are asynchronous, so a
 * test triggers one, runs the harness until board.reading completes, and only then looks at rows
 * and texts.
 */
using System.Numerics;
using Kelvro.App.Events;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Events;

/// <summary>The event map's projection and pins, and the leaderboard sheet's rows.</summary>
public sealed class EventPagesTests
{
    /// <summary>
    /// At zoom 13 the world is 8192 tiles of 256 pixels wide, 2097152 in all, so longitude 0 and
    /// latitude 0 fall on the middle pixel 1048576 and on tile 4096. Pixel y grows southwards,
    /// which is why London's y lies below that middle value.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, 1048576.0, 1048576.0, 4096, 4096)]
    [InlineData(-0.1278, 51.5074, 1047831.511, 697356.565, 4093, 2724)]    // London
    [InlineData(-74.0060, 40.7128, 617459.803, 788488.883, 2411, 3080)]     // New York
    public void The_map_projects_known_places_as_web_mercator_at_zoom_13(double longitude, double latitude, double x, double y, int tileX, int tileY)
    {
        var (px, py) = WebMercator.ToPixel(longitude, latitude, 13);
        Assert.Equal(x, px, 2);
        Assert.Equal(y, py, 2);
        Assert.Equal((tileX, tileY), ((int)(px / WebMercator.TileSize), (int)(py / WebMercator.TileSize)));
        // The way back starts from the unrounded pixels; nine decimals of a degree would not
        // survive a trip through whole pixels.
        var (lon, lat) = WebMercator.ToGeo(px, py, 13);
        Assert.Equal(longitude, lon, 9);
        Assert.Equal(latitude, lat, 9);
    }

    /// <summary>
    /// The map is centred on the event's focus point, with "a" 0.01° east of it and "b" 0.01°
    /// south, so each pin tests one axis. The home panel must be the instance and share its swipe
    /// sheet with the map, because a tapped pin opens that sheet and takes the day's count of 4
    /// from the home panel.
    /// </summary>
    private static (KEventMapPanel Map, KEventHomePanel Home) MapPage(AppHarness harness)
    {
        var holder = EventFixture.Seed(harness);
        holder.currentKEvent!.focusGeoPoint = new GeoPoint(EventFixture.Latitude, EventFixture.Longitude);
        var panels = new GameObject("Panels").AddComponent<RectTransform>();
        var home = KEventHomePanelView.Build(panels.Transform);
        KEventHomePanel.instance = home;
        home.kLocations =
        [
            new KLocation { documentId = "a", name = "a_Name", geoPoint = new GeoPoint(EventFixture.Latitude, EventFixture.Longitude + 0.01) },
            new KLocation { documentId = "b", name = "b_Name", geoPoint = new GeoPoint(EventFixture.Latitude - 0.01, EventFixture.Longitude) },
        ];
        home.userCurrentStatistic = new UserStatistic { remaining = new CoinCount { zebCount = 4 } };
        var map = KEventMapPanelView.Build(panels.Transform);
        map.goEventSwipe = home.goEventSwipe;
        return (map, home);
    }

    [Fact]
    public void Each_showing_of_the_map_makes_one_pin_per_location_where_the_projection_puts_it_and_a_pin_opens_the_sheet()
    {
        using var harness = new AppHarness();
        var (page, home) = MapPage(harness);
        page.map!.GameObject.SetActive(true);
        // Two loads in a row show that pins are replaced: two locations must give 2 markers, not
        // 4. The name check below skips destroyed children, which may still hang under the parent
        // after the second load.
        page.LoadPins();
        page.LoadPins();
        Assert.Equal(2, page.map.MarkerCount);
        Assert.Equal(["a", "b"], Enumerable.Range(0, page.map.markers!.Transform.ChildCount).Select(i => page.map.markers.Transform.GetChild(i).GameObject)
            .Where(g => !g.Destroyed).Select(g => g.Name));
        var east = page.map.markers.Transform.Find("a")!.GameObject.GetComponent<RectTransform>()!.AnchoredPosition;
        // The comparison is exact, so the pin has to be placed by this same formula. For "a",
        // 0.01° of longitude is 0.01 / 360 * 2097152, about 58.25 pixels to the right, before
        // scaling by UnitsPerPixel. For "b" the sign of y turns over, since UI y points up while
        // pixel y points down.
        var expected = WebMercator.Offset(WebMercator.ToPixel(EventFixture.Longitude + 0.01, EventFixture.Latitude, 13),
            WebMercator.ToPixel(EventFixture.Longitude, EventFixture.Latitude, 13)) * EventMap.UnitsPerPixel;
        Assert.Equal(expected, east);
        Assert.True(east.X > 0 && Math.Abs(east.Y) < 0.01f, "a point east of the centre lies to its right");
        Assert.True(page.map.markers.Transform.Find("b")!.GameObject.GetComponent<RectTransform>()!.AnchoredPosition.Y < 0, "south lies below");

        var pin = page.map.markers.Transform.Find("b")!.GameObject.GetComponent<MapButton>()!;
        page.map.isDragging = true;
        pin.OnPointerUp(new Kelvro.Engine.UI.Events.PointerEventData());
        Assert.False(home.goEventSwipe!.isOpen, "a release that ends a drag is no tap");
        page.map.isDragging = false;
        pin.OnPointerUp(new Kelvro.Engine.UI.Events.PointerEventData());
        Assert.True(home.goEventSwipe.isOpen);
        Assert.Equal("b", KEventController.instance!.selectedKLocation!.documentId);
        Assert.Equal(4, home.goEventSwipe.GetComponent<KLocationDetailSwipeUp>()!.localUserDailyCount);
    }

    /// <summary>
    /// The board is looked up with inactive objects included, so it is found while the sheet is
    /// still closed. Nothing is read yet: callers write their leaderboard document first and then
    /// show the sheet.
    /// </summary>
    private static PopupLeaderBoardController Leaderboard(AppHarness harness, out BaseSwipeUpController sheet)
    {
        var holder = EventFixture.Seed(harness);
        // With a started app its own holder is the one the sheet reads.
        KEventController.instance!.currentKEvent = holder.currentKEvent;
        sheet = LeaderboardSheetView.Build("Board", new GameObject("Sheets").AddComponent<RectTransform>().Transform);
        return sheet.scroll!.GetComponentInChildren<PopupLeaderBoardController>(includeInactive: true)!;
    }

    private static Dictionary<string, object?> Row(long order, string user, long count) => new()
    {
        ["order"] = order, ["userId"] = user, ["username"] = user, ["rewardCount"] = TestDoc.Map(("zebCount", count)),
    };

    /// <summary>
    /// Each row becomes "order name count", as in "2 ada 4", in the order of the children.
    /// Destroyed children are not filtered out, so an empty result means the old rows have really
    /// left the content.
    /// </summary>
    private static List<string> Rows(PopupLeaderBoardController board) =>
        Enumerable.Range(0, board.leaderboardContent!.Transform.ChildCount).Select(i => board.leaderboardContent.Transform.GetChild(i))
            .Select(r => string.Join(" ", new[] { "Order/Text", "Name_Surname/Text", "Orvel_Count/Text" }
                .Select(p => r.Find(p)!.GameObject.GetComponent<Text>()!.Value))).ToList();

    [Fact]
    public void The_leaderboard_lists_rows_by_rank_keeping_ties_in_order_and_tells_the_user_their_first_rank()
    {
        using var harness = new AppHarness().Seed();
        SignedInUser.Create(harness);
        var app = harness.StartApp();
        harness.Host.RunUntil(() => app.isAppInit, AppHarness.Patience);
        // The username has to be loaded before the sheet opens, because the board picks out the
        // user's own rank by comparing its rows with the signed-in user.
        harness.Host.RunUntil(() => app.userManager?.userInformation?.username == "ada", AppHarness.Patience);
        var board = Leaderboard(harness, out var sheet);
        // The rows are stored out of order on purpose. Rank 2 is shared, and "ada" must stay ahead
        // of "deniz" as stored; "ada" also appears at rank 4, yet the counter must tell the first
        // rank, 2.
        harness.Db.Set(EventFixture.EventPath + "/LeaderBoards/currentDailyLeaderboard", ("users", new List<object?>
            { Row(3, "cem", 1), Row(1, "bora", 9), Row(2, "ada", 4), Row(2, "deniz", 4), Row(4, "ada", 1) }));
        sheet.ShowScroll();
        harness.Run(board.reading!);
        Assert.Equal(["1 bora 9", "2 ada 4", "2 deniz 4", "3 cem 1", "4 ada 1"], Rows(board));
        Assert.False(board.emptyLine!.ActiveSelf);
        Assert.Equal("ui_event_leaderboard_info", board.userOnLeaderBoardText!.Key);
        Assert.Equal(2, board.userOnLeaderBoardText.Variables["counter"]);
        Assert.Equal("ui_event_leaderboard_DailyDescription", board.description!.Key);
        // The users list is empty once the reading is over, although five rows are on screen, so
        // look at the content and not at this list to see what is shown.
        Assert.Empty(board.users);

        // The other tab's board is missing: no rows, its explanation, and the not-on-the-board line.
        board.toggles[1].IsOn = true;
        // Switching the tab starts another reading, so the task is fetched from the field again;
        // the earlier one has already completed and would not wait for the new rows.
        harness.Run(board.reading!);
        Assert.Empty(Rows(board));
        Assert.True(board.emptyLine.ActiveSelf, "an empty board says so");
        Assert.Equal("ui_event_leaderboard_empty", board.emptyLine.GetComponent<LocalizedText>()!.Key);
        Assert.Equal("ui_event_leaderboard_TotalDescription", board.description.Key);
        Assert.Equal("ui_event_leaderboard_info_typeTwo", board.userOnLeaderBoardText.Key);
        Assert.Equal(PopupLeaderBoardController.TabOff, board.toggles[0].GetComponentInChildren<Text>()!.Color);
        Assert.Equal(PopupLeaderBoardController.TabOn, board.toggles[1].GetComponentInChildren<Text>()!.Color);
    }

    [Fact]
    public void Opening_the_leaderboard_again_and_again_leaves_one_listener_per_tab_and_a_user_not_on_it_gets_the_second_line()
    {
        using var harness = new AppHarness();
        var board = Leaderboard(harness, out var sheet);
        harness.Db.Set(EventFixture.EventPath + "/LeaderBoards/currentTotalLeaderboard", ("users", new List<object?> { Row(1, "bora", 9) }));
        // Four openings and three closings leave the sheet open. If closing did not remove the tab
        // listeners, each toggle would end with 4 instead of 1. Every reading is awaited before
        // the sheet closes, so no round is cut short.
        for (int i = 0; i < 4; i++)
        {
            sheet.ShowScroll();
            harness.Run(board.reading!);
            if (i < 3) sheet.CloseScroll();
        }
        Assert.All(board.toggles, t => Assert.Equal(1, t.OnValueChanged.ListenerCount));
        board.toggles[1].IsOn = true;
        harness.Run(board.reading!);
        Assert.Equal(["1 bora 9"], Rows(board));
        Assert.Equal("ui_event_leaderboard_info_typeTwo", board.userOnLeaderBoardText!.Key);
        sheet.CloseScroll();
        Assert.All(board.toggles, t => Assert.Equal(0, t.OnValueChanged.ListenerCount));
    }
}
