/*
 * Exercises the input field through simulated taps, keys and typed text, as a user would reach it.
 * Field builds a box with a text and a placeholder, and Key and Type feed the world's input and
 * step the host so that the field handles it. Input reaches a field only while it has focus, so
 * tests tap the centre before typing. Assertions then read the value, caret, selection, events and
 * text layout.
 */
using System.Numerics;
using Kelvro.Engine.Input;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Builds the field at the centre, where ui.Center taps hit it. The insets leave a text area of
    /// 800 - 40 by 120 - 20, so 760 by 100. The value is set last, once both text components are
    /// linked.
    /// </summary>
    private static InputField Field(UiFixture ui, ContentType type = ContentType.Standard, LineType lines = LineType.SingleLine)
    {
        var box = ui.ImageRect("Password", size: new Vector2(800, 120));
        var textRt = ui.Rect("Text", box.Transform);
        textRt.Stretch(20, 10, 20, 10);
        var text = textRt.GameObject.AddComponent<Text>();
        var placeholderRt = ui.Rect("Placeholder", box.Transform);
        placeholderRt.Stretch(20, 10, 20, 10);
        var placeholder = placeholderRt.GameObject.AddComponent<Text>();
        placeholder.Value = "Şifre";
        var field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.ContentType = type;
        field.LineType = lines;
        field.SetValueWithoutNotify("");
        return field;
    }

    /// <summary>
    /// Presses the held modifiers before the key and steps once with all of them down, then
    /// releases everything and steps again. Without the second step, two calls with the same key,
    /// such as two left arrows, would have no released frame between them.
    /// </summary>
    private static void Key(UiFixture ui, KeyCode key, params KeyCode[] held)
    {
        foreach (var h in held) ui.World.Input.SetKey(h, true);
        ui.World.Input.SetKey(key, true);
        ui.Host.Step();
        ui.World.Input.SetKey(key, false);
        foreach (var h in held) ui.World.Input.SetKey(h, false);
        ui.Host.Step();
    }

    /// <summary>
    /// Delivers the whole string as the text input of a single frame, separate from key presses, to
    /// whichever field has focus.
    /// </summary>
    private static void Type(UiFixture ui, string text)
    {
        ui.World.Input.AddText(text);
        ui.Host.Step();
    }

    [Fact]
    public void Typing_turkish_into_a_password_field_stores_the_text_and_shows_bullets()
    {
        using var ui = new UiFixture();
        var field = Field(ui, ContentType.Password);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        Assert.True(field.Placeholder!.Enabled);

        ui.Tap(ui.Center);
        Assert.True(field.IsFocused);
        Type(ui, "Iş");
        Type(ui, "ık");

        Assert.Equal("Işık", field.Value);
        Assert.Equal("••••", field.TextComponent!.Value);
        // Two typed chunks give two notifications, so a change is reported once per frame of input
        // and not once per character, and it carries the real text, not the bullets.
        Assert.Equal(["Iş", "Işık"], changes);
        Assert.False(field.Placeholder.Enabled);
        Assert.Equal(4, field.CaretPosition);
        Assert.Equal(4, field.TextComponent.Layout.Glyphs.Count);
        Assert.All(field.TextComponent.Layout.Glyphs, g => Assert.Equal(InputField.Bullet, g.Codepoint));
    }

    [Fact]
    public void Arrows_backspace_delete_selection_and_limit_edit_the_text()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        field.CharacterLimit = 8;
        ui.Tap(ui.Center);
        Type(ui, "Gökçe");
        Key(ui, KeyCode.LeftArrow);
        Key(ui, KeyCode.LeftArrow);
        // The caret was at 5 and two left arrows put it at 3, so backspace removes index 2 and
        // leaves the caret at 2, just before the letter that Delete takes next.
        Key(ui, KeyCode.Backspace);           // removes 'k'
        Assert.Equal("Göçe", field.Value);
        Key(ui, KeyCode.Delete);              // removes 'ç'
        Assert.Equal("Göe", field.Value);
        // "Göe" holds 3 characters, so 8 - 3 = 5 of the 6 typed go in at the caret and the last
        // one is dropped.
        Type(ui, "ğüşİÇÖ");                   // only 5 fit the limit of 8
        Assert.Equal("GöğüşİÇe", field.Value);
        Key(ui, KeyCode.Home);
        Key(ui, KeyCode.RightArrow, KeyCode.LeftShift);
        Key(ui, KeyCode.RightArrow, KeyCode.LeftShift);
        Assert.Equal("Gö", field.SelectedText);
        // Typing replaces the selection, taking the text from 8 characters to 7.
        Type(ui, "X");
        Assert.Equal("XğüşİÇe", field.Value);
        // With 7 of 8 characters used there is still room for one, so it is not the limit that
        // keeps these out.
        Type(ui, "\b\t\u0001");               // control characters are not text
        Assert.Equal("XğüşİÇe", field.Value);
    }

    [Fact]
    public void Clipboard_copies_and_pastes_but_never_copies_a_password()
    {
        using var ui = new UiFixture();
        var clipboard = new MemoryClipboard();
        ui.Ui.Clipboard = clipboard;
        var field = Field(ui);
        ui.Tap(ui.Center);
        Type(ui, "Ani Harabeleri");
        Key(ui, KeyCode.A, KeyCode.LeftControl);
        Key(ui, KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("Ani Harabeleri", clipboard.GetText());
        // End drops the selection made by select-all; otherwise the paste would replace the text
        // instead of appending to it.
        Key(ui, KeyCode.End);
        Key(ui, KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("Ani HarabeleriAni Harabeleri", field.Value);

        field.ContentType = ContentType.Password;
        // A known marker on the clipboard makes any write by the cut visible. The cut must also
        // leave the value whole, since text removed without being copied would be lost.
        clipboard.SetText("before");
        Key(ui, KeyCode.A, KeyCode.LeftControl);
        Key(ui, KeyCode.X, KeyCode.LeftControl);
        Assert.Equal("before", clipboard.GetText());
        Assert.Equal("Ani HarabeleriAni Harabeleri", field.Value);
    }

    [Fact]
    public void Enter_submits_a_single_line_and_breaks_a_multi_line_field()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        ui.Tap(ui.Center);
        // A single-line field drops the newline from typed text and keeps the letters on both
        // sides.
        Type(ui, "Van\nKalesi");
        Assert.Equal("VanKalesi", field.Value);
        Key(ui, KeyCode.Enter);
        Assert.Equal(["VanKalesi"], submitted);
        Assert.False(field.IsFocused);

        field.LineType = LineType.MultiLineNewline;
        // Submitting ended the focus, so the field needs another tap. The centre lies beyond the
        // end of this short text, which puts the caret after the last letter.
        ui.Tap(ui.Center);
        Key(ui, KeyCode.Enter);
        Type(ui, "Surlar");
        Assert.Equal("VanKalesi\nSurlar", field.Value);
        Assert.Equal(2, field.TextComponent!.Layout.Lines.Count);
        Key(ui, KeyCode.UpArrow);
        // The caret stood at 9 + 1 + 6 = 16 after typing. Positions 0 to 9 belong to the first
        // line and 10 starts the second.
        Assert.True(field.CaretPosition <= "VanKalesi".Length, $"caret on the first line, at {field.CaretPosition}");
    }

    [Fact]
    public void Tapping_inside_the_text_puts_the_caret_at_the_nearest_letter()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        ui.Tap(ui.Center);
        Type(ui, "Kars Kalesi");
        var layout = field.TextComponent!.Layout;
        var rect = field.TextComponent.RectTransform.ScreenRect;
        var (caretTop, height) = layout.CaretAt(4);
        // Layout measures down from the top of the text while the screen's y grows upward, hence
        // the subtraction from YMax. Half the height aims at the middle of the line, and 2 pixels
        // to the right is still nearest to position 4.
        ui.Tap(new Vector2(rect.X + caretTop.X + 2, rect.YMax - caretTop.Y - height / 2));
        Assert.Equal(4, field.CaretPosition);
        Type(ui, "ın");
        Assert.Equal("Karsın Kalesi", field.Value);
    }

    [Fact]
    public void Long_single_line_scrolls_sideways_to_keep_the_caret_in_view()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        ui.Tap(ui.Center);
        Type(ui, "Doğubayazıt İshak Paşa Sarayı ve Ağrı Dağı manzarası");
        var text = field.TextComponent!;
        float width = text.RectTransform.Size.X;
        Assert.Single(text.Layout.Lines);
        Assert.True(text.Layout.Width > width, "the text is longer than the field");
        // The layout keeps the full unscrolled line, so the caret's visible position is its layout
        // x less the scroll offset.
        var caretX = text.Layout.CaretAt(field.CaretPosition).Top.X - field.TextOffset.X;
        Assert.InRange(caretX, 0, width);
        Assert.True(field.TextOffset.X > 0);

        Key(ui, KeyCode.Home);
        Assert.Equal(0, field.TextOffset.X);
    }

    [Fact]
    public void Tapping_elsewhere_ends_the_edit()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        ui.Tap(ui.Center);
        Type(ui, "Ahlat");
        ui.Tap(new Vector2(10, 10));
        Assert.False(field.IsFocused);
        Assert.Equal(["Ahlat"], ended);
        // Text typed after the focus is gone must not reach the field.
        Type(ui, "x");
        Assert.Equal("Ahlat", field.Value);
    }

    [Fact]
    public void A_drag_that_starts_on_a_field_inside_a_scroll_view_scrolls_the_view()
    {
        using var ui = new UiFixture();
        var view = ui.ImageRect("Scroll");
        view.RectTransform.Stretch();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = ui.Rect("Content", view.Transform, size: new Vector2(0, 4000));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // With anchors and pivot at the top, AnchoredPosition.Y grows as the content moves up,
        // which is the direction of the drag below.
        content.Pivot = new Vector2(0.5f, 1);
        scroll.Content = content;
        var field = Field(ui);
        field.Transform.SetParent(content.Transform, worldPositionStays: false);
        field.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -960);
        ui.Host.Step();
        float start = content.AnchoredPosition.Y;

        ui.Press(ui.Center);
        ui.MoveTo(ui.Center + new Vector2(0, 300), 6);
        ui.Release();

        // More than 250 of the 300 dragged must reach the content; the exact distance is left
        // open.
        Assert.True(content.AnchoredPosition.Y > start + 250, $"the view scrolled: {start} -> {content.AnchoredPosition.Y}");
        Assert.Equal("", field.Value);
    }
}
