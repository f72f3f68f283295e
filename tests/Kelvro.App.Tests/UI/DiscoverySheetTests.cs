/*
 * Exercises the discovery sheet on a bare canvas in a headless host, without starting the app. The
 * nested Sheet fixture fills a data store with four portals and two categories, builds the
 * controller through PopupDiscoveryView and feeds it through two delegates, one for the store and
 * one for the downloaded keys. The tests switch tabs or call the controller, then read back the
 * listed ids, the cards and which parts are active. The fixture steps the host once after the
 * wiring, before a test touches the tabs.
 */
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Portals;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.UI;

public class DiscoverySheetTests
{
    private static TimePortal Portal(string id, string type, int order) =>
        new() { documentId = id, timePortalType = type, UIOrder = order, contentAddressableId = id + "-content", bannerImage916 = id + ".png" };

    private sealed class Sheet
    {
        public readonly PopupDiscoveryController Controller;
        public readonly KDataManager Store = new();
        public List<string> Downloaded = new();

        public Sheet(HeadlessHost host)
        {
            // Portals a and d share order 3 to make a tie, with a first in the store, and c has
            // order 1. The fortress list is therefore c, a, d.
            Store.timePortals = [Portal("a", "fortress", 3), Portal("b", "religious", 0), Portal("c", "fortress", 1), Portal("d", "fortress", 3)];
            Store.timeportalTypes = [new TimePortalTypes { timePortalTypeName = "TimePortalType_Fortress" }, new TimePortalTypes { timePortalTypeName = "religious" }];
            // Renames the type so that it equals the category name above; "religious" matches
            // already. Changing a property during the loop is fine, as the list itself stays the
            // same.
            foreach (var p in Store.timePortals.Where(p => p.timePortalType == "fortress")) p.timePortalType = "TimePortalType_Fortress";
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var parent = UiKit.Node("Sheets", canvas.Transform);
            Controller = PopupDiscoveryView.Build(parent.Transform, null!);
            Controller.contentStore = () => Store;
            // The delegate reads the field at each call, so a test may replace Downloaded after
            // construction and the next listing sees it.
            Controller.downloadedKeys = () => Downloaded;
            host.Step();
        }

        /// <summary>
        /// Tabs come in sibling order: 0 is downloads, 1 fortress, 2 religious. The list is rebuilt
        /// on each access.
        /// </summary>
        public List<Toggle> Tabs => Enumerable.Range(0, Controller.timePortalTypeContent!.Transform.ChildCount)
            .Select(i => Controller.timePortalTypeContent.Transform.GetChild(i).GameObject.GetComponent<Toggle>()!).ToList();

        public List<string?> Listed => Controller.timePortalUIOrder.Select(p => p.documentId).ToList();

        public int Cards => Controller.timePortalContent!.Transform.ChildCount;
    }

    [Fact]
    public void The_tabs_are_downloads_then_each_category_and_a_category_lists_by_ui_order_keeping_ties_in_store_order()
    {
        using var host = new HeadlessHost();
        var sheet = new Sheet(host);
        Assert.Equal(["downloads", "TimePortalType_Fortress", "religious"],
            sheet.Tabs.Select(t => t.Transform.Find(PopupDiscoveryController.TabLabelName)!.GameObject.GetComponent<LocalizedText>()!.Key));
        sheet.Controller.ShowPopup();
        sheet.Tabs[1].IsOn = true;
        Assert.Equal(["c", "a", "d"], sheet.Listed);
        Assert.Equal(3, sheet.Cards);
        // A type that no portal has clears the earlier cards and brings up the empty note instead
        // of keeping the last list.
        sheet.Controller.ListTimePortalType("nothing");
        Assert.Empty(sheet.Listed);
        Assert.Equal(0, sheet.Cards);
        Assert.True(sheet.Controller.emptyNote!.ActiveSelf);
    }

