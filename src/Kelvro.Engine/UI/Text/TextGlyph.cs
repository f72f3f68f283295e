using Kelvro.Engine.Mathematics;
namespace Kelvro.Engine.UI.Text;

/// <summary>A placed glyph: X and Top are from the rectangle's upper-left corner, y down, in reference units; Size is the em size.</summary>
public readonly record struct TextGlyph(int Codepoint, float X, float Top, float Advance, float Size, FontFace Face, Color? Color, int SourceIndex);
