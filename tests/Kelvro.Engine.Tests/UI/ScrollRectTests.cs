/*
 * Exercises a scroll view through its public surface: flings set by velocity, pointer drags, a
 * linked scrollbar, the wheel, and a vertical list nested in a sideways pager. Most scenes come
 * from Sheet, which leaves 1920 units of content hidden; the nested one is built in its own test.
 * Results are read after stepping the host, because movement and value-changed events come with
 * the frames. Normalized position runs from 1 at the content's start to 0 at its end, while the
 * content's anchored y grows in the opposite sense.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A full-screen vertical sheet: content twice the view's height, anchored at the top.</summary>
    private static ScrollRect Sheet(UiFixture ui, out RectTransform content)
    {
        var view = ui.ImageRect("Scroll");
        view.RectTransform.Stretch();
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Hung by its top edge from the view's top, the content is at its start when y is 0 and at
        // its end when y is 3840 - 1920 = 1920. The normalized position is therefore 1 - y / 1920,
        // and y = 480 reads as 0.75.
        content = ui.Rect("Content", view.Transform, size: new Vector2(0, 3840));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.GameObject.AddComponent<Image>().Color = Color.Clear;
        scroll.Content = content;
        ui.Host.Step();
        return scroll;
    }

    [Fact]
    public void Fling_of_5000_on_a_closed_sheet_travels_decelerates_and_reports_positions()
    {
        using var ui = new UiFixture();
        var scroll = Sheet(ui, out _);
        var positions = new List<float>();
        scroll.OnValueChanged.AddListener(p => positions.Add(p.Y));
        scroll.VerticalNormalizedPosition = 1;
        // Positive y carries the content upwards, towards position 0. At the slowdown worked out
        // in the next test, 5000 would travel about 2497 units, more than the 1920 hidden, so this
        // fling is sure to reach the end.
        scroll.Velocity = new Vector2(0, 5000);
        ui.Host.Step();
        float v1 = scroll.Velocity.Y;
        ui.Host.Step(5);
        float v6 = scroll.Velocity.Y;

        Assert.True(v1 < 5000 && v6 < v1 && v6 > 0, $"velocity should fall: {v1}, {v6}");
        Assert.True(positions.Count >= 6, "value-changed raised on the way");
        // Pairs each reported position with the one after it and demands a strict fall. It is
        // checked this early because a spring back from the end could later make the values rise.
        Assert.True(positions.Zip(positions.Skip(1)).All(p => p.Second < p.First), "the sheet moves towards the open end");

        ui.Host.RunFor(3);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 2);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        int settled = positions.Count;
        ui.Host.Step(30);
        Assert.Equal(settled, positions.Count); // nothing moves, nothing raised
    }

    [Fact]
    public void Weak_fling_stops_part_way_by_deceleration()
    {
        using var ui = new UiFixture();
        var scroll = Sheet(ui, out _);
        scroll.VerticalNormalizedPosition = 1;
        scroll.Velocity = new Vector2(0, 1000);
        // Four seconds leave time for the speed to die out fully, which the exact zero velocity
        // below relies on.
        ui.Host.RunFor(4);
        // 1000 u/s with 0.135 left per second travels about 1000 / ln(1/0.135) ≈ 499 of 1920 hidden units.
        Assert.Equal(1 - 499f / 1920, scroll.VerticalNormalizedPosition, 1);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Dragging_past_the_start_is_elastic_and_springs_back()
    {
        using var ui = new UiFixture();
        var scroll = Sheet(ui, out var content);
        var begun = new List<GameObject?>();
        var trigger = scroll.GameObject.AddComponent<EventTrigger>();
        // Records which object the event names as dragged, so that one begin-drag for the scroll
        // view itself can be told from none, several, or one naming its content.
        trigger.BeginDrag.AddListener(e => begun.Add(e.PointerDrag));
        float start = content.AnchoredPosition.Y;

        ui.Press(ui.Center);
        // The content already stands at its start, so pulling it down by 600 can only stretch it
        // past its range. Its y falls below the start value, which makes the difference below
        // positive.
        ui.MoveTo(ui.Center - new Vector2(0, 600), 6);
        float pulled = start - content.AnchoredPosition.Y;
        Assert.InRange(pulled, 50, 500); // follows, but less than the finger
        Assert.True(scroll.IsDragging);
        Assert.Equal([scroll.GameObject], begun);

        ui.Release();
        ui.Host.RunFor(1.5);
        Assert.Equal(start, content.AnchoredPosition.Y, 1);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Drag_within_range_follows_the_finger_and_keeps_velocity_after_release()
    {
        using var ui = new UiFixture();
        var scroll = Sheet(ui, out var content);
        float start = content.AnchoredPosition.Y;
        ui.Press(ui.Center);
        ui.MoveTo(ui.Center + new Vector2(0, 400), 8);
        // Within the range 0 to 1920 there is no elastic resistance, so 400 units of finger travel
        // give 400 units of content, compared here to the nearest whole unit.
        Assert.Equal(start + 400, content.AnchoredPosition.Y, 0);
        ui.Release();
        // Read straight after the release with no frame in between, before inertia has had time to
        // fade.
        Assert.True(scroll.Velocity.Y > 100, $"inertia after release: {scroll.Velocity.Y}");
    }

    [Fact]
    public void Drag_across_a_vertical_list_is_handed_to_the_horizontal_parent()
    {
        using var ui = new UiFixture();
        var pager = ui.ImageRect("Pager");
        pager.RectTransform.Stretch();
        var outer = pager.GameObject.AddComponent<ScrollRect>();
        outer.Vertical = false;
        var pages = ui.Rect("Pages", pager.Transform, size: new Vector2(3240, 0));
        pages.AnchorMin = new Vector2(0, 0);
        pages.AnchorMax = new Vector2(0, 1);
        pages.Pivot = new Vector2(0, 0.5f);
        outer.Content = pages;

        var list = ui.ImageRect("List", pages.Transform);
        // The list fills the first third of the 3240-wide pages, which is exactly the first
        // screen, so the centre press lands on it while the pager stands at position 0.
        list.RectTransform.AnchorMin = Vector2.Zero;
        list.RectTransform.AnchorMax = new Vector2(1f / 3, 1);
        list.RectTransform.SizeDelta = Vector2.Zero;
        var inner = list.GameObject.AddComponent<ScrollRect>();
        inner.Horizontal = false;
        var rows = ui.Rect("Rows", list.Transform, size: new Vector2(0, 5000));
        rows.AnchorMin = new Vector2(0, 1);
        rows.AnchorMax = new Vector2(1, 1);
        rows.Pivot = new Vector2(0.5f, 1);
        inner.Content = rows;
        ui.Host.Step();

        float rowsY = rows.AnchoredPosition.Y, pagesX = pages.AnchoredPosition.X;
        ui.Press(ui.Center);
        // With 300 units across against 20 down, the sideways part wins. The inner view, which
        // only scrolls vertically, has to give up the drag, and its rows must not move at all.
        ui.MoveTo(ui.Center - new Vector2(300, 20), 6);
        Assert.Equal(rowsY, rows.AnchoredPosition.Y);
        Assert.True(pages.AnchoredPosition.X < pagesX - 200, $"the pager follows the sideways drag: {pagesX} -> {pages.AnchoredPosition.X}, outer dragging {outer.IsDragging}, inner {inner.IsDragging}");
        Assert.True(outer.IsDragging);
        ui.Release();
        Assert.False(outer.IsDragging);

        // Along the list's own axis it scrolls itself.
        ui.Host.RunFor(2);
        // The first drag left the pager shifted. Going back to its first page puts the list under
        // the screen's centre again, and the new pagesX is the base for the next comparison.
        outer.HorizontalNormalizedPosition = 0;
        ui.Host.Step();
        pagesX = pages.AnchoredPosition.X;
        ui.Press(ui.Center);
        ui.MoveTo(ui.Center + new Vector2(20, 300), 6);
        Assert.True(rows.AnchoredPosition.Y > rowsY + 200, "the list follows the vertical drag");
        Assert.Equal(pagesX, pages.AnchoredPosition.X, 1);
        ui.Release();

        // Exactly 45 degrees stays with the inner view.
        ui.Host.RunFor(2);
        // Starting halfway down leaves room to scroll either way, so the diagonal drag is not cut
        // short by an end of the list.
        inner.VerticalNormalizedPosition = 0.5f;
        outer.HorizontalNormalizedPosition = 0;
        ui.Host.Step();
        rowsY = rows.AnchoredPosition.Y;
        pagesX = pages.AnchoredPosition.X;
        ui.Press(ui.Center);
        ui.MoveTo(ui.Center + new Vector2(-200, 200), 4);
        Assert.True(inner.IsDragging && !outer.IsDragging, "a diagonal drag stays with the list");
        Assert.Equal(pagesX, pages.AnchoredPosition.X, 1);
        Assert.True(rows.AnchoredPosition.Y > rowsY + 100);
        ui.Release();
    }

    [Fact]
    public void Scrollbar_follows_the_view_and_moves_it()
    {
        using var ui = new UiFixture();
        var scroll = Sheet(ui, out var content);
        var track = ui.ImageRect("Track", position: new Vector2(500, 0), size: new Vector2(20, 1000));
        var handle = ui.ImageRect("Handle", track.Transform);
        handle.RectTransform.Stretch();
        var bar = track.GameObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle.RectTransform;
        scroll.VerticalScrollbar = bar;
        scroll.Enabled = false;
        scroll.Enabled = true; // picks up the bar's events
        scroll.VerticalNormalizedPosition = 1;
        ui.Host.Step();
        // 1920 visible of 3840 gives 0.5.
        Assert.Equal(0.5f, bar.Size, 3);  // the view shows half the content
        Assert.Equal(1, bar.Value, 3);
        bar.Value = 0.25f;
        // Read without stepping a frame: setting the bar's value moves the view at once.
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 3);
        // The handle's lower anchor is the value times the free part of the track: 0.25 * (1 -
        // 0.5) = 0.125.
        Assert.Equal(0.125f, handle.RectTransform.AnchorMin.Y, 3);
    }

    [Fact]
    public void Scrollbar_size_set_by_a_value_changed_handler_holds_until_the_view_moves_again()
    {
        using var ui = new UiFixture();
        var scroll = Sheet(ui, out _);
        var track = ui.ImageRect("Track", position: new Vector2(500, 0), size: new Vector2(20, 1000));
        var handle = ui.ImageRect("Handle", track.Transform);
        handle.RectTransform.Stretch();
        var bar = track.GameObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle.RectTransform;
        scroll.VerticalScrollbar = bar;
        ui.Host.Step();
        int raised = 0;
        // The handler overrides the natural size of 0.5. It is added after the first frame, so
        // only later moves are counted.
        scroll.OnValueChanged.AddListener(_ => { raised++; bar.Size = 0.25f; });

        scroll.VerticalNormalizedPosition = 0.5f;
        ui.Host.Step(10);
        // Ten frames raise the event once, for the single move. The size of 0.25 survives them, so
        // a view at rest does not write its own size back over the handler's.
        Assert.Equal(1, raised);
        Assert.Equal(0.25f, bar.Size, 3);
        Assert.Equal(0.5f, bar.Value, 3);

        bar.Value = 0.2f; // linked while enabled: the bar moves the view
        Assert.Equal(0.2f, scroll.VerticalNormalizedPosition, 3);
        ui.Host.Step();
        Assert.Equal(2, raised);
        Assert.Equal(0.25f, bar.Size, 3);
    }

    [Fact]
    public void Wheel_scrolls_the_view_under_the_pointer()
    {
        using var ui = new UiFixture();
        var scroll = Sheet(ui, out var content);
        // Clamping makes the second half of the test exact: no elastic overshoot can carry the
        // content beyond its start.
        scroll.MovementType = MovementType.Clamped;
        float start = content.AnchoredPosition.Y;
        ui.World.Input.SetPointerPosition(ui.Center);
        ui.World.Input.AddWheel(-2); // towards the end of the content
        ui.Host.Step();
        Assert.Equal(start + 2 * scroll.ScrollSensitivity, content.AnchoredPosition.Y, 2);
        // Ten notches back against two forward would overshoot the start by eight, so the result
        // shows the limit and not mere symmetry.
        ui.World.Input.AddWheel(10);
        ui.Host.Step();
        Assert.Equal(start, content.AnchoredPosition.Y, 2); // clamped at the start
    }
}
