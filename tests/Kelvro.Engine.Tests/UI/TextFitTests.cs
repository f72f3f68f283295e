/*
 * Checks how a Text component chooses its font size, and when it wraps, shortens or leaves its
 * value alone. Each test builds a label in a UiFixture, then reads Layout or
 * FontSizeUsedForBestFit; no frame is stepped, so those reads alone must give an up-to-date
 * result, also after the rectangle or minimum was changed. Where a test needs an independent
 * yardstick it lays the same string out again through TextGenerator. The helpers turn glyphs back
 * into strings, and as spaces have no glyphs, expected strings are written without them.
 */
using System.Numerics;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.Engine.Tests.UI;

/// <summary>A text that does not fit shrinks to its minimum, then wraps or ends with an ellipsis; it is never cut inside a word without one.</summary>
public class TextFitTests
{
    /// <summary>
    /// Overflow modes and the minimum size stay at the component's defaults here; tests that need
    /// others set them on the returned Text afterwards.
    /// </summary>
    private static Text Label(UiFixture ui, string value, float width, float height, float size = 42, FontStyle style = FontStyle.Normal)
    {
        var text = ui.Rect("Label", size: new Vector2(width, height)).GameObject.AddComponent<Text>();
        text.FontSize = size;
        text.FontStyle = style;
        text.Value = value;
        return text;
    }

