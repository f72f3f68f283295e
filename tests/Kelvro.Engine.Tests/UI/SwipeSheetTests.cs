/*
 * Drives a bottom sheet through opening, closing, dragging and tapping, with the open and close
 * rules written in the nested Sheet class. Build wires those rules to the scroll view's
 * value-changed and drag events and leaves the view inactive; Show activates it and flings it
 * towards position 0, and Hide flings it back towards 1. Listen then sees the reported positions
 * and deactivates the view near the closed end. The Opening flag links these steps: Show sets it,
 * and Hide or a drag of the sheet clears it.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;
using Kelvro.Engine.UI.Layout;

namespace Kelvro.Engine.Tests.UI;

/// <summary>
/// A bottom sheet as screens build it: a full-screen vertical scroll view whose content is an empty spacer the height of
/// the view followed by the sheet's body, so position 1 (the content's start) hides the sheet and 0 shows it whole.
/// The listener below is the screens' rule: close past 0.9, fling shut past 0.5, ignore positions while opening.
/// </summary>
public class SwipeSheetTests
{
    private sealed class Sheet
    {
        public required ScrollRect Scroll;
        public required RectTransform Content;
        public required EventTrigger Trigger;
        /// <summary>
        /// While true, Listen ignores positions. Reaching the open end does not clear it, so a test
        /// that wants the closing rule without a drag or Hide has to clear it by hand.
        /// </summary>
        public bool Opening;
        public int Closed, Expanded;

        public void Show()
        {
            // Does nothing on a sheet that is already active, so a second call cannot throw it
            // back to the closed position.
            if (Scroll.GameObject.ActiveSelf) return;
            Scroll.GameObject.SetActive(true);
            // Without this flag the first positions, just under 1, would be above 0.9 and Listen
            // would close the sheet as it starts to open.
            Opening = true;
            Scroll.NormalizedPosition = new Vector2(0, 1);
            Scroll.Velocity = new Vector2(0, 5000);
        }

        public void Hide()
        {
            if (!Scroll.GameObject.ActiveSelf) return;
            Scroll.Velocity = new Vector2(0, -5000);
            // Lets Listen act again; otherwise the sheet would slide out but never be deactivated
            // or counted as closed.
            Opening = false;
        }

        public void Listen(Vector2 position)
        {
            if (Opening) return;
            // With a body of 1200, 0.9 means that less than 120 units still show, and 0.5 means
            // less than 600.
            if (position.Y > 0.9f)
            {
                Scroll.NormalizedPosition = new Vector2(0, 1);
                Scroll.GameObject.SetActive(false);
                // The view is put at exactly 1 before it is deactivated, so a closed sheet rests
                // fully hidden.
                Closed++;
            }
            else if (position.Y > 0.5f) Scroll.Velocity = new Vector2(0, -5000);
        }
    }

    /// <summary>
    /// The content is 1920 + body tall, so the scroll range equals the body's height: 1200 by
    /// default. The sheet is returned inactive, after one frame, with Opening false.
    /// </summary>
    private static Sheet Build(UiFixture ui, float body = 1200)
    {
        var view = ui.Rect("Scroll");
        view.Stretch();
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.CatchesEmptySpace = false; // the spacer above the body is see-through
        var content = ui.Rect("Content", view.Transform, size: new Vector2(0, 1920 + body));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.GameObject.AddComponent<Image>().Color = Color.Clear;
        scroll.Content = content;
        var trigger = view.GameObject.AddComponent<EventTrigger>();
        var sheet = new Sheet { Scroll = scroll, Content = content, Trigger = trigger };
        scroll.OnValueChanged.AddListener(sheet.Listen);
        trigger.BeginDrag.AddListener(e => { if (e.PointerDrag == view.GameObject) sheet.Opening = false; });
        // Counts a drag of this view that ends fully open; 0.01 of a 1200 range is 12 units, and
        // positions below 0 from an elastic pull also qualify.
        trigger.EndDrag.AddListener(e => { if (e.PointerDrag == view.GameObject && scroll.VerticalNormalizedPosition < 0.01f) sheet.Expanded++; });
        view.GameObject.SetActive(false);
        ui.Host.Step();
        return sheet;
    }

    [Fact]
    public void Opening_by_velocity_lands_fully_open_without_closing()
    {
        using var ui = new UiFixture();
        var sheet = Build(ui);
        var seen = new List<float>();
        sheet.Scroll.OnValueChanged.AddListener(p => seen.Add(p.Y));
        sheet.Show();
        ui.Host.RunFor(3);
        Assert.True(sheet.Scroll.GameObject.ActiveSelf, "the sheet stays open");
        Assert.Equal(0, sheet.Closed);
        Assert.Equal(0, sheet.Scroll.VerticalNormalizedPosition, 2);
        // The first report must already lie below 1 but still in the closed half, which shows a
        // gradual slide and not a jump to the open end.
        Assert.True(seen.Count > 5 && seen[0] < 1 && seen[0] > 0.5f, $"value-changed on the way from the closed end: {string.Join(",", seen.Take(5))}");
    }

    [Theory]
    [InlineData(0.6f, true)]
    [InlineData(0.4f, false)]
    public void Set_past_halfway_it_flings_shut_and_closes(float position, bool closes)
    {
        using var ui = new UiFixture();
        var sheet = Build(ui);
        sheet.Show();
        ui.Host.RunFor(3);
        sheet.Opening = false;
        sheet.Scroll.VerticalNormalizedPosition = position;
        ui.Host.RunFor(3);
        Assert.Equal(closes ? 1 : 0, sheet.Closed);
        Assert.Equal(!closes, sheet.Scroll.GameObject.ActiveSelf);
        // At 0.4 no rule applies, so the sheet must stay where it was put.
        if (!closes) Assert.Equal(position, sheet.Scroll.VerticalNormalizedPosition, 2);
    }

    [Theory]
    [InlineData(0.4)] // still springing back from the open end
    [InlineData(3.0)] // settled
    public void Hide_slides_out_closes_and_the_sheet_opens_again(double openFor)
    {
        using var ui = new UiFixture();
        var sheet = Build(ui);
        sheet.Show();
        ui.Host.RunFor(openFor);
        sheet.Hide();
        // Stops as soon as the sheet closes, waiting at most 3 seconds.
        ui.Host.RunUntil(() => sheet.Closed == 1, 3);
        Assert.Equal(1, sheet.Scroll.VerticalNormalizedPosition, 3);
        ui.Host.Step(5);
        sheet.Show();
        ui.Host.RunFor(3);
        // Still 1 after the second opening: Show set Opening again, so the start near 1 did not
        // count as another close.
        Assert.Equal(1, sheet.Closed);
        Assert.Equal(0, sheet.Scroll.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void A_sheet_never_shown_before_opens_from_a_button_tap_with_its_rows_laid_out()
    {
        using var ui = new UiFixture();
        var sheet = Build(ui, body: 0);
        var content = sheet.Content;
        // Drops the fixed height, so the content's size comes from the layout group and the
        // fitter. They are added while the view is inactive, and the tap is what first activates
        // it.
        content.SizeDelta = Vector2.Zero;
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset { Top = 1920 }; // the spacer that keeps the body below the screen when closed
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 4; i++)
            ui.Rect($"Row{i}", content.Transform).GameObject.AddComponent<LayoutElement>().PreferredHeight = 250;
        var open = ui.ImageRect("Open", size: new Vector2(300, 120));
        open.Transform.SetSiblingIndex(0); // under the sheet
        open.GameObject.AddComponent<Button>().OnClick.AddListener(sheet.Show);
        ui.Host.Step();

        ui.Tap(ui.Center);
        Assert.True(sheet.Scroll.GameObject.ActiveSelf);
        ui.Host.RunFor(3);
        // Padding of 1920 plus four rows of 250 makes 2920.
        Assert.Equal(1920 + 4 * 250, content.Size.Y, 1);
        Assert.Equal(0, sheet.Scroll.VerticalNormalizedPosition, 2);
        Assert.Equal(0, sheet.Closed);
        var lastRow = content.Transform.GetChild(3).GameObject.GetComponent<RectTransform>()!;
        Assert.Equal(0, lastRow.CanvasRect.Y, 1); // the body's end sits on the screen's bottom edge
    }

    [Fact]
    public void Tapping_the_dimmed_background_above_the_body_slides_the_sheet_shut()
    {
        using var ui = new UiFixture();
        var background = ui.ImageRect("Background");
        background.RectTransform.Stretch();
        background.Color = new Color(0, 0, 0, 0.5f);
        background.Transform.SetSiblingIndex(0);
        var sheet = Build(ui);
        // The transparent image covers the spacer too and would take the tap meant for the
        // background.
        sheet.Content.GetComponent<Image>()!.RaycastTarget = false; // only the body takes touches
        var body = ui.ImageRect("Body", sheet.Content.Transform, size: new Vector2(0, 1200));
        body.RectTransform.AnchorMin = Vector2.Zero;
        body.RectTransform.AnchorMax = new Vector2(1, 0);
        body.RectTransform.Pivot = new Vector2(0.5f, 0);
        background.GameObject.AddComponent<Button>().OnClick.AddListener(sheet.Hide);
        sheet.Show();
        ui.Host.RunFor(3);

        ui.Tap(new Vector2(540, 300)); // on the body: nothing happens
        ui.Host.RunFor(1);
        Assert.Equal(0, sheet.Closed);
        // The open body covers y 0 to 1200, so 300 hits it and 1700 passes above it to the
        // background, whose click calls Hide.
        ui.Tap(new Vector2(540, 1700)); // above it, on the background
        ui.Host.RunFor(2);
        Assert.Equal(1, sheet.Closed);
    }

    [Fact]
    public void Drag_to_the_top_reports_the_dragged_object_and_expands()
    {
        using var ui = new UiFixture();
        var sheet = Build(ui);
        sheet.Show();
        ui.Host.RunFor(3);
        ui.Press(new Vector2(540, 300));
        // The sheet is already fully open, so pulling up by 400 stretches it past its end and the
        // position at release is still below 0.01.
        ui.MoveTo(new Vector2(540, 700), 6);
        Assert.False(sheet.Opening, "a drag of the sheet ends the opening phase");
        ui.Release();
        Assert.Equal(1, sheet.Expanded);
    }
}
