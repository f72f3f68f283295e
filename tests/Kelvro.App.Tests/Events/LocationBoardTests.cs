/*
 * Checks how a location's state (waiting for the hour, limit used up, sold out or open) is chosen
 * and shown on the event page's boards and in the detail sheet. One theory tests the pure rule in
 * LocationLook; the others write a day statistic to the test database and let the live listener
 * carry it to the view. Snapshots arrive in later frames, so the tests wait through Counted until
 * the expected number shows before they read anything else. The event's window lives on the shared
 * KEventController that EventFixture.Seed returns.
 */
using Kelvro.App.Events;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Events;

/// <summary>The location boards and the detail sheet: the four states from the live day statistic.</summary>
public sealed class LocationBoardTests
{
    /// <summary>
    /// The listener under test reads this document, so writing it again with another zebCount plays
    /// the part of a live change.
    /// </summary>
    private const string Statistic = EventFixture.LocationPath + "/Statistic/currentDayStatistic";

    /// <summary>Runs frames until the count under <paramref name="root"/> shows <paramref name="counter"/> (a snapshot arrived).</summary>
    private static void Counted(AppHarness harness, Transform root, string path, int counter) =>
        harness.Host.RunUntil(() => root.Find(path)!.GameObject.GetComponent<LocalizedText>()!.Variables.GetValueOrDefault("counter", int.MinValue) == counter,
            AppHarness.Patience);

    /// <summary>
    /// Both null-forgiving operators make a wrong path or a missing component fail the test with an
    /// exception on the spot.
    /// </summary>
    private static T Part<T>(Transform root, string path) where T : Component => root.Find(path)!.GameObject.GetComponent<T>()!;

    /// <summary>
    /// Hours are relative to the harness clock, negative for the past: -5 and 5 put now in the
    /// middle of the window, 1 and 5 before it.
    /// </summary>
    private static (KEventController Holder, LocationBoardController Board) Board(AppHarness harness, double startHours, double endHours,
        long remaining, int allowance)
    {
        var holder = EventFixture.Seed(harness);
        holder.selectedKLocation!.documentId = "loc";
        var now = new DateTimeOffset(harness.Host.Clock.UtcNow, TimeSpan.Zero);
        // The window and the statistic are set before the board subscribes, so the first snapshot
        // already finds the values from which the state is chosen.
        holder.currentKEvent!.start = now.AddHours(startHours);
        holder.currentKEvent.end = now.AddHours(endHours);
        harness.Db.Set(Statistic, ("remaining", TestDoc.Map(("zebCount", remaining))));
        harness.Host.World.Strings = harness.Locales;
        // The colour tag in these entries is what later assertions look for, to tell open boards
        // from greyed ones.
        harness.Locales.SetEntry("UIText", "en-US", "ui_event_location_zeb_count", "<color=#EFA700>{counter}</color> tokens left today");
        harness.Locales.SetEntry("UIText", "en-US", "ui_event_location_portal_count", "<color=#38197A>{counter}</color> portal spots");
        var root = KEventHomePanelView.Board(new GameObject("Boards").AddComponent<RectTransform>().Transform).Transform.Find(KEventHomePanel.BoardPath)!;
        var board = root.GameObject.GetComponent<LocationBoardController>()!;
        board.SubscribeToCurrentStatistic(holder.selectedKLocation!, "e1", allowance);
        // Returning after the first snapshot lets callers assert at once. Counted treats a missing
        // counter as int.MinValue, so a real count of 0 or -2 cannot be mistaken for one not yet
        // set.
        Counted(harness, root, "Zeb/Parent/Text_Count", (int)remaining);
        return (holder, board);
    }

