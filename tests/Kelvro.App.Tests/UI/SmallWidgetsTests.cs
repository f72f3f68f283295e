/*
 * Runs two small UI widgets in a headless scene: a nested scroll view that passes drags across its
 * own axis to an outer view, and a toggle that fires separate on and off event lists. The drag
 * test builds its canvas through Nested and then plays pointer input one host step at a time,
 * because its assertions read state that a step has updated. The toggle test takes no steps, so
 * waking and IsOn changes have to raise their events at once.
 */
using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.UI;

public class SmallWidgetsTests
{
    // A vertical outer view holding a horizontal inner one with a SecondScrollRect that hands vertical drags out.
    private static (ScrollRect Outer, ScrollRect Inner, SecondScrollRect Second) Nested()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<Kelvro.Engine.UI.Events.EventSystem>();
        var outerView = UiKit.Node("Outer", canvas.Transform);
        outerView.GameObject.AddComponent<Image>().Color = Palette.LightGround;
        var outer = outerView.GameObject.AddComponent<ScrollRect>();
        outer.Horizontal = false;
        var outerContent = UiKit.Node("Content", outerView.Transform);
        outerContent.SizeDelta = new Vector2(0, 2000);
        outer.Content = outerContent;
        var innerView = UiKit.Node("Inner", outerContent.Transform);
        innerView.GameObject.AddComponent<Image>().Color = Palette.Surface;
        var inner = innerView.GameObject.AddComponent<ScrollRect>();
        inner.Vertical = false;
        var innerContent = UiKit.Node("Content", innerView.Transform);
        innerContent.SizeDelta = new Vector2(2000, 0);
        inner.Content = innerContent;
        // Switched off while the component is added, so OtherScrollRect is already set when the
        // component wakes on the SetActive(true) below.
        innerView.GameObject.SetActive(false);
        var second = innerView.GameObject.AddComponent<SecondScrollRect>();
        second.OtherScrollRect = outer;
        innerView.GameObject.SetActive(true);
        return (outer, inner, second);
    }

    [Theory]
    [InlineData(0, 200, true)]   // across the inner view's axis: handed to the outer view
    [InlineData(200, 0, false)]  // along it: stays
    [InlineData(150, 150, false)] // exactly 45 degrees: stays
    public void A_nested_drag_goes_to_the_other_view_only_across_its_own_axis(float dx, float dy, bool handedOver)
    {
        using var ui = new MainSceneFixture();
        var (outer, inner, second) = Nested();
        ui.Host.Step();
        var input = ui.Host.World.Input;
        var start = new Vector2(540, 960);
        input.SetPointerPosition(start);
        input.SetButton(0, true);
        // The press gets a step of its own, so the next step sees the whole (dx, dy) as movement
        // away from a known start.
        ui.Host.Step();
        input.SetPointerPosition(start + new Vector2(dx, dy));
        ui.Host.Step();
        Assert.Equal(handedOver, second.scrollOther);
        Assert.Equal(!handedOver, inner.Enabled);
        // Releasing ends the handover in every case, so the inner view is enabled again for the
        // next drag.
        input.SetButton(0, false);
        ui.Host.Step();
        Assert.False(second.scrollOther);
        Assert.True(inner.Enabled);
    }

    [Fact]
    public void A_toggle_action_runs_once_when_it_wakes_and_on_every_change()
    {
        using var ui = new MainSceneFixture();
        var go = new GameObject("Switch");
        go.AddComponent<RectTransform>();
        var toggle = go.AddComponent<Toggle>();
        // Inactive until both lists and their listeners exist; otherwise the action of waking
        // would run with nothing to count it.
        go.SetActive(false);
        var action = go.AddComponent<ToggleAction>();
        int on = 0, off = 0;
        action.isOnEvents = new();
        action.isOnEvents.AddListener(() => on++);
        action.isOffEvents = new();
        action.isOffEvents.AddListener(() => off++);
        go.SetActive(true);
        // The toggle starts off, so waking runs the off list once; the two changes below then give
        // (1, 1) and (1, 2).
        Assert.Equal((0, 1), (on, off));
        toggle.IsOn = true;
        toggle.IsOn = false;
        Assert.Equal((1, 2), (on, off));
    }
}
