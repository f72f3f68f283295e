/*
 * Checks canvas scaling, anchor arithmetic, the layout groups and the bookkeeping that decides
 * when layout runs. Most tests build a small tree in a UiFixture, step the host so that pending
 * layout is applied, and compare rectangles with sums written out in the assertions. Rectangles
 * have their origin at the bottom left with y growing upward, so positions inside a group are
 * counted down from YMax. The anchor test reads its rectangles without a step, because they follow
 * directly from the properties.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;

namespace Kelvro.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Match 0 scales by width / 1080 and match 1 by height / 1920. At 1080 x 1800 the height
    /// decides: 1800 / 1920 = 0.9375, which makes the canvas 1152 x 1920 units.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]        // ratio 1.78: match width
    [InlineData(1080, 1800, 1f, 1800f / 1920)] // ratio 1.67: match height
    [InlineData(450, 800, 0f, 450f / 1080)]
    public void Canvas_scales_by_width_or_height_chosen_from_the_aspect(int w, int h, float match, float scale)
    {
        using var ui = new UiFixture(w, h);
        var scaler = ui.Canvas.GameObject.GetComponent<CanvasScaler>()!;
        Assert.Equal(match, scaler.EffectiveMatch(w, h));
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 3);
        Assert.Equal(new Vector2(w, h) / scale, ui.Canvas.CanvasSize);
    }

    [Fact]
    public void Anchors_pivot_and_offsets_give_the_expected_rectangles()
    {
        using var ui = new UiFixture(450, 800); // scale 450/1080; canvas 1080 x 1920
        var panel = ui.Rect("Panel");
        // The insets leave 1080 - 40 - 60 = 980 by 1920 - 100 - 200 = 1620. Right and top insets
        // come back as negative values in OffsetMax, because it is measured from the upper right
        // anchor.
        panel.Stretch(left: 40, bottom: 100, right: 60, top: 200);
        Assert.Equal(new Rect(40, 100, 980, 1620), panel.CanvasRect);
        Assert.Equal(new Vector2(40, 100), panel.OffsetMin);
        Assert.Equal(new Vector2(-60, -200), panel.OffsetMax);

        var corner = ui.Rect("Corner", panel.Transform, new Vector2(-10, -20), new Vector2(200, 80));
        // The panel's upper right corner is at (40 + 980, 100 + 1620) = (1020, 1720). With anchor
        // and pivot both there, the position moves this rectangle's own upper right corner by
        // (-10, -20).
        corner.AnchorMin = corner.AnchorMax = new Vector2(1, 1);
        corner.Pivot = new Vector2(1, 1);
        Assert.Equal(new Rect(1020 - 10 - 200, 1720 - 20 - 80, 200, 80), corner.CanvasRect);
        var screen = corner.ScreenRect;
        Assert.Equal(810 * 450f / 1080, screen.X, 3);
        Assert.Equal(200 * 450f / 1080, screen.Width, 3);

        var bar = ui.Rect("Bar", panel.Transform);
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        // The anchors span the panel's width, so x is a difference from it: 980 - 20 = 960,
        // centred, which starts at 50. The anchors meet vertically, so 150 is the plain height.
        bar.SizeDelta = new Vector2(-20, 150);
        Assert.Equal(new Rect(50, 100, 960, 150), bar.CanvasRect);

        // Setting OffsetMin moves only the lower left corner. The right edge stays at 1010 and the
        // top at 250, so the size becomes 970 by 140.
        bar.OffsetMin = new Vector2(0, 10);
        Assert.Equal(new Rect(40, 110, 970, 140), bar.CanvasRect);

        // Scaling works about the pivot, here the centre at (530, 910), so half of each halved
        // side is taken off it: 530 - 245 = 285 and 910 - 405 = 505.
        panel.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new Rect(40 + 490 - 245, 100 + 810 - 405, 490, 810), panel.CanvasRect);
    }

    [Fact]
    public void Vertical_group_stacks_children_and_fitter_sizes_the_content()
    {
        using var ui = new UiFixture();
        var content = ui.Rect("Content", size: new Vector2(600, 10));
        // The pivot at the top makes the content grow and shrink downward, which is why the top
        // edge read below still holds after a row is hidden.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom. Rows are therefore 600 - 10 - 20 = 570 wide and
        // the first one starts 30 below the top.
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 5;
        group.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var row = ui.Rect($"Row{i}", content.Transform);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 100 + i * 10;
            rows.Add(row);
        }
        ui.Host.Step();

        Assert.Equal(30 + 100 + 5 + 110 + 5 + 120 + 40, content.Size.Y);
        var top = content.CanvasRect.YMax;
        Assert.Equal(new Rect(content.CanvasRect.X + 10, top - 30 - 100, 570, 100), rows[0].CanvasRect);
        Assert.Equal(top - 30 - 100 - 5 - 110, rows[1].CanvasRect.Y, 3);

        // An inactive row gives up its height and its spacing: 410 - 110 - 5 = 295, and the third
        // row moves up to follow the first.
        rows[1].GameObject.SetActive(false);
        ui.Host.Step();
        Assert.Equal(30 + 100 + 5 + 120 + 40, content.Size.Y);
        Assert.Equal(top - 30 - 100 - 5 - 120, rows[2].CanvasRect.Y, 3);
    }

    [Fact]
    public void A_child_whose_minimum_exceeds_its_preferred_size_across_the_group_gets_its_minimum()
    {
        using var ui = new UiFixture();
        var bar = ui.Rect("Bar", size: new Vector2(600, 0));
        var group = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        var button = ui.Rect("Button", bar.Transform);
        var element = button.GameObject.AddComponent<LayoutElement>();
        // The minimum wins over the smaller preferred height, and it does so although the bar
        // itself has no height to give.
        element.MinHeight = 132;
        element.PreferredHeight = 100;
        ui.Host.Step();
        Assert.Equal(132, button.Size.Y, 3);
    }

    [Fact]
    public void Horizontal_group_shares_surplus_by_flexible_size()
    {
        using var ui = new UiFixture();
        var bar = ui.Rect("Bar", size: new Vector2(1000, 100));
        var group = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        var fixedOne = ui.Rect("Fixed", bar.Transform);
        fixedOne.GameObject.AddComponent<LayoutElement>().PreferredWidth = 200;
        var a = ui.Rect("A", bar.Transform);
        a.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        var b = ui.Rect("B", bar.Transform);
        // After the fixed 200, a surplus of 800 is split 1 to 3 into 200 and 600, which fills the
        // bar to its right edge.
        b.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 3;
        ui.Host.Step();
        Assert.Equal(200, fixedOne.Size.X, 3);
        Assert.Equal(200, a.Size.X, 3);
        Assert.Equal(600, b.Size.X, 3);
        Assert.Equal(100, b.Size.Y, 3);
        Assert.Equal(bar.CanvasRect.XMax, b.CanvasRect.XMax, 3);
    }

    [Fact]
    public void Grid_places_cells_in_rows_and_reports_its_height()
    {
        using var ui = new UiFixture();
        var grid = ui.Rect("Grid", size: new Vector2(700, 10));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(200, 150);
        g.Spacing = new Vector2(10, 20);
        grid.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 7).Select(i => ui.Rect($"Cell{i}", grid.Transform)).ToList();
        ui.Host.Step();
        // 700 wide holds 3 columns of 200 + 10; 7 cells take 3 rows.
        Assert.Equal(3 * 150 + 2 * 20, grid.Size.Y, 3);
        var r = grid.CanvasRect;
        // Cells fill a row before starting the next. Index 1 is the second column, 200 + 10
        // across; index 6 is the first cell of the third row, 2 * (150 + 20) down.
        Assert.Equal(new Rect(r.X + 210, r.YMax - 150, 200, 150), cells[1].CanvasRect);
        Assert.Equal(new Rect(r.X, r.YMax - 2 * 170 - 150, 200, 150), cells[6].CanvasRect);
    }

    [Fact]
    public void Layout_runs_only_when_dirty()
    {
        using var ui = new UiFixture();
        var content = ui.Rect("Content");
        content.GameObject.AddComponent<VerticalLayoutGroup>();
        ui.Rect("Row", content.Transform);
        ui.Host.Step();
        // The first step settles the new tree, so the counter is a baseline. Five idle frames must
        // add nothing, and the added row must cost one pass over two frames, which shows that a
        // pass does not mark the layout dirty again.
        int passes = ui.Ui.LayoutPasses;
        ui.Host.Step(5);
        Assert.Equal(passes, ui.Ui.LayoutPasses);
        ui.Rect("Row2", content.Transform);
        ui.Host.Step(2);
        Assert.Equal(passes + 1, ui.Ui.LayoutPasses);
    }

    [Fact]
    public void A_change_lays_out_again_only_the_canvas_it_is_on()
    {
        using var ui = new UiFixture();
        var other = new GameObject("Other canvas").AddComponent<Canvas>();
        var changed = ui.Rect("Changed");
        changed.GameObject.AddComponent<VerticalLayoutGroup>();
        var label = ui.Rect("Label", changed.Transform).GameObject.AddComponent<Text>();
        var still = new GameObject("Still", other.Transform).AddComponent<RectTransform>();
        still.GameObject.AddComponent<VerticalLayoutGroup>();
        var row = new GameObject("Row", still.Transform).AddComponent<RectTransform>();
        ui.Host.Step();
        var laidOut = row.AnchoredPosition;
        // The count is cumulative and already includes the first layout of both canvases, so only
        // the growth after this point matters.
        int canvases = ui.Ui.CanvasesLaidOut;

        // Moved by hand (which marks nothing), the other canvas's row stays where it was put while the first canvas changes.
        row.AnchoredPosition = laidOut + new Vector2(0, 300);
        label.Value = "Yeni metin";
        ui.Host.Step();

        Assert.Equal(canvases + 1, ui.Ui.CanvasesLaidOut);
        Assert.Equal(laidOut + new Vector2(0, 300), row.AnchoredPosition);
        // A change on the other canvas lays that one out, and the row goes back to its place.
        still.GameObject.AddComponent<LayoutElement>();
        ui.Host.Step();
        Assert.Equal(laidOut, row.AnchoredPosition);
    }

    [Fact]
    public void Template_rows_are_found_by_path_under_a_layout()
    {
        using var ui = new UiFixture();
        var list = ui.Rect("List");
        list.GameObject.AddComponent<VerticalLayoutGroup>();
        var row = ui.Rect("Row", list.Transform);
        var label = ui.Rect("Label", ui.Rect("Body", row.Transform).Transform).GameObject.AddComponent<Text>();
        label.Value = "Merhaba";
        // Transform.Find takes a path relative to the list and leaves its name out, while
        // GameObject.Find starts with the name of the root object.
        Assert.Same(label, list.Transform.Find("Row/Body/Label")!.GameObject.GetComponent<Text>());
        Assert.Same(label.GameObject, GameObject.Find("Canvas/List/Row/Body/Label"));
    }
}