    /// <summary>
    /// The window is open strictly between start and end. The limit and sold-out rows keep the
    /// other figure above zero, so each shows one cause alone.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 7, 3, LocationState.WaitForCollectionHour)]    // exactly at start: closed
    [InlineData(-5, 0, 7, 3, LocationState.WaitForCollectionHour)]   // exactly at end: closed
    [InlineData(-5, 5, 7, 0, LocationState.FullLimit)]
    [InlineData(-5, 5, 0, 3, LocationState.SoldOut)]
    [InlineData(-5, 5, 1, 1, LocationState.Open)]
    public void The_state_rule_closes_the_window_at_both_ends(double start, double end, int remaining, int allowance, LocationState state)
    {
        // A fixed moment makes "exactly at" exact: with an offset of 0, start or end equals now to
        // the tick.
        var now = new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero);
        var kEvent = new KEvent { start = now.AddHours(start), end = now.AddHours(end) };
        var statistic = new Statistic { remaining = new CoinCount { zebCount = remaining } };
        Assert.Equal(state, LocationLook.Choose(kEvent, statistic, allowance, now));
    }

    /// <summary>
    /// The -2 row shows that a count below zero is sold out as well, and is still displayed as it
    /// stands. In the last row both causes apply, and the closed window wins over the used-up
    /// allowance.
    /// </summary>
    [Theory]
    [InlineData(-5, -1, 7, 3, "ui_event_waitHour", true, false)]      // the window has ended
    [InlineData(-5, 5, 7, 0, "ui_event_fullLimit", false, false)]     // no allowance left, tokens left
    [InlineData(-5, 5, 0, 3, "ui_event_str_sold_out", false, false)]
    [InlineData(-5, 5, -2, 3, "ui_event_str_sold_out", false, false)]
    [InlineData(-5, 5, 7, 3, "ui_event_str_collect", true, true)]
    [InlineData(1, 5, 7, 0, "ui_event_waitHour", true, false)]        // outside the window the limit does not show
    public void A_board_shows_its_state_from_the_window_the_allowance_and_the_tokens_left(double start, double end, long remaining,
        int allowance, string key, bool usable, bool open)
    {
        using var harness = new AppHarness();
        var (_, board) = Board(harness, start, end, remaining, allowance);
        var root = board.Transform;
        Assert.Equal(key, Part<LocalizedText>(root, "Button_Collect/Text").Key);
        // Usable and open are separate: while waiting for the hour the button can be pressed
        // although it looks grey, whereas a used-up limit or no tokens turn it off.
        Assert.Equal(usable, Part<Button>(root, "Button_Collect").Interactable);
        Assert.Equal(open ? LocationLook.White : LocationLook.GreyTint, Part<Image>(root, "Holder/Image").Color);
        Assert.Equal(open ? LocationLook.DarkText : LocationLook.GreyText, Part<Text>(root, "Location_Name").Color);
        Assert.Equal(open ? LocationLook.TokenOrange : LocationLook.GreyTint, Part<Text>(root, "Zeb/Icon").Color);
        Assert.Same(open ? board.activeSprite : board.inactiveSprite, Part<Image>(root, "Button_Collect").Sprite);
        var count = Part<Text>(root, "Zeb/Parent/Text_Count");
        Assert.Equal((int)remaining, Part<LocalizedText>(root, "Zeb/Parent/Text_Count").Variables["counter"]);
        Assert.Contains(remaining.ToString(System.Globalization.CultureInfo.InvariantCulture), count.Value);
        // A closed board drops the markup, since an inline colour tag would keep the number
        // coloured inside grey text.
        Assert.Equal(open, count.Value.Contains("<color=", StringComparison.Ordinal));
    }

    [Fact]
    public void A_board_follows_the_live_statistic_and_gets_its_colours_and_markup_back_when_it_opens_again()
    {
        using var harness = new AppHarness();
        // Three tokens and an allowance of 4 inside the window make the board start open, so the
        // count alone drives the changes below: 3, then 0, then 3 again.
        var (_, board) = Board(harness, -5, 5, 3, 4);
        var root = board.Transform;
        harness.Db.Set(Statistic, ("remaining", TestDoc.Map(("zebCount", 0L))));
        Counted(harness, root, "Zeb/Parent/Text_Count", 0);
        Assert.Equal("ui_event_str_sold_out", Part<LocalizedText>(root, "Button_Collect/Text").Key);
        Assert.DoesNotContain("<color=", Part<Text>(root, "Zeb/Parent/Text_Count").Value);

        harness.Db.Set(Statistic, ("remaining", TestDoc.Map(("zebCount", 3L))));
        Counted(harness, root, "Zeb/Parent/Text_Count", 3);
        Assert.Equal("ui_event_str_collect", Part<LocalizedText>(root, "Button_Collect/Text").Key);
        Assert.Equal(LocationLook.DarkText, Part<Text>(root, "Zeb/Parent/Text_Count").Color);
        // The tag is back around the new number, so the markup was not lost for good when the
        // board went grey.
        Assert.Contains("<color=#EFA700>3</color>", Part<Text>(root, "Zeb/Parent/Text_Count").Value);
        // The snapshot reaches the location object too, not just the labels.
        Assert.Equal(3, board.currentKLocation!.currentStatistic!.remaining!.zebCount);

        // The C# object can still be read after its game object is destroyed, which lets the test
        // see that the listener was released.
        EngineObject.DestroyImmediate(board.GameObject);
        Assert.Null(board.statisticListener);
    }

    [Fact]
    public void The_detail_sheet_listens_to_the_last_selected_location_only_and_its_button_is_off_while_waiting()
    {
        using var harness = new AppHarness();
        var holder = EventFixture.Seed(harness);
        holder.selectedKLocation!.documentId = "loc";
        // The two locations hold different counts, 5 and 2, so the number on the sheet tells which
        // one it listens to.
        harness.Db.Set(Statistic, ("remaining", TestDoc.Map(("zebCount", 5L))));
        harness.Db.Set(EventFixture.Sub("near") + "/Statistic/currentDayStatistic", ("remaining", TestDoc.Map(("zebCount", 2L))));
        harness.Host.World.Strings = harness.Locales;
        harness.Locales.SetEntry("UIText", "en-US", "ui_event_location_portal_count", "<color=#38197A>{counter}</color> portal spots");
        var sheet = KLocationDetailSheetView.Build(new GameObject("Sheets").AddComponent<RectTransform>().Transform);
        var detail = sheet.GetComponent<KLocationDetailSwipeUp>()!;
        var bottom = detail.bottom!;
        sheet.ShowScroll();
        detail.SetKLocationSwipeUp(3);
        Counted(harness, bottom, "Zeb/Parent/Text_Count", 5);
        Assert.Equal(5, Part<LocalizedText>(bottom, "Zeb/Parent/Text_Count").Variables["counter"]);
        // The portal count comes from the argument to SetKLocationSwipeUp, not from the statistic.
        Assert.Equal(3, Part<LocalizedText>(bottom, "Portal/Parent/Text_Count").Variables["counter"]);
        Assert.Equal("loc_Name", Part<LocalizedText>(bottom, "Location_Name").Key);
        Assert.Equal("ui_event_str_start_collect", Part<LocalizedText>(bottom, "Button/Text").Key);
        Assert.True(Part<Button>(bottom, "Button").Interactable);

        // Selecting another location means replacing the holder's selection and calling
        // SetKLocationSwipeUp again. The document id is set by hand after the conversion, as the
        // path of the new statistic depends on it.
        holder.selectedKLocation = harness.Run(harness.Db.Database.Document(EventFixture.Sub("near")).GetSnapshotAsync()).ConvertTo<KLocation>();
        holder.selectedKLocation!.documentId = "near";
        detail.SetKLocationSwipeUp(3);
        Counted(harness, bottom, "Zeb/Parent/Text_Count", 2);
        Assert.Equal(2, Part<LocalizedText>(bottom, "Zeb/Parent/Text_Count").Variables["counter"]);
        var now = new DateTimeOffset(harness.Host.Clock.UtcNow, TimeSpan.Zero);
        // Moving the start one hour ahead closes the window. The sheet shows it with the next
        // snapshot, which the change of near's count to 1 brings.
        holder.currentKEvent!.start = now.AddHours(1);
        harness.Db.Set(Statistic, ("remaining", TestDoc.Map(("zebCount", 0L))));   // the first location's listener is gone
        harness.Db.Set(EventFixture.Sub("near") + "/Statistic/currentDayStatistic", ("remaining", TestDoc.Map(("zebCount", 1L))));
        Counted(harness, bottom, "Zeb/Parent/Text_Count", 1);
        Assert.Equal("ui_event_waitHour", Part<LocalizedText>(bottom, "Button/Text").Key);
        // Unlike the boards, the sheet turns its main button off while waiting; Button_Where stays
        // usable and is merely greyed.
        Assert.False(Part<Button>(bottom, "Button").Interactable);
        Assert.True(Part<Button>(bottom, "Button_Where").Interactable);
        Assert.Equal(LocationLook.GreyText, Part<Text>(bottom, "Button_Where/Text").Color);
        Assert.DoesNotContain("<color=", Part<Text>(bottom, "Portal/Parent/Text_Count").Value);
        // The extra half second gives a late snapshot from the first location time to arrive; a
        // listener left on it would put 0 in place of 1.
        harness.Host.RunFor(0.5);
        Assert.Equal(1, Part<LocalizedText>(bottom, "Zeb/Parent/Text_Count").Variables["counter"]);
    }
}
