/*
 * Checks the swipe-up information sheet as it opens, flings shut, is tapped away and is dragged.
 * Each test creates the scene fixture first and then, in most cases, a Sheet, which follows
 * InfoSwipeUp.instance to its controller and scroll view and counts the controller's events. The
 * vertical normalized position is the common measure: 0 is fully open and 1 is slid out. RunFor
 * lets the motion play out before state is read. While showingScrollFirstTime is true, position
 * thresholds do not close the sheet.
 */
using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.UI;

public class SwipeSheetTests
{
    private sealed class Sheet
    {
        public Sheet(MainSceneFixture ui)
        {
            // The instance comes from the loaded scene, so the fixture has to exist before a Sheet
            // is made.
            Info = InfoSwipeUp.instance!;
            Controller = Info.GetComponent<BaseSwipeUpController>()!;
            View = Controller.scroll!.GetComponent<ScrollRect>()!;
            // Subscribed before the test opens the sheet, so the counters start at zero and
            // include events raised during the opening.
            Controller.closeScrollEvents.AddListener(() => Closed++);
            Controller.hideScrollEvents.AddListener(() => Hidden++);
            Controller.scrollExpandEvents.AddListener(() => Expanded++);
        }

        public InfoSwipeUp Info { get; }
        public BaseSwipeUpController Controller { get; }
        public ScrollRect View { get; }
        public int Closed, Hidden, Expanded;
    }

    [Fact]
    public void Opening_slides_up_with_velocity_5000_and_never_closes_by_itself()
    {
        using var ui = new MainSceneFixture();
        var sheet = new Sheet(ui);
        sheet.Controller.ShowScroll();
        // Read before any host step, while the velocity is still the starting value that
        // ShowScroll set.
        Assert.Equal(BaseSwipeUpController.OpeningVelocity, sheet.View.Velocity);
        Assert.True(sheet.Controller.showingScrollFirstTime);
        Assert.True(sheet.Controller.background!.ActiveSelf);
        ui.Host.RunFor(3);
        Assert.True(sheet.Controller.isOpen);
        Assert.Equal(0, sheet.Closed);
        // Compared at two decimals, so a tiny remainder from the scroll motion, such as 0.001,
        // still counts as open.
        Assert.Equal(0, sheet.View.VerticalNormalizedPosition, 2);
        sheet.Controller.ShowScroll(); // already open: nothing
        Assert.Equal(1, ui.LogCount("main scroll show"));
    }

    [Theory]
    [InlineData(0.6f, true)]
    [InlineData(0.4f, false)]
    public void Past_halfway_after_the_first_drag_it_flings_shut_and_closes_past_0_9(float position, bool closes)
    {
        using var ui = new MainSceneFixture();
        var sheet = new Sheet(ui);
        sheet.Controller.ShowScroll();
        ui.Host.RunFor(3);
        sheet.Controller.showingScrollFirstTime = false; // as after the user's first drag
        // Placed by hand with the guard off: 0.6 is past halfway, so the sheet flings on beyond
        // 0.9 and closes once, while 0.4 is short of halfway and the sheet stays open.
        sheet.View.VerticalNormalizedPosition = position;
        ui.Host.RunFor(3);
        Assert.Equal(closes ? 1 : 0, sheet.Closed);
        Assert.Equal(!closes, sheet.Controller.isOpen);
        Assert.Equal(!closes, sheet.Controller.background!.ActiveSelf);
    }

    [Fact]
    public void While_opening_the_first_time_guard_ignores_positions_past_the_thresholds()
    {
        using var ui = new MainSceneFixture();
        var sheet = new Sheet(ui);
        sheet.Controller.ShowScroll();
        ui.Host.RunFor(3);
        // 0.95 is beyond both halfway and 0.9, so it would close the sheet if the guard were off;
        // no drag has happened here, so the guard still holds.
        sheet.View.VerticalNormalizedPosition = 0.95f;
        ui.Host.RunFor(1);
        Assert.Equal(0, sheet.Closed);
        Assert.True(sheet.Controller.isOpen);
    }

    [Fact]
    public void Tapping_the_dimmed_background_slides_the_sheet_out_and_closes_it()
    {
        using var ui = new MainSceneFixture();
        var sheet = new Sheet(ui);
        sheet.Info.ShowInfo(SwipeInfoType.avatarEnergy);
        ui.Host.RunFor(3);
        ui.Tap(new Vector2(540, 1850)); // above the short body
        ui.Host.RunFor(2);
        // One tap raises both events: the hide request and, once the sheet has slid out, the
        // close.
        Assert.Equal(1, sheet.Hidden);
        Assert.Equal(1, sheet.Closed);
        Assert.False(sheet.Controller.isOpen);
        Assert.Equal(1, sheet.View.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_drag_of_the_sheet_ends_the_guard_and_a_drag_to_the_top_reports_it_fully_open()
    {
        using var ui = new MainSceneFixture();
        var sheet = new Sheet(ui);
        sheet.Info.ShowInfo(SwipeInfoType.referralCode);
        ui.Host.RunFor(3);
        var input = ui.Host.World.Input;
        input.SetPointerPosition(new Vector2(540, 200));
        input.SetButton(0, true);
        ui.Host.Step();
        // Six moves of 60 take the pointer from y = 200 to y = 560, with a step after each one so
        // that the drag is seen as continuous movement.
        for (int i = 1; i <= 6; i++)
        {
            input.SetPointerPosition(new Vector2(540, 200 + i * 60));
            ui.Host.Step();
        }
        // Checked with the button still down: the drag itself ends the guard, not the release.
        Assert.False(sheet.Controller.showingScrollFirstTime);
        input.SetButton(0, false);
        ui.Host.Step();
        Assert.Equal(1, sheet.Expanded);
    }

    [Theory]
    [InlineData(SwipeInfoType.avatarName, "ui_main_swipe_info_title_avatar_name", "ui_main_swipe_info_description_avatar_name")]
    [InlineData(SwipeInfoType.zebToken, "ui_main_swipe_info_title_zeb", "ui_main_swipe_info_description_zeb")]
    [InlineData(SwipeInfoType.avatarEnergy, "ui_main_swipe_info_title_energy", "ui_main_swipe_info_description_energy")]
    public void The_information_sheet_shows_its_topics_keys_and_an_unknown_number_keeps_them(SwipeInfoType type, string title, string description)
    {
        using var ui = new MainSceneFixture();
        var info = InfoSwipeUp.instance!;
        info.ShowInfo(type);
        Assert.Equal(title, info.title!.Key);
        Assert.Equal(description, info.description!.Key);
        Assert.True(info.GetComponent<BaseSwipeUpController>()!.isOpen);
        // 42 matches no topic, so the title key set by the call above has to survive.
        info.ShowInfo(42);
        Assert.Equal(title, info.title.Key);
    }
}
