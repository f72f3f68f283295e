/*
 * Guards against characters that the bundled fonts cannot draw. One test reads the string
 * constants of Icons by reflection and looks each up in the icon face; the other loads the screens
 * in a locale and checks their texts, hidden ones included, against the face each is drawn with.
 */
using System.Reflection;
using Kelvro.App.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Tests.UI;

/// <summary>Every icon the app draws is a glyph of the bundled icon font, and no text of the screens leans on a face the app does not bundle.</summary>
public class IconGlyphTests
{
    private static FontFace IconFace()
    {
        // Registration comes first, so that the library knows the icon family when it is looked
        // up.
        Icons.EnsureRegistered();
        return FontLibrary.Default.Family(Icons.Family).Regular;
    }

    [Fact]
    public void Every_icon_name_is_a_glyph_of_the_bundled_icon_font()
    {
        var face = IconFace();
        Assert.EndsWith(Icons.FileName, face.Path);
        // IsLiteral keeps the constants, and the two names left out are strings but no glyphs. A
        // new icon constant is covered without a change here. ConvertToUtf32 joins a surrogate
        // pair into one code point.
        var missing = typeof(Icons).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name is not (nameof(Icons.Family) or nameof(Icons.FileName)))
            .Where(f => !face.HasGlyph(char.ConvertToUtf32((string)f.GetValue(null)!, 0)))
            .Select(f => f.Name).ToList();
        Assert.True(missing.Count == 0, "not in the icon font: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    public void Every_text_of_the_screens_is_drawn_from_the_bundled_faces(string locale)
    {
        var (host, roots, _) = AllScreens.Load(locale);
        using var _ = host;
        var icon = IconFace();
        var text = FontLibrary.Default.DefaultFamily;
        var wrong = new List<string>();
        foreach (var t in roots.SelectMany(r => r.GetComponentsInChildren<Text>(includeInactive: true)))
        {
            bool isIcon = t.FontFamily == Icons.Family;
            foreach (var rune in t.PlainText.EnumerateRunes())
            {
                // Control characters such as line breaks need no glyph.
                if (rune.Value < 0x20) continue;
                // A space passes without a glyph in ordinary text, but not in icon text.
                bool held = isIcon ? icon.HasGlyph(rune.Value)
                    : text.Get(t.FontStyle).HasGlyph(rune.Value) || rune.Value == ' ';
                if (!held) wrong.Add($"{AllScreens.PathOf(t.GameObject)} U+{rune.Value:X4}{(isIcon ? " (icon)" : "")}");
            }
        }
        Assert.True(wrong.Count == 0, $"{wrong.Count} characters no bundled face holds:\n" + string.Join("\n", wrong.Distinct()));
    }
}
