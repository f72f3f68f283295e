/*
 * Checks how taps, presses and drags reach UI controls, and how the controls respond. A test
 * builds canvases and controls on a UiFixture, sends pointer input at points measured from
 * ui.Center, and compares the results with a log filled by listeners. ButtonAt makes the logging
 * buttons. The logs hold order as well as count, so an event that comes twice or out of turn fails
 * the test.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Tests.UI;

public class EventRoutingTests
{
    /// <summary>
    /// The image is made first because the button uses it as its target graphic. Each click appends
    /// the name to the caller's log, so several buttons can share one log and show the order of
    /// their clicks.
    /// </summary>
    private static Button ButtonAt(UiFixture ui, string name, Transform? parent, Vector2 position, List<string> log)
    {
        var image = ui.ImageRect(name, parent, position, new Vector2(300, 120));
        var button = image.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => log.Add(name));
        return button;
    }

    [Fact]
    public void Topmost_target_gets_the_tap_and_listeners_can_be_replaced()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        // At a width of 300, Back spans x from -150 to 150 and Front from -50 to 250. A tap at 150
        // is thus on Back's right edge and inside Front, while one at -120 touches Back alone.
        var back = ButtonAt(ui, "Back", null, Vector2.Zero, log);
        ButtonAt(ui, "Front", null, new Vector2(100, 0), log);
        ui.Host.Step();

        ui.Tap(ui.Center + new Vector2(150, 0));  // both overlap here; Front is the later sibling
        ui.Tap(ui.Center + new Vector2(-120, 0)); // only Back
        Assert.Equal(["Front", "Back"], log);

        // Drops the listener that ButtonAt added. Moving Back to last sibling then puts it in
        // front, so the same point that gave Front now gives Back.
        back.OnClick.RemoveAllListeners();
        back.OnClick.AddListener(() => log.Add("Back replaced"));
        back.Transform.SetAsLastSibling();
        ui.Tap(ui.Center + new Vector2(150, 0));
        Assert.Equal("Back replaced", log[^1]);
    }

    [Fact]
    public void Sprite_swap_and_colour_tint_follow_the_press()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var button = ButtonAt(ui, "Play", null, Vector2.Zero, log);
        var image = (Image)button.TargetGraphic!;
        var pressed = Sprite.FromPixels("pressed", 1, 1, [255, 0, 0, 255]);
        button.Transition = Transition.SpriteSwap;
        button.SpriteState = new SpriteState { PressedSprite = pressed };
        ui.Press(ui.Center);
        Assert.Same(pressed, image.ActiveSprite);
        ui.Release();
        // Release clears the override, so the image's own sprite applies again.
        Assert.Null(image.OverrideSprite);

        button.Transition = Transition.ColorTint;
        // With a fade of 0 the tint changes at once and can be read straight after Press, without
        // running frames.
        button.Colors = new ColorBlock { PressedColor = new Color(0.5f, 0.5f, 0.5f), FadeDuration = 0 };
        ui.Press(ui.Center);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), image.Tint);
        ui.Release();
        Assert.Equal(button.Colors.SelectedColor, image.Tint); // the tapped button stays selected
        Assert.Equal(["Play", "Play"], log);
    }

    [Fact]
    public void Non_interactable_button_and_canvas_group_do_not_click()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var button = ButtonAt(ui, "Ok", null, Vector2.Zero, log);
        button.Interactable = false;
        ui.Tap(ui.Center);
        Assert.Empty(log);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);

        button.Interactable = true;
        // The button itself is interactable again here; a group that is not is enough to stop the
        // click.
        var group = button.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Tap(ui.Center);
        Assert.Empty(log);
        group.Interactable = true;
        ui.Tap(ui.Center);
        Assert.Equal(["Ok"], log);
    }

    [Fact]
    public void Canvas_group_that_does_not_block_raycasts_lets_the_tap_through_and_a_blocking_one_stops_it()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        ButtonAt(ui, "Under", null, Vector2.Zero, log);
        var popup = new GameObject("Popup").AddComponent<Canvas>();
        popup.SortingOrder = 10;
        var backdrop = ui.ImageRect("Backdrop", popup.Transform);
        // Stretched over its canvas, the backdrop covers Under. It has no click listener, yet it
        // still takes the tap.
        backdrop.RectTransform.Stretch();
        var group = popup.GameObject.AddComponent<CanvasGroup>();

        ui.Tap(ui.Center);
        Assert.Empty(log); // the backdrop above takes it

        // The backdrop is still in place, but the raycast now passes over the group's graphics and
        // reaches the button below.
        group.BlocksRaycasts = false;
        ui.Tap(ui.Center);
        Assert.Equal(["Under"], log);
    }

    [Fact]
    public void Sorting_layers_and_orders_decide_which_canvas_is_on_top()
    {
        using var ui = new UiFixture();
        ui.Ui.DefineSortingLayers("Default", "Popups");
        var log = new List<string>();
        var a = new GameObject("A").AddComponent<Canvas>();
        // The layer outranks the order: A has order 100 but loses to B, which sets no order and
        // sits in the later layer, Popups.
        a.SortingOrder = 100;
        ButtonAt(ui, "InA", a.Transform, Vector2.Zero, log);
        var b = new GameObject("B").AddComponent<Canvas>();
        b.SortingLayerName = "Popups";
        ButtonAt(ui, "InB", b.Transform, Vector2.Zero, log);
        ui.Tap(ui.Center);
        Assert.Equal(["InB"], log);
        // The list runs from the back canvas to the front one.
        Assert.Equal(["Canvas", "A", "B"], ui.Ui.SortedCanvases().Select(c => c.Name));
    }

    [Fact]
    public void Mask_hides_targets_outside_it()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var viewport = ui.Rect("Viewport", size: new Vector2(400, 400));
        viewport.GameObject.AddComponent<RectMask>();
        ButtonAt(ui, "Row", viewport.Transform, new Vector2(0, 250), log); // half outside, above the mask
        // The mask reaches up to y 200 and the row spans 190 to 310. The point at 290 is in the
        // row but outside the mask, while 195 is inside both.
        ui.Tap(ui.Center + new Vector2(0, 290));
        Assert.Empty(log);
        ui.Tap(ui.Center + new Vector2(0, 195));
        Assert.Equal(["Row"], log);
    }

    [Fact]
    public void Dropdown_list_opens_above_a_popup_and_chooses_an_option()
    {
        using var ui = new UiFixture();
        ui.Ui.DefineSortingLayers("Default", "Popups");
        var popup = new GameObject("Popup").AddComponent<Canvas>();
        popup.SortingLayerName = "Popups";
        popup.SortingOrder = 500;
        var panel = ui.ImageRect("Panel", popup.Transform, size: new Vector2(900, 900));
        var dd = ui.ImageRect("Language", panel.Transform, new Vector2(0, 200), new Vector2(600, 100)).GameObject.AddComponent<Dropdown>();
        dd.AddOptions(["Türkçe", "English", "Deutsch"]);
        var log = new List<int>();
        dd.OnValueChanged.AddListener(log.Add);
        // A later popup covering the same area, higher in order.
        var cover = new GameObject("Cover").AddComponent<Canvas>();
        cover.SortingLayerName = "Popups";
        cover.SortingOrder = 900;
        // Covers y from -300 to 100. The dropdown, at 150 to 250, stays free to be tapped, while
        // the list that opens below it falls in the covered area.
        var coverImage = ui.ImageRect("CoverImage", cover.Transform, new Vector2(0, -100), new Vector2(900, 400));
        ui.Host.Step();

        ui.Tap(ui.Center + new Vector2(0, 200));
        Assert.True(dd.IsExpanded);
        ui.Host.Step();
        // Child 1 is the second option, reported below as index 1.
        var item = dd.List!.Transform.GetChild(1).GetComponent<RectTransform>()!;
        var itemCenter = item.ScreenRect.Center;
        Assert.True(coverImage.RectTransform.ScreenRect.Contains(itemCenter), "the option lies over the covering popup");
        // The first hit is the frontmost one, so the open list must rank above Cover even though
        // Cover's order of 900 beats the 500 of the dropdown's own canvas.
        Assert.Equal(item.GameObject, ui.EventSystem.RaycastAll(itemCenter)[0].GameObject);

        ui.Tap(itemCenter);
        Assert.Equal([1], log);
        Assert.False(dd.IsExpanded);
        // IsExpanded turns false with the tap itself; the list object is looked for after one more
        // step.
        ui.Host.Step();
        Assert.Null(GameObject.Find("Dropdown List"));
    }

    [Fact]
    public void A_second_event_system_does_not_route_the_same_tap_again()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        ButtonAt(ui, "Once", null, Vector2.Zero, log);
        var second = new GameObject("EventSystem (scene)").AddComponent<EventSystem>();
        ui.Tap(ui.Center);
        Assert.Equal(["Once"], log);
        // The newer system becomes Current, although the fixture has one of its own; the tap is
        // still logged once.
        Assert.Same(second, EventSystem.Current);
    }

    [Fact]
    public void Toggle_group_keeps_one_on()
    {
        using var ui = new UiFixture();
        var group = new GameObject("Tabs").AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            // Puts the tabs at x -350, 0 and 350, so a tap at the centre hits Tab1.
            var t = ui.ImageRect($"Tab{i}", position: new Vector2(-350 + i * 350, 0)).GameObject.AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToList();
        // Set before the listeners are added, so this change is not in the recorded list.
        toggles[0].IsOn = true;
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The closures would share the loop's single i and report 3 for each tab, so each one
            // captures its own copy.
            int index = i;
            toggles[i].OnValueChanged.AddListener(on => changes.Add($"{index}:{on}"));
        }
        ui.Tap(ui.Center);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        Assert.Equal(["0:False", "1:True"], changes); // the tab left says so before the tab chosen
        ui.Tap(ui.Center); // no switching off the only one
        Assert.True(toggles[1].IsOn);
        // The same tap that had no effect on the last toggle now turns it off and leaves the group
        // empty.
        group.AllowSwitchOff = true;
        ui.Tap(ui.Center);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Slider_follows_the_pointer_in_whole_numbers()
    {
        using var ui = new UiFixture();
        var track = ui.ImageRect("Slider", size: new Vector2(1000, 50));
        var fill = ui.Rect("Fill", track.Transform);
        fill.Stretch();
        var slider = track.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // The track spans x from -500 to 500. Pressing at -300 gives (-300 + 500) / 1000 = 0.2, so
        // a value of 2; ending at 260 gives 0.76, and 7.6 rounds to 8.
        ui.Press(ui.Center + new Vector2(-300, 0));
        ui.MoveTo(ui.Center + new Vector2(260, 0), 4);
        ui.Release();
        Assert.Equal(2, values[0]);
        Assert.Equal(8, slider.Value);
        // The fill's anchor follows the rounded value, 8 / 10, and not the pointer's 0.76.
        Assert.Equal(0.8f, fill.AnchorMax.X, 3);
    }
}
