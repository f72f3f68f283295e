/*
 * Covers the text stack from the font upwards: glyph coverage and advances, rich text parsing,
 * wrapping and alignment in TextGenerator, and best fit and preferred size on the Text component.
 * The lower layers are called directly with a TextSettings record; only the component tests build
 * a UiFixture. Expected numbers are derived from the font's own metrics (AdvanceEm, LineHeightEm),
 * so they hold for whichever default family is loaded.
 */
using System.Numerics;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Shared by the tests and only read; it must be the family a new Text uses by default, because
    /// best fit and preferred size are compared against its metrics.
    /// </summary>
    private static readonly FontFamily Family = FontLibrary.Default.DefaultFamily;

    [Fact]
    public void Bundled_font_covers_turkish_letters_in_every_style()
    {
        foreach (var style in new[] { FontStyle.Normal, FontStyle.Bold, FontStyle.Italic, FontStyle.BoldItalic })
        {
            var face = Family.Get(style);
            foreach (var ch in "çğıİöşüÇĞÖŞÜ•")
                Assert.True(face.HasGlyph(ch), $"{Path.GetFileName(face.Path)} lacks '{ch}'");
        }
        // Without this, a family that answered each style with its regular face would pass the
        // loop above.
        Assert.NotSame(Family.Regular, Family.Get(FontStyle.Bold));
        Assert.True(Family.Regular.AdvanceEm('W') > Family.Regular.AdvanceEm('i'), "advances come from the font");
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_refused_with_its_name()
    {
        var ex = Assert.Throws<InvalidDataException>(() => FontFace.Parse("notes.txt", "just some text, not a font"u8.ToArray()));
        Assert.Contains("notes.txt", ex.Message);
    }

    [Fact]
    public void Rich_text_styles_runs_and_keeps_malformed_tags_as_text()
    {
        // One entry comes back per shown character, with recognised tags removed, so "abcde" takes
        // indices 0 to 4. The unmatched closing tag and the colour that cannot be parsed follow as
        // literal characters.
        var chars = RichText.Parse("a<b>b<i>c</i></b><color=#FF0000>d</color><size=20>e</size></x><color=zz>", FontStyle.Normal, true);
        var text = string.Concat(chars.Select(c => char.ConvertFromUtf32(c.Codepoint)));
        Assert.Equal("abcde</x><color=zz>", text);
        Assert.Equal(FontStyle.Bold, chars[1].Style);
        Assert.Equal(FontStyle.BoldItalic, chars[2].Style);
        Assert.Equal(new Color(1, 0, 0), chars[3].Color);
        Assert.Equal(20, chars[4].Size);
        // The "e" comes after the bold and italic tags were closed, so the style must have
        // returned to the base style.
        Assert.Equal(FontStyle.Normal, chars[4].Style);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_truncation_hides_lines_that_do_not_fit()
    {
        var s = new TextSettings(Family, 40, FontStyle.Normal, TextAnchor.UpperLeft, HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 1, true, 300, 120);
        var layout = TextGenerator.Generate("Kuzey kapısından girip surları izleyin", s);
        Assert.True(layout.Lines.Count >= 2);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 300.01f, $"line of {l.Width} exceeds 300"));
        Assert.False(layout.Fits);
        float lineHeight = 40 * Family.Regular.LineHeightEm;
        // Truncation keeps whole lines only, so the count is rounded down: a line height of 1.2 em
        // would be 48 units, and 120 / 48 = 2.5 leaves 2 lines.
        Assert.Equal((int)(120 / lineHeight), layout.Lines.Count);

        // Only the vertical mode differs, so any extra lines are those that truncation had hidden.
        var overflow = TextGenerator.Generate("Kuzey kapısından girip surları izleyin", s with { VerticalOverflow = VerticalWrapMode.Overflow });
        Assert.True(overflow.Lines.Count > layout.Lines.Count);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor anchor, float fx, float fy)
    {
        var s = new TextSettings(Family, 40, FontStyle.Normal, anchor, HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 1, false, 800, 400);
        var layout = TextGenerator.Generate("Işık", s);
        var line = Assert.Single(layout.Lines);
        Assert.Equal((800 - line.Width) * fx, line.X, 2);
        Assert.Equal((400 - line.Height) * fy, line.Top, 2);
    }

    [Fact]
    public void Best_fit_picks_the_largest_fitting_size_and_reads_it_back()
    {
        using var ui = new UiFixture();
        var rt = ui.Rect("Title", size: new Vector2(400, 60));
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = "Urartu Kalesi ve Çevresi";
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 10;
        text.ResizeTextMaxSize = 80;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;

        float chosen = text.FontSizeUsedForBestFit;
        // The upper bound is 79, not 80, so that the size was limited by the box and not by the
        // maximum; only then must one unit more fail to fit.
        Assert.InRange(chosen, 10, 79);
        Assert.True(text.Layout.Fits);
        // Repeats the component's settings by hand; a changed default on Text would have to be
        // followed here.
        var bigger = TextGenerator.Generate(text.Value, new TextSettings(Family, chosen + 1, FontStyle.Normal, TextAnchor.UpperLeft,
            HorizontalWrapMode.Overflow, VerticalWrapMode.Truncate, 1, true, 400, 60));
        Assert.False(bigger.Fits, $"size {chosen + 1} should not fit");

        text.Value = "Kale";
        // A short word is limited by height instead of width: at 1.2 em per line, 60 / 1.2 gives
        // 50.
        Assert.Equal(MathF.Floor(60 / Family.Regular.LineHeightEm), text.FontSizeUsedForBestFit);
        text.Value = new string('W', 200);
        // When even the smallest size is too wide, the minimum is returned rather than something
        // below it.
        Assert.Equal(10, text.FontSizeUsedForBestFit);
    }

    [Fact]
    public void Text_preferred_size_drives_a_fitter()
    {
        using var ui = new UiFixture();
        var rt = ui.Rect("Label", size: new Vector2(10, 10));
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = "Giriş";
        var fitter = rt.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        // The fitter resizes the rectangle during a step; before it the size is still 10 by 10.
        ui.Host.Step();
        // The width is the plain sum of the letters' advances at the default font size of 40, with
        // nothing added between letters.
        float expected = "Giriş".Sum(c => Family.Regular.AdvanceEm(c)) * 40;
        Assert.Equal(expected, rt.Size.X, 2);
        Assert.Equal(40 * Family.Regular.LineHeightEm, rt.Size.Y, 2);
        // The text must be laid out again in the fitted width; in the first 10 units it could not
        // stay on one line at this size.
        Assert.Single(text.Layout.Lines);
    }
}