    private static string Shown(TextLayout layout) => string.Concat(layout.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));

    // The shown lines, '|' apart, without their spaces (spaces are not glyphs).
    private static string ShownLines(TextLayout layout) =>
        string.Join("|", layout.Lines.Select(l => string.Concat(layout.Glyphs.Skip(l.FirstGlyph).Take(l.GlyphCount).Select(g => char.ConvertFromUtf32(g.Codepoint)))));

    [Theory]
    // A header cell one line high: the word shrinks to fit, or ends with an ellipsis; never "Ran".
    [InlineData("Rank", 110, 60)]
    [InlineData("Rank", 60, 60)]
    [InlineData("Sıralama", 120, 60)]
    // A two-line card description and a button's label.
    [InlineData("Van Gölü kıyısında, kayalık bir sırtın üzerinde yükselen Urartu kalesi ve çevresindeki surlar", 600, 110)]
    [InlineData("Create an account", 300, 60)]
    public void A_text_that_does_not_fit_shrinks_then_ends_with_an_ellipsis(string value, float width, float height)
    {
        using var ui = new UiFixture();
        var text = Label(ui, value, width, height, style: FontStyle.Bold);
        var layout = text.Layout;
        // With no minimum asked, the floor is three quarters of the font size: 42 * 0.75 = 31.5.
        Assert.InRange(layout.FontSize, 42 * 0.75f, 42);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width + 0.01f, $"a line of {l.Width} in {width}"));
        var shown = Shown(layout).Replace(" ", "");
        var whole = value.Replace(" ", "");
        if (layout.Fits)
        {
            Assert.Equal(whole, shown);
            // Proves the size is the largest possible: either nothing shrank, or the same text one
            // unit larger no longer fits. These settings must mirror the label's style, box and
            // wrapping, or the comparison means nothing.
            Assert.True(layout.FontSize == 42 || !TextGenerator.Generate(value, new TextSettings(text.Fonts.DefaultFamily, layout.FontSize + 1,
                FontStyle.Bold, TextAnchor.UpperLeft, HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 1, true, width, height)).Fits,
                "the largest size that fits");
        }
        else
        {
            // Shortening is the last resort, so an ellipsis may only appear once the size has
            // reached the minimum.
            Assert.Equal(42 * 0.75f, layout.FontSize, 2);
            Assert.EndsWith("…", shown);
            // Without its ellipsis the shown text must be a plain beginning of the value: nothing
            // skipped, nothing reordered.
            Assert.StartsWith(shown.TrimEnd('…'), whole);
        }
        // Every shown line but an ellipsis line ends at a word's end.
        var words = value.Split(' ');
        // EndsWith rather than equality, because words on one line run together: "Createan" passes
        // since it ends with "an". A line closed by an ellipsis may stop inside a word and is left
        // out.
        foreach (var line in ShownLines(layout).Split('|').Where(l => !l.EndsWith('…')))
            Assert.True(words.Any(line.EndsWith), $"'{line}' ends inside a word");
    }

    [Fact]
    public void Shrinking_stops_at_the_largest_size_that_fits_and_at_the_minimum_asked()
    {
        using var ui = new UiFixture();
        var text = Label(ui, "Rank", 110, 60, style: FontStyle.Bold);
        // Laid out at size 1 in a box too large to matter, the width is the word's width per unit
        // of size, which the expectations below divide by.
        float natural = TextGenerator.Generate("Rank", new TextSettings(text.Fonts.DefaultFamily, 1, FontStyle.Bold, TextAnchor.UpperLeft,
            HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, 1, true, 1000, 1000)).Width; // per unit of size
        // Sizes go down in whole steps, hence the floor: a width of 2.75 per unit would give 110 /
        // 2.75 = 40. There is no cap at 42 here, so the case relies on the word being too wide for
        // the box at 43.
        Assert.Equal(MathF.Floor(110 / natural), text.FontSizeUsedForBestFit);
        Assert.Equal("Rank", Shown(text.Layout));

        text.RectTransform.SizeDelta = new Vector2(70, 60);
        // A minimum of 20 reaches below the usual 31.5, so the narrower box can still be met by
        // shrinking alone.
        text.AutoSizeMin = 20;
        Assert.Equal(MathF.Min(42, MathF.Floor(70 / natural)), text.FontSizeUsedForBestFit);
        // Now the minimum lies above the size that fits, so shrinking stops at 38 and the rest is
        // handled by the ellipsis.
        text.AutoSizeMin = 38;
        Assert.Equal(38, text.FontSizeUsedForBestFit);
        Assert.EndsWith("…", Shown(text.Layout));
    }

    [Fact]
    public void A_label_that_runs_on_below_shrinks_rather_than_break_a_word_and_ends_with_an_ellipsis_at_its_minimum()
    {
        using var ui = new UiFixture();
        var text = Label(ui, "Create an account", 150, 100, style: FontStyle.Bold);
        // With vertical overflow the height no longer limits anything; only a word wider than the
        // box forces a smaller size.
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        var lines = ShownLines(text.Layout).Split('|');
        Assert.True(text.Layout.ShownWhole, ShownLines(text.Layout));
        Assert.True(text.FontSizeUsedForBestFit < 42);
        Assert.All(lines, l => Assert.Contains(l, new[] { "Create", "an", "account", "Createan", "anaccount" }));

        // At 90 wide not every word fits even at the minimum, so the size stays at 31.5 and the
        // text is cut with an ellipsis.
        text.RectTransform.SizeDelta = new Vector2(90, 100);
        Assert.Equal(42 * 0.75f, text.FontSizeUsedForBestFit, 2);
        Assert.EndsWith("…", Shown(text.Layout));
        Assert.StartsWith(Shown(text.Layout).TrimEnd('…'), "Createanaccount");
    }

    [Fact]
    public void Typed_text_keeps_its_size_and_is_never_shortened()
    {
        using var ui = new UiFixture();
        var root = ui.ImageRect("Field", size: new Vector2(200, 80));
        var text = ui.Rect("Text", root.Transform, size: new Vector2(200, 80)).GameObject.AddComponent<Text>();
        text.FontSize = 42;
        var field = root.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        // The value is too long for the field at size 42, so an unchanged size and a missing
        // ellipsis show that a text owned by an InputField is exempt from both.
        field.Value = "kelvro.gezgin@example.com";
        Assert.Equal(42, text.FontSizeUsedForBestFit);
        Assert.DoesNotContain("…", Shown(text.Layout));
    }

    [Fact]
    public void A_text_that_runs_on_below_is_left_as_it_comes()
    {
        using var ui = new UiFixture();
        var text = Label(ui, "Uzun bir not satırı ki kutusuna sığmaz ve aşağı taşar", 300, 50);
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        // Unlike the narrow label above, no word here is wider than the box, so running past the
        // 50 units of height causes neither shrinking nor an ellipsis.
        Assert.Equal(42, text.FontSizeUsedForBestFit);
        Assert.DoesNotContain("…", Shown(text.Layout));
        Assert.True(text.Layout.Lines.Count > 1);
    }
}
