namespace Kelvro.Engine.UI.Text;

/// <summary>A named family of up to four faces; a missing style falls back to the nearest one present.</summary>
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
}
