namespace Kelvro.Engine.UI.Text;

/// <summary>A laid-out line: its glyphs are <c>Glyphs[FirstGlyph .. FirstGlyph + GlyphCount]</c> of the layout.</summary>
public readonly record struct TextLine(float X, float Top, float Width, float Height, int FirstGlyph, int GlyphCount);
