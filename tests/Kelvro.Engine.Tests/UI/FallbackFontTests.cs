/*
 * Checks that an emoji missing from the bundled font is laid out from a fallback face when the
 * library has one, and refused by an input field when it has none. SystemFallback loads such a
 * face from the machine, and NameField ties a field to a given FontLibrary and records what it
 * refuses. The test libraries turn systemFallbacks off, so a fallback is there only if the test
 * adds it.
 */
using System.Numerics;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.Engine.Tests.UI;

/// <summary>Codepoints the bundled font lacks (an emoji in a name) come from the system's monochrome fallback face, or are refused.</summary>
public class FallbackFontTests
{
    /// <summary>
    /// Lies above U+FFFF, so it takes two chars in a string and must be converted to a codepoint
    /// for glyph lookups.
    /// </summary>
    private const string Smile = "\U0001F600";

    private static FontFace SystemFallback()
    {
        // With none of the listed paths present the test fails with an install hint; it is not
        // skipped.
        var path = FontLibrary.FallbackFontPaths.FirstOrDefault(File.Exists);
        Assert.True(path is not null, "no fallback face: tools/setup.sh installs fonts-symbola");
        return FontFace.Load(path!);
    }

    private static (UiFixture Ui, InputField Field, List<string> Refused) NameField(FontLibrary fonts)
    {
        var ui = new UiFixture();
        var root = ui.ImageRect("Name", size: new Vector2(600, 100));
        var text = ui.Rect("Text", root.Transform, size: new Vector2(600, 100)).GameObject.AddComponent<Text>();
        text.Fonts = fonts;
        var field = root.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        var refused = new List<string>();
        field.OnCharacterRefused.AddListener(refused.Add);
        ui.Host.Step();
        return (ui, field, refused);
    }

    [Fact]
    public void An_emoji_is_laid_out_from_the_fallback_face_on_the_line_s_baseline()
    {
        // A precondition: if the bundled face had this glyph, the fallback would not be used.
        Assert.False(FontLibrary.Default.DefaultFamily.Regular.HasGlyph(char.ConvertToUtf32(Smile, 0)), "the bundled face has no emoji");
        var fonts = new FontLibrary(FontLibrary.Default.Folder, systemFallbacks: false);
        var fallback = SystemFallback();
        fonts.AddFallback(fallback);
        var family = fonts.DefaultFamily;
        var layout = TextGenerator.Generate("Ece" + Smile, new TextSettings(family, 40, FontStyle.Bold, TextAnchor.UpperLeft,
            HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 1, true, 600, 100));
        var emoji = layout.Glyphs[^1];
        Assert.Same(fallback, emoji.Face);
        Assert.Equal(fallback.AdvanceEm(emoji.Codepoint) * 40, emoji.Advance, 3);
        var letter = layout.Glyphs[0];
        // Top plus ascent is the baseline. With ascents of 0.9 and 0.8 em at size 40 the offsets
        // are 36 and 32, so the emoji's top would sit 4 lower than the letter's.
        Assert.Equal(letter.Top + family.Regular.AscentEm * 40, emoji.Top + fallback.AscentEm * 40, 3);
        Assert.True(family.CanDraw(emoji.Codepoint));
    }

    [Fact]
    public void A_name_field_keeps_an_emoji_it_can_draw_and_refuses_one_it_cannot()
    {
        var drawing = new FontLibrary(FontLibrary.Default.Folder, systemFallbacks: false);
        drawing.AddFallback(SystemFallback());
        var (ui, field, refused) = NameField(drawing);
        using (ui)
        {
            // U+FE0F is a variation selector with nothing to draw; the field drops it without
            // reporting a refusal.
            field.Type("Ece" + Smile + "\uFE0F");
            Assert.Equal("Ece" + Smile, field.Value);
            Assert.Empty(refused);
        }

        var (bare, plain, refusedHere) = NameField(new FontLibrary(FontLibrary.Default.Folder, systemFallbacks: false));
        using (bare)
        {
            plain.Type("Ece" + Smile + "\uFE0F");
            Assert.Equal("Ece", plain.Value);
            // The pair of chars is reported as one string, and the letters before it are kept.
            Assert.Equal([Smile], refusedHere);
            Assert.DoesNotContain('?', plain.TextComponent!.Value);
        }
    }
}
