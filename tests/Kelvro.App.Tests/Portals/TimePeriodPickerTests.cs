/*
 * Tests the period picker from the list button through to the portal entry, on the real overlay
 * panel and controller built in a headless host. The nested Picker wires them to an in-memory
 * content store, a user with settable energy and the list of accessible periods. A test fills
 * these, clicks the list button, and reads the cards the controller put into its content window.
 * Outside a period the cards follow the accessible ids; inside one they follow the site of the
 * current period. The last test covers the row in which cards snap into place after a drag.
 */
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Users;
using Kelvro.App.Portals;
using Kelvro.App.Portals.Picker;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Portals;

public class TimePeriodPickerTests
{
    private sealed class Picker
    {
        public readonly SelectTimePeriodControllerAuto Controller;
        public readonly AROverlayPanelAuto Panel;
        public readonly AccessibleTimePeriodsAuto Accessible;
        public readonly TimePeriodPortalAuto Entry;
        public readonly UserManager Users = new(new KData.User());
        public readonly KDataManager Store = new();

        /// <summary>
        /// Builds the panel before the picker, because the picker is placed in the panel's
        /// container. The stores and delegates are set before the one host step, so the components
        /// find them when they start.
        /// </summary>
        public Picker(HeadlessHost host)
        {
            // The two costs differ, so the energy test shows which one is charged: with 2 energy
            // the on-site visit is affordable and the remote one isn't.
            Store.timePortals = [new TimePortal { documentId = "vanora_7_urartu", timePortalNameKey = "vanora_name", timePortalShortDescKey = "vanora_short",
                energyConsumeOnSite = 2, energyConsumeRemote = 3 }];
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var hud = AROverlayPanelView.Build(UiKit.Node("Panels", canvas.Transform).Transform);
            Panel = hud.Panel;
            Controller = TimePeriodPickerView.Build(Panel, Panel.Transform.Find(UIPanel.ContainerName)!, null);
            Accessible = new GameObject("Accessible").AddComponent<AccessibleTimePeriodsAuto>();
            Entry = new GameObject("Entry").AddComponent<TimePeriodPortalAuto>();
            Controller.accessibleTimePeriods = Accessible;
            Controller._timePeriodPortal = Entry;
            Controller.contentStore = () => Store;
            Controller.userStore = () => Users;
            host.Step();
        }

        public void ClickShowList() => Panel.showArtifactsButton!.GetComponent<Button>()!.OnClick.Invoke();

        /// <summary>
        /// Cards in the order of the content window's children. Children without a select window
        /// are passed over, so this count can be lower than ChildCount.
        /// </summary>
        public List<UITimePeriodSelectWindow> Cards => Enumerable.Range(0, Controller.contentWindow!.Transform.ChildCount)
            .Select(i => Controller.contentWindow.Transform.GetChild(i).GameObject.GetComponent<UITimePeriodSelectWindow>()).OfType<UITimePeriodSelectWindow>().ToList();
    }

    [Fact]
    public void Without_an_accessible_period_the_list_button_shows_the_one_empty_card()
    {
        using var host = new HeadlessHost();
        var picker = new Picker(host);
        picker.ClickShowList();
        Assert.True(picker.Panel.scrollViewVisibleContainer!.ActiveSelf);
        // Counts the children directly, not through Cards, so that whatever kind of object fills
        // the empty list is included.
        Assert.Equal(1, picker.Controller.contentWindow!.Transform.ChildCount);
        var hide = picker.Controller.contentWindow.Transform.GetChild(0).Find(SelectTimePeriodControllerAuto.HideButtonName)!;
        hide.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(picker.Panel.scrollViewVisibleContainer.ActiveSelf);
        Assert.True(picker.Panel.showArtifactsButton!.ActiveSelf);
    }

    [Fact]
    public void A_card_per_accessible_period_an_unknown_id_gives_an_empty_card_and_go_passes_the_energy_test_first()
    {
        using var host = new HeadlessHost();
        var picker = new Picker(host);
        picker.Accessible.AddSiteId("vanora_7_urartu");
        // No portal in the store has this id. It still gets a card, so the number of cards matches
        // the accessible ids, but with a blank name, no go button and a log entry.
        picker.Accessible.AddSiteId("ghost");
        picker.ClickShowList();
        var cards = picker.Cards;
        Assert.Equal(2, cards.Count);
        Assert.Equal("vanora_name", cards[0].timePeriodLocalizeString!.Key);
        Assert.Equal("vanora_short", cards[0].dateLocalizeString!.Key);
        Assert.True(cards[0].freeContainer!.ActiveSelf);
        Assert.Equal("Go", cards[0].freeContainer!.GetComponentInChildren<LocalizedText>()!.Key);
        Assert.Equal(string.Empty, cards[1].timePeriodLocalizeString!.Key);
        Assert.False(cards[1].freeContainer!.ActiveSelf);
        Assert.True(host.Capture.Contains("No time portal for the period card ghost"));
        Assert.Equal(7, picker.Controller._destinationNumber);

        var go = cards[0].freeContainer!.GetComponent<Button>()!;
        // One below the on-site cost of 2: the click is refused before the entry or the card is
        // touched.
        picker.Users.currentEnergy = 1;
        go.OnClick.Invoke();
        Assert.Equal(KARAuto.NoPeriod, picker.Entry._timePeriodId);
        Assert.True(host.Capture.Contains("Insufficient energy"));
        Assert.False(cards[0].portalOpen);

        // Exactly the cost, which is enough. The click then hands the id to the entry, marks the
        // card as open and closes the list.
        picker.Users.currentEnergy = 2;
        go.OnClick.Invoke();
        Assert.Equal("vanora_7_urartu", picker.Entry._timePeriodId);
        Assert.True(cards[0].portalOpen);
        Assert.Equal("vanora_7_urartu", picker.Controller.selectedDestinationId);
        Assert.False(picker.Panel.scrollViewVisibleContainer!.ActiveSelf);
    }

