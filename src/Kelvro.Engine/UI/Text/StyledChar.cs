using Kelvro.Engine.Mathematics;
namespace Kelvro.Engine.UI.Text;

/// <summary>One codepoint of parsed text with the style its tags give it. <see cref="Size"/> 0 means the text's own size.</summary>
public readonly record struct StyledChar(int Codepoint, FontStyle Style, Color? Color, float Size, int SourceIndex);
