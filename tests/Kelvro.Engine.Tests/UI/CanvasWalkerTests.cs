using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;

namespace Kelvro.Engine.Tests.UI;

/// <summary>What the canvas walk leaves out under masks, for drawing and for touches.</summary>
public class CanvasWalkerTests
{
    /// <summary>A 400×400 masked viewport at the centre with rows 100 high going down from its top, each with an icon child.</summary>
    private static (UiFixture Ui, RectTransform Viewport, List<RectTransform> Rows) List(int rows)
    {
        var ui = new UiFixture();
        var viewport = ui.ImageRect("Viewport", size: new Vector2(400, 400)).RectTransform;
        viewport.GameObject.AddComponent<RectMask>();
        var list = new List<RectTransform>();
        for (int i = 0; i < rows; i++)
        {
            var row = ui.ImageRect("Row" + i, viewport.Transform, new Vector2(0, 150 - 100 * i), new Vector2(400, 100)).RectTransform;
            ui.ImageRect("Icon" + i, row.Transform, size: new Vector2(40, 40));
            list.Add(row);
        }
        ui.Host.Step();
        return (ui, viewport, list);
    }

    private static List<string> Walked(Canvas canvas, Vector2? point = null)
    {
        var names = new List<string>();
        CanvasWalker.Walk(canvas, names, static (v, n) => n.Add(v.Rect.GameObject.Name), point);
        return names;
    }

    [Fact]
    public void Drawing_leaves_out_rows_farther_outside_the_mask_than_its_size_with_their_children()
    {
        var (ui, _, _) = List(20);
        using var _ui = ui;

        var walked = Walked(ui.Canvas);

        // Rows 0–3 show; rows 4–7 lie within one viewport below it and are still walked; rows 8 on are not.
        Assert.Contains("Icon7", walked);
        Assert.DoesNotContain("Row8", walked);
        Assert.DoesNotContain("Icon19", walked);
        // Without a mask nothing is left out.
        ui.Canvas.GetComponentInChildren<RectMask>()!.Enabled = false;
        Assert.Contains("Icon19", Walked(ui.Canvas));
    }

    [Fact]
    public void A_touch_walks_only_the_subtrees_whose_clip_holds_the_point()
    {
        var (ui, viewport, rows) = List(6);
        using var _ui = ui;
        var inside = viewport.ScreenRect.Center;
        var outside = viewport.ScreenRect.Center + new Vector2(0, -350);

        var atOutside = Walked(ui.Canvas, outside);
        Assert.Contains("Viewport", atOutside);
        Assert.DoesNotContain(atOutside, n => n.StartsWith("Row") || n.StartsWith("Icon"));
        var atInside = Walked(ui.Canvas, inside);
        Assert.Contains("Icon5", atInside);
        // What the raycaster finds is unchanged: the row under the point before the viewport behind it; nothing clipped.
        var hits = UiRaycaster.RaycastAll(ui.Ui, rows[1].ScreenRect.Center + new Vector2(150, 0));
        Assert.Equal(["Row1", "Viewport"], hits.Select(h => h.GameObject.Name));
        Assert.DoesNotContain(UiRaycaster.RaycastAll(ui.Ui, outside), h => h.GameObject.Name.StartsWith("Row"));
    }
}
