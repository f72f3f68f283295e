/*
 * Plays through patterns that screens build on top of the toolkit. Board is a row template and
 * List a column that fits its height to its rows; the first test fills, filters and refits such a
 * list. The second swaps one child of a horizontal row for another within a frame, and the third
 * follows a slider's pointer events through an EventTrigger. Each test steps the host between a
 * change and the check of its layout.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Scenes;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;
using Kelvro.Engine.UI.Layout;

namespace Kelvro.Engine.Tests.UI;

/// <summary>The ways screens drive the toolkit: rows from templates found by path, rows swapped in place, lists refitted.</summary>
public class ScreenPatternTests
{
    /// <summary>
    /// The object names form the paths that the tests look up, such as
    /// Location_Board2/Location_Name, so renaming a node breaks those lookups. The layout element
    /// supplies the 200 that the list measures for each row.
    /// </summary>
    private static readonly Template Board = Template.Of("Board", go =>
    {
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(900, 200);
        go.AddComponent<LayoutElement>().PreferredHeight = 200;
        var inner = new GameObject("Location_Board2", go.Transform);
        inner.AddComponent<RectTransform>();
        var name = new GameObject("Location_Name", inner.Transform);
        name.AddComponent<RectTransform>();
        name.AddComponent<Text>();
        var button = new GameObject("Button_Detail", inner.Transform);
        button.AddComponent<RectTransform>();
        button.AddComponent<Image>();
        button.AddComponent<Button>();
    });

    /// <summary>
    /// Starts with no height and lets the fitter set it from the rows. The pivot at the top makes
    /// the list grow downward.
    /// </summary>
    private static RectTransform List(UiFixture ui)
    {
        var content = ui.Rect("Content", size: new Vector2(900, 0));
        content.Pivot = new Vector2(0.5f, 1);
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        group.Spacing = 10;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return content;
    }

    [Fact]
    public void Rows_from_a_template_are_filled_by_path_filtered_and_the_list_refits()
    {
        using var ui = new UiFixture();
        var content = List(ui);
        var clicked = new List<string>();
        foreach (var place in new[] { "Castle Walls", "Harbour", "Old Mosque" })
        {
            var row = Board.Instantiate(content.Transform);
            // Renaming the row does not disturb the lookups below, because their paths begin under
            // the row.
            row.Name = place;
            row.Transform.Find("Location_Board2/Location_Name")!.GameObject.GetComponent<Text>()!.Value = place;
            var button = row.Transform.Find("Location_Board2/Button_Detail")!.GameObject.GetComponent<Button>()!;
            button.OnClick.RemoveAllListeners();
            // The loop variable is new for each pass of a foreach, so each button keeps the name
            // of its own row.
            button.OnClick.AddListener(() => clicked.Add(place));
        }
        ui.Host.Step();
        Assert.Equal(3 * 200 + 2 * 10, content.Size.Y, 3);

        foreach (var row in content.Transform.Children)
        {
            var text = row.Find("Location_Board2/Location_Name")!.GameObject.GetComponent<Text>()!.Value;
            // Only "Castle Walls" contains the word once lowered; the other two rows stay in the
            // list as inactive children.
            row.GameObject.SetActive(text.ToLowerInvariant().Contains("castle"));
        }
        var fitter = content.GameObject.GetComponent<ContentSizeFitter>()!;
        // Turning the fitter off for a frame and on again is how a screen asks for a refit. One
        // active row is left, so the height is 200 with no spacing.
        fitter.Enabled = false;
        ui.Host.Step();
        fitter.Enabled = true;
        ui.Host.Step();
        Assert.Equal(200, content.Size.Y, 3);

        content.Transform.GetChild(0).Find("Location_Board2/Button_Detail")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(["Castle Walls"], clicked);
    }

    [Fact]
    public void A_row_destroyed_at_once_and_replaced_at_its_place_is_laid_out_there()
    {
        using var ui = new UiFixture();
        var row = ui.Rect("Row", size: new Vector2(884, 108));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        for (int i = 0; i < 3; i++)
        {
            var marker = ui.Rect($"Marker{i}", row.Transform, size: new Vector2(108, 108));
            marker.GameObject.AddComponent<LayoutElement>().PreferredWidth = 108;
        }
        ui.Host.Step();
        // The place of the second slot is recorded before the swap, as the position the
        // replacement must take.
        float middle = row.Transform.GetChild(1).GameObject.GetComponent<RectTransform>()!.CanvasRect.X;

        // The immediate form removes the child at once, so the count is already 2 without a step
        // and index 1 is free for the replacement.
        EngineObject.DestroyImmediate(row.Transform.GetChild(1).GameObject);
        Assert.Equal(2, row.Transform.ChildCount);
        var heard = ui.Rect("Heard", row.Transform, size: new Vector2(108, 108));
        heard.GameObject.AddComponent<LayoutElement>().PreferredWidth = 108;
        // A new child is appended last, at index 2 here, so it has to be moved between the two
        // remaining markers before layout runs.
        heard.Transform.SetSiblingIndex(1);
        ui.Host.Step();

        Assert.Equal(1, heard.Transform.GetSiblingIndex());
        Assert.Equal(middle, heard.CanvasRect.X, 3);
    }

    [Fact]
    public void Slider_press_drag_and_release_reach_an_event_trigger_on_it_with_the_value_at_each_step()
    {
        using var ui = new UiFixture();
        var track = ui.ImageRect("Time", size: new Vector2(800, 60));
        var slider = track.GameObject.AddComponent<Slider>();
        var trigger = track.GameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        trigger.PointerDown.AddListener(_ => log.Add("down"));
        trigger.Drag.AddListener(_ => log.Add("drag"));
        // The value is read inside the handler, so the slider must already hold its final value
        // when the release is reported.
        trigger.PointerUp.AddListener(_ => log.Add($"up {slider.Value:0.00}"));
        ui.Host.Step();

        // The track is 800 wide and centred, so 200 left of the centre is 200 from its left end,
        // and 200 / 800 = 0.25.
        ui.Press(ui.Center - new Vector2(200, 0));    // a quarter along
        Assert.Equal(0.25f, slider.Value, 2);
        ui.MoveTo(ui.Center, 4);                      // to the middle
        ui.Release();

        Assert.Equal("down", log[0]);
        // The number of drag events is left open; only the first and last entries of the log are
        // fixed.
        Assert.Contains("drag", log);
        Assert.Equal("up 0.50", log[^1]);
    }
}