    [Fact]
    public void Downloads_list_in_download_order_and_skip_keys_no_portal_carries()
    {
        using var host = new HeadlessHost();
        var sheet = new Sheet(host);
        // Here d comes before b although b has the lower UI order, 0 against 3, so the download
        // order must win. No portal has "gone-content" as its content id, so it yields no entry.
        sheet.Downloaded = ["d-content", "gone-content", "b-content"];
        sheet.Controller.ListDownloads();
        Assert.Equal(["d", "b"], sheet.Listed);
    }

    [Fact]
    public void Switching_tabs_lists_twice_and_the_tab_switched_on_wins()
    {
        using var host = new HeadlessHost();
        var sheet = new Sheet(host);
        sheet.Downloaded = ["b-content"];
        sheet.Controller.ShowPopup();
        sheet.Tabs[1].IsOn = true;
        int listings = 0;
        // Added after tab 1 went on, so that change is not counted. The next switch raises two
        // events, one for the tab going on and one for the tab going off.
        foreach (var tab in sheet.Tabs) tab.OnValueChanged.AddListener(_ => listings++);
        sheet.Tabs[0].IsOn = true;
        Assert.Equal(2, listings);
        Assert.Equal(["b"], sheet.Listed);
        sheet.Tabs[2].IsOn = true;
        Assert.Equal(["b"], sheet.Listed);
        Assert.Equal("religious", sheet.Controller.timePortalUIOrder.Single().timePortalType);
    }

    [Fact]
    public void Opening_with_no_tab_on_shows_the_downloads_fully_open_and_a_tap_on_a_card_closes_the_sheet()
    {
        using var host = new HeadlessHost();
        var sheet = new Sheet(host);
        sheet.Downloaded = ["a-content", "c-content", "d-content"];
        Assert.DoesNotContain(sheet.Tabs, t => t.IsOn);
        // Opens through the static scene hook rather than ShowPopup; the listing checked next
        // shows that it reaches this sheet.
        ARSceneHooks.showDiscoveryPopup!();
        Assert.Equal(["a", "c", "d"], sheet.Listed);
        Assert.True(sheet.Controller.container!.ActiveSelf && sheet.Controller.background!.ActiveSelf);
        // Position 0 is the fully open end and 1 the closed one.
        Assert.Equal(0f, sheet.Controller.container.GetComponent<ScrollRect>()!.VerticalNormalizedPosition, 3);

        sheet.Tabs[1].IsOn = true;
        // Opening again with a category on keeps that category: the order is c, a, d, where the
        // downloads would give a, c, d.
        sheet.Controller.ShowPopup();
        Assert.Equal(["c", "a", "d"], sheet.Listed);
        var third = sheet.Controller.timePortalContent!.Transform.GetChild(2).Find(PopupDiscoveryController.CardButtonPath)!;
        third.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(sheet.Controller.container.ActiveSelf);
        Assert.False(sheet.Controller.background.ActiveSelf);
    }

    /// <summary>
    /// At 0.95 the sheet closes at once, at 0.7 it stays open but receives the closing velocity,
    /// and at 0.3 it is left alone.
    /// </summary>
    [Theory]
    [InlineData(0.95f, false, false)]
    [InlineData(0.7f, true, true)]
    [InlineData(0.3f, true, false)]
    public void Scrolling_towards_the_closed_end_flings_the_sheet_shut_and_past_0_9_closes_it(float position, bool open, bool flung)
    {
        using var host = new HeadlessHost();
        var sheet = new Sheet(host);
        sheet.Controller.ShowPopup();
        var scroll = sheet.Controller.container!.GetComponent<ScrollRect>()!;
        // Cleared first, so that a velocity found afterwards comes from the listener and not from
        // the opening.
        scroll.Velocity = System.Numerics.Vector2.Zero;
        sheet.Controller.ShortScrollListener(new System.Numerics.Vector2(0, position));
        Assert.Equal(open, sheet.Controller.container.ActiveSelf);
        if (open) Assert.Equal(flung ? BaseSwipeUpController.ClosingVelocity : System.Numerics.Vector2.Zero, scroll.Velocity);
    }
}
