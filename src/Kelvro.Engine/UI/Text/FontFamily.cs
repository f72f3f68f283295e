namespace Kelvro.Engine.UI.Text;

/// <summary>
/// A named family of up to four faces; a missing style falls back to the nearest one present, and a codepoint none of
/// them holds to the first of <see cref="Fallbacks"/> that does (the library's fallback faces, for symbols and emoji).
/// </summary>
public sealed class FontFamily
{
    private readonly FontFace?[] _faces = new FontFace?[4];

    public FontFamily(string name, FontFace regular, FontFace? bold = null, FontFace? italic = null, FontFace? boldItalic = null)
    {
        Name = name;
        _faces[0] = regular;
        _faces[1] = bold;
        _faces[2] = italic;
        _faces[3] = boldItalic;
    }

    public string Name { get; }

    public FontFace Regular => _faces[0]!;

    public FontFace Get(FontStyle style) => _faces[(int)style] ?? (style == FontStyle.BoldItalic ? _faces[1] ?? _faces[2] : null) ?? _faces[0]!;

    /// <summary>Faces asked, in order, for a codepoint the family's own face lacks.</summary>
    public IReadOnlyList<FontFace> Fallbacks { get; set; } = [];

    /// <summary>The face that draws <paramref name="codepoint"/> in <paramref name="style"/>: the style's face, else a fallback holding it, else the style's face.</summary>
    public FontFace FaceFor(FontStyle style, int codepoint)
    {
        var face = Get(style);
        if (face.HasGlyph(codepoint) || codepoint < 0x20) return face;
        foreach (var fallback in Fallbacks)
            if (fallback.HasGlyph(codepoint)) return fallback;
        return face;
    }

    /// <summary>Whether some face of the family or a fallback holds <paramref name="codepoint"/>.</summary>
    public bool CanDraw(int codepoint) => codepoint < 0x20 || FaceFor(FontStyle.Normal, codepoint).HasGlyph(codepoint);
}
