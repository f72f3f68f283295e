/*
 * Builds one tall page as a fixture and checks which scroll view, button or backdrop receives a
 * drag, tap or wheel turn. BuildPage returns a Page whose Parts dictionary gives the tests places
 * to aim at by name, while Clicks records button presses. A typical test takes a part's current
 * screen centre, acts there, and compares the anchored offsets of the page and of the sideways
 * strip. Vertical offsets grow as the page scrolls towards its end; the strip's x becomes negative
 * as it moves to later pictures. The last test builds a separate sheet over a backdrop.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;

namespace Kelvro.Engine.Tests.UI;

/// <summary>
/// Drags and the wheel inside scroll views built the way pages are: a view without a graphic of its own, cards whose
/// pictures and labels take no touches, gaps between them, a button, and a sideways strip inside the vertical page.
/// </summary>
public class ScrollRoutingTests
{
    /// <summary>
    /// Handles the tests need after building. Content and StripContent are the moving rectangles,
    /// so their anchored positions tell how far each view has scrolled; Clicks starts empty and
    /// grows by one entry for each button click.
    /// </summary>
    private sealed class Page
    {
        public required ScrollRect Scroll { get; init; }
        public required RectTransform Content { get; init; }
        public required ScrollRect Strip { get; init; }
        public required RectTransform StripContent { get; init; }
        public required Dictionary<string, RectTransform> Parts { get; init; }
        public List<string> Clicks { get; } = new();
    }

    // Content 5000 tall in a full-screen view: from the top, a strip (0..400), a card with a picture and a label
    // (500..900), a gap (900..1100), a button (1100..1300), then nothing drawn.
    private static Page BuildPage(UiFixture ui)
    {
        var view = ui.Rect("Scroll");
        view.Stretch();
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = ui.Rect("Content", view.Transform, size: new Vector2(0, 5000));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.Viewport = view;
        var parts = new Dictionary<string, RectTransform>();

        // Lays a full-width band at a given depth below the parent's top edge and registers it in
        // parts under its name. Depth is measured downwards while y points up, hence the minus
        // sign: the button at top 1100 gets y = -1100 and reaches down to 1300. Names must differ,
        // since a repeated one would replace the earlier entry.
        RectTransform Band(string name, Transform parent, float top, float height)
        {
            var r = ui.Rect(name, parent);
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(0, height);
            r.AnchoredPosition = new Vector2(0, -top);
            parts[name] = r;
            return r;
        }

        var strip = Band("Strip", content.Transform, 0, 400);
        var stripScroll = strip.GameObject.AddComponent<ScrollRect>();
        stripScroll.Vertical = false;
        stripScroll.MovementType = MovementType.Clamped;
        // The strip's viewport is a child of the scroll view here, not the same object as in the
        // outer page, so both arrangements are covered.
        var stripView = ui.Rect("Viewport", strip.Transform);
        stripView.Stretch();
        stripView.GameObject.AddComponent<RectMask>();
        var banners = ui.Rect("Banners", stripView.Transform, size: new Vector2(3240, 0));
        banners.AnchorMin = new Vector2(0, 0);
        banners.AnchorMax = new Vector2(0, 1);
        banners.Pivot = new Vector2(0, 0.5f);
        banners.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < 3; i++)
        {
            var banner = ui.ImageRect("Banner" + i, banners.Transform);
            // With the pictures out of hit testing, a drag on the strip has to be caught by its
            // scroll view.
            banner.RaycastTarget = false;
            banner.RectTransform.AnchorMin = new Vector2(i / 3f, 0);
            banner.RectTransform.AnchorMax = new Vector2((i + 1) / 3f, 1);
            banner.RectTransform.SizeDelta = Vector2.Zero;
        }
        stripScroll.Content = banners;
        stripScroll.Viewport = stripView;

        var card = Band("Card", content.Transform, 500, 400);
        var picture = ui.ImageRect("Picture", card.Transform);
        // The picture takes the left 40 percent of the card and the label the right half. Neither
        // takes touches, so a press on them must fall through to the page.
        picture.RaycastTarget = false;
        picture.RectTransform.AnchorMin = Vector2.Zero;
        picture.RectTransform.AnchorMax = new Vector2(0.4f, 1);
        picture.RectTransform.SizeDelta = Vector2.Zero;
        parts["Picture"] = picture.RectTransform;
        var label = ui.Rect("Label", card.Transform).GameObject.AddComponent<Text>();
        label.Value = "A heritage site";
        label.RaycastTarget = false;
        label.RectTransform.AnchorMin = new Vector2(0.5f, 0);
        label.RectTransform.AnchorMax = new Vector2(1, 1);
        label.RectTransform.SizeDelta = Vector2.Zero;
        parts["Label"] = label.RectTransform;
        Band("Gap", content.Transform, 900, 200);

        // Created before the button because the click handler captures page, which must be
        // assigned by then. Band still adds the button to the same dictionary afterwards, so Parts
        // ends up holding it too.
        var page = new Page { Scroll = scroll, Content = content, Strip = stripScroll, StripContent = banners, Parts = parts };
        var face = Band("Button", content.Transform, 1100, 200).GameObject.AddComponent<Image>();
        face.GameObject.AddComponent<Button>().OnClick.AddListener(() => page.Clicks.Add("Button"));
        ui.Host.Step();
        return page;
    }

    /// <summary>
    /// Worked out from the current screen rectangle, so after a scroll it must be asked again; a
    /// stored centre is valid only while the page has not moved.
    /// </summary>
    private static Vector2 CentreOf(RectTransform rect) => rect.ScreenRect.Center;

    [Theory]
    [InlineData("Picture")]
    [InlineData("Label")]
    [InlineData("Gap")]
    [InlineData("Button")]
    public void A_drag_started_anywhere_in_the_page_scrolls_it_and_presses_nothing(string part)
    {
        using var ui = new UiFixture();
        var page = BuildPage(ui);
        var from = CentreOf(page.Parts[part]);
        float before = page.Content.AnchoredPosition.Y;
        ui.Press(from);
        // Ten units sideways against 400 up keeps this clearly a vertical drag. The check asks for
        // 300 of the 400, leaving slack for movement lost at the start of the drag.
        ui.MoveTo(from + new Vector2(10, 400), 8);
        Assert.True(page.Content.AnchoredPosition.Y > before + 300, $"a drag on {part} moves the page: {before} -> {page.Content.AnchoredPosition.Y}");
        ui.Release();
        // Matters for the Button row: a press that turned into a drag must not count as a click
        // when released.
        Assert.Empty(page.Clicks);
        // A tap on the button still clicks it.
        page.Scroll.StopMovement();
        page.Content.AnchoredPosition = Vector2.Zero;
        ui.Host.Step();
        ui.Tap(CentreOf(page.Parts["Button"]));
        Assert.Equal(["Button"], page.Clicks);
    }

    [Fact]
    public void Below_the_last_element_the_drawn_nothing_of_the_page_still_scrolls_it()
    {
        using var ui = new UiFixture();
        var page = BuildPage(ui);
        // 200 above the screen's bottom is 1920 - 200 = 1720 down the content, well past the
        // button's end at 1300.
        var from = new Vector2(540, 200); // the content's empty lower part
        ui.Press(from);
        ui.MoveTo(from + new Vector2(0, 600), 8);
        ui.Release();
        Assert.True(page.Content.AnchoredPosition.Y > 400, $"{page.Content.AnchoredPosition.Y}");
    }

    [Fact]
    public void The_strip_pages_sideways_and_hands_vertical_drags_to_the_page()
    {
        using var ui = new UiFixture();
        var page = BuildPage(ui);
        var from = CentreOf(page.Parts["Strip"]);
        ui.Press(from);
        // Mostly sideways, so the strip takes it: three pictures in a 1080-wide view leave 2160
        // units to scroll, ample for a drag of 500.
        ui.MoveTo(from - new Vector2(500, 20), 8);
        ui.Release();
        Assert.True(page.StripContent.AnchoredPosition.X < -400, $"the strip follows a sideways drag: {page.StripContent.AnchoredPosition.X}");
        Assert.Equal(0, page.Content.AnchoredPosition.Y, 1);

        // Lets the strip's inertia run out, so that stripX is a resting value and a later
        // difference could only come from the second drag. The start point can be reused because
        // the page itself has not moved.
        ui.Host.RunFor(2);
        float stripX = page.StripContent.AnchoredPosition.X;
        ui.Press(from);
        ui.MoveTo(from + new Vector2(20, 500), 8);
        ui.Release();
        Assert.True(page.Content.AnchoredPosition.Y > 400, $"a vertical drag on the strip moves the page: {page.Content.AnchoredPosition.Y}");
        Assert.Equal(stripX, page.StripContent.AnchoredPosition.X, 1);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_and_passes_over_the_strip_to_the_page()
    {
        using var ui = new UiFixture();
        var page = BuildPage(ui);
        page.Scroll.MovementType = MovementType.Clamped;
        // Beside the page, a second list: the wheel over one leaves the other alone.
        var other = ui.Rect("Other", size: new Vector2(200, 600));
        other.AnchoredPosition = new Vector2(-400, 0);
        var otherScroll = other.GameObject.AddComponent<ScrollRect>();
        otherScroll.Horizontal = false;
        // Its own canvas with a higher sorting order places the second list above the page, so the
        // pointer meets it first where the two overlap.
        var otherCanvas = other.GameObject.AddComponent<Canvas>();
        otherCanvas.OverrideSorting = true;
        otherCanvas.SortingOrder = 1;
        var rows = ui.Rect("Rows", other.Transform, size: new Vector2(0, 3000));
        rows.AnchorMin = new Vector2(0, 1);
        rows.AnchorMax = new Vector2(1, 1);
        rows.Pivot = new Vector2(0.5f, 1);
        rows.AnchoredPosition = Vector2.Zero;
        otherScroll.Content = rows;
        ui.Host.Step();

        // The offset and the centre are read anew on each turn, since the previous wheel turn has
        // moved the page and the parts with it. The three parts lie to the right of the second
        // list, which spans x 40 to 240.
        foreach (var at in new[] { "Strip", "Label", "Gap" })
        {
            float before = page.Content.AnchoredPosition.Y;
            ui.World.Input.SetPointerPosition(CentreOf(page.Parts[at]));
            ui.World.Input.AddWheel(-3);
            ui.Host.Step();
            Assert.True(page.Content.AnchoredPosition.Y > before + 100, $"the wheel over {at} scrolls the page");
        }
        // The wheel was over the strip on the first turn, yet the strip has not moved: being
        // horizontal only, it left the turn to the page.
        Assert.Equal(0, page.StripContent.AnchoredPosition.X, 1);
        Assert.Equal(0, rows.AnchoredPosition.Y, 1);

        float pageY = page.Content.AnchoredPosition.Y;
        ui.World.Input.SetPointerPosition(other.ScreenRect.Center);
        ui.World.Input.AddWheel(-3);
        ui.Host.Step();
        Assert.True(rows.AnchoredPosition.Y > 100, "the wheel over the second list scrolls it");
        Assert.Equal(pageY, page.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_see_through_sheet_lets_a_tap_above_its_body_reach_the_backdrop_and_scrolls_from_its_body()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var backdrop = ui.ImageRect("Backdrop");
        backdrop.RectTransform.Stretch();
        backdrop.GameObject.AddComponent<Button>().OnClick.AddListener(() => log.Add("Backdrop"));
        var view = ui.Rect("Sheet");
        view.Stretch();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Turns off catching over parts of the view where nothing lies, so a tap there can go on
        // to the backdrop behind.
        scroll.CatchesEmptySpace = false;
        var content = ui.Rect("Content", view.Transform, size: new Vector2(0, 2920));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = new Vector2(0, 1000); // open: the body's top at y 920 from the bottom
        scroll.Content = content;
        var body = ui.Rect("Body", content.Transform);
        body.AnchorMin = Vector2.Zero;
        body.AnchorMax = new Vector2(1, 0);
        body.Pivot = new Vector2(0.5f, 0);
        // The content's top edge is at 1920 + 1000 = 2920 and its height is 2920, so its bottom
        // meets the screen's bottom and the body covers y 0 to 1000. The tap at 1500 is thus above
        // the body and the press at 500 is on it.
        body.SizeDelta = new Vector2(0, 1000);
        var text = body.GameObject.AddComponent<Text>();
        text.Value = "Sheet rows";
        text.RaycastTarget = false;
        scroll.MovementType = MovementType.Unrestricted;
        ui.Host.Step();

        ui.Tap(new Vector2(540, 1500));
        Assert.Equal(["Backdrop"], log);
        ui.Press(new Vector2(540, 500));
        ui.MoveTo(new Vector2(540, 200), 6);
        ui.Release();
        // Dragging down by 300 should bring y from 1000 to about 700. The log still holds one
        // entry, so the drag did not also click the backdrop.
        Assert.True(content.AnchoredPosition.Y < 800, $"a drag on the body moves the sheet: {content.AnchoredPosition.Y}");
        Assert.Equal(["Backdrop"], log);
    }
}
