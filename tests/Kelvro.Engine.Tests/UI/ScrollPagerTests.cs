/*
 * Checks that a sideways scroll view comes to rest on whole pages and that a row of dots shows the
 * page it rests on. Strip builds the scene and steps one frame; a test then presses, moves and
 * releases the simulated pointer, runs 1.5 seconds so the strip can settle, and compares page
 * number, content offset and lit dot. Pages are 1080 wide, so page p rests at x = -1080 * p.
 */
using System.Numerics;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.Engine.Tests.UI;

/// <summary>A strip of three full-width pictures (taking no touches) with a pager and its dots.</summary>
public class ScrollPagerTests
{
    private static (ScrollPager Pager, RectTransform Content, PageDots Dots) Strip(UiFixture ui)
    {
        var strip = ui.Rect("Strip", size: new Vector2(1080, 600));
        strip.GameObject.AddComponent<RectMask>();
        var scroll = strip.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Clamped;
        var content = ui.Rect("Banners", strip.Transform, size: new Vector2(3240, 0));
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        var dotsRow = ui.Rect("Dots", position: new Vector2(0, -400));
        for (int i = 0; i < 3; i++)
        {
            // The anchors cut the 3240-wide content into thirds and a zero SizeDelta adds nothing
            // to them, so each picture is exactly one 1080 page wide.
            var banner = ui.ImageRect("Banner" + i, content.Transform);
            banner.RaycastTarget = false;
            banner.RectTransform.AnchorMin = new Vector2(i / 3f, 0);
            banner.RectTransform.AnchorMax = new Vector2((i + 1) / 3f, 1);
            banner.RectTransform.SizeDelta = Vector2.Zero;
            ui.ImageRect("Dot" + i, dotsRow.Transform, size: new Vector2(16, 16));
        }
        scroll.Content = content;
        var pager = strip.GameObject.AddComponent<ScrollPager>();
        var dots = dotsRow.GameObject.AddComponent<PageDots>();
        dots.Pager = pager;
        dots.OnColor = Color.Red;
        dots.OffColor = Color.Gray;
        ui.Host.Step();
        return (pager, content, dots);
    }

    /// <summary>
    /// Finds the first child whose colour equals Color.Red exactly, or -1 when none does, so it
    /// depends on Strip having set OnColor to that same red.
    /// </summary>
    private static int LitDot(PageDots dots)
    {
        for (int i = 0; i < dots.Transform.ChildCount; i++)
            if (dots.Transform.GetChild(i).GameObject.GetComponent<Image>()!.Color == Color.Red) return i;
        return -1;
    }

    [Theory]
    // A slow drag past half a page lands on the next page; short of half it springs back.
    [InlineData(-600, 120, 1)]
    [InlineData(-400, 120, 0)]
    // A quick flick of a fifth of a page goes on to the next page, either way.
    [InlineData(-200, 3, 1)]
    [InlineData(600, 120, 0)]
    public void A_sideways_drag_pages_the_strip_and_the_dots_follow(float dx, int steps, int page)
    {
        using var ui = new UiFixture();
        var (pager, content, dots) = Strip(ui);
        Assert.Equal(0, LitDot(dots));
        ui.Press(ui.Center);
        ui.MoveTo(ui.Center + new Vector2(dx, 0), steps);
        ui.Release();
        ui.Host.RunFor(1.5f);
        // The row that drags right by 600 expects page 0 although it passes half a page: the strip
        // already stands at its first page and is clamped there.
        Assert.Equal(page, pager.CurrentPage);
        Assert.Equal(-1080 * page, content.AnchoredPosition.X, 1);
        Assert.Equal(page, LitDot(dots));
    }

    [Fact]
    public void Flicks_step_one_page_at_a_time_and_stop_at_the_ends()
    {
        using var ui = new UiFixture();
        var (pager, content, dots) = Strip(ui);
        var pages = new List<int>();
        // Added after Strip has stepped its first frame, so the list holds only the changes the
        // flicks cause.
        pager.OnPageChanged.AddListener(pages.Add);
        for (int i = 0; i < 3; i++)
        {
            ui.Press(ui.Center);
            ui.MoveTo(ui.Center - new Vector2(250, 0), 3);
            ui.Release();
            ui.Host.RunFor(1.5f);
        }
        Assert.Equal(2, pager.CurrentPage);
        Assert.Equal(-2160, content.AnchoredPosition.X, 1);
        // Three flicks give two entries, since the third starts on page 2, the last one, and
        // raises no change.
        Assert.Equal([1, 2], pages);
        Assert.Equal(2, LitDot(dots));
    }
}