    /// <summary>
    /// A portal with one GPS point, its point 0. The keys are derived from the id, so a test can
    /// tell from a card's name key which portal it shows.
    /// </summary>
    private static TimePortal At(string id, double latitude, double longitude, int order, string state = "open", bool status = true) => new()
    {
        documentId = id, timePortalNameKey = id + "_Name", timePortalShortDescKey = id + "_Short", UIOrder = order, state = state, status = status,
        gpsPoints = [new GpsPoint { gpsPoint = new GeoPoint(latitude, longitude) }],
    };

    [Fact]
    public void Inside_a_period_the_list_shows_the_periods_of_its_site_the_current_one_marked_and_none_with_go()
    {
        using var host = new HeadlessHost();
        var picker = new Picker(host);
        // A remote visit moved the current portal's point 0 next to the visitor; its backup still names the site.
        var here = At("fort-iron", 38.8437, 42.8462, 2);
        // Far from the fort, so grouping by the portal's live point would find none of its
        // neighbours. The holder entry set next keeps the true place under the same id.
        here.gpsPoints![0].gpsPoint = new GeoPoint(12, 12);
        picker.Store.gpsPointsHolder["fort-iron"] = [new GpsPoint { gpsPoint = new GeoPoint(38.8437, 42.8462) }];
        // Stored out of order on purpose to show the sort by UIOrder (1, 2, 3). The two neighbours
        // lie a metre or two from the fort; the hidden one shares its point but has status false,
        // and the church, though first by order, belongs to another site.
        picker.Store.timePortals = [here, At("fort-later", 38.84372, 42.8462, 3, state: TimePortal.ComingSoonState),
            At("fort-earlier", 38.8437, 42.84621, 1), At("fort-hidden", 38.8437, 42.8462, 4, status: false), At("church", 40.6412, 43.1186, 0)];
        picker.Controller.currentPeriod = () => "fort-iron";
        // Empty, so the cards below can't come from the accessible list as they do outside a
        // period.
        Assert.Empty(picker.Accessible.timePeriodIds);

        picker.ClickShowList();

        var cards = picker.Cards;
        Assert.Equal(["fort-earlier_Name", "fort-iron_Name", "fort-later_Name"], cards.Select(c => c.timePeriodLocalizeString!.Key));
        Assert.All(cards, c => Assert.False(c.freeContainer!.ActiveSelf, "no card opens a portal from inside a period"));
        Assert.Equal([false, true, false], cards.Select(c => c.currentTimePeriodContainer!.ActiveSelf));
        Assert.Equal(SelectTimePeriodControllerAuto.LeaveFirstKey, cards[0].startButtonLocalizeString!.Key);
        // The coming-soon text wins over the request to leave first, although the visitor is
        // inside a period for this card too.
        Assert.Equal(SelectTimePeriodControllerAuto.ComingSoonKey, cards[2].startButtonLocalizeString!.Key);
        Assert.True(picker.Panel.scrollViewVisibleContainer!.ActiveSelf);
    }

    [Fact]
    public void The_snapping_row_fits_its_width_from_two_cards_and_a_drag_ends_on_the_nearest_card()
    {
        using var host = new HeadlessHost();
        var picker = new Picker(host);
        // Inactive objects are included because the search runs before the list is opened, while
        // its container may still be hidden.
        var snap = picker.Panel.GameObject.GetComponentInChildren<ScrollRectSnapToNearestAuto>(includeInactive: true)!;
        picker.Accessible.AddSiteId("vanora_7_urartu");
        picker.ClickShowList();
        snap.UpdateScrollViewForNewChildItems(picker.Cards.Select(c => c.GetComponent<RectTransform>()!).ToList());
        Assert.Equal(FitMode.Unconstrained, snap.contentSizeFitter!.HorizontalFit);
        picker.Accessible.AddSiteId("vanora_7_urartu_b");
        // Rebuilds the cards with the list already open. The rectangles are then fetched again,
        // since those passed before were for one card.
        picker.Controller.UpdateScrollViewForTimePeriodIds();
        host.Step();
        var rects = picker.Cards.Select(c => c.GetComponent<RectTransform>()!).ToList();
        snap.UpdateScrollViewForNewChildItems(rects);
        Assert.Equal(FitMode.PreferredSize, snap.contentSizeFitter.HorizontalFit);
        host.Step();
        var view = snap.scrollRect!.GameObject.GetComponent<RectTransform>()!;
        // The first card's offset within the content panel. The panel must move by 225 less this
        // offset: an offset of 25, say, would need a position of 200.
        float firstLeft = rects[0].CanvasRect.X - snap.contentPanel!.CanvasRect.X;
        snap.OnEndDrag(null!);
        // The nearest card, the first, is brought to 225 from the row's left edge (the row's elasticity then pulls it back in).
        Assert.Equal(225f - firstLeft, snap.contentPanel.AnchoredPosition.X, 1f);
        snap.SnapTo(rects[1]);
        host.Step();
        // Measured against the visible row and not the moving panel, after a step that lets the
        // layout settle, within one unit.
        Assert.Equal(225f, rects[1].CanvasRect.X - view.CanvasRect.X, 1f);
    }
}
