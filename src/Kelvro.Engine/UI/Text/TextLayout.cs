using System.Numerics;

namespace Kelvro.Engine.UI.Text;

/// <summary>
/// The result of laying out a text: placed glyphs, lines, the size the lines take and, for each position between characters
/// of the source (0 .. length), where a caret stands there (x, line index). Positions are from the rectangle's upper-left corner, y down.
/// </summary>
public sealed class TextLayout
{
    public static readonly TextLayout Empty = new([], [], 0, 0, 0, true, [new CaretStop(0, 0)]);

    public TextLayout(List<TextGlyph> glyphs, List<TextLine> lines, float width, float height, float fontSize, bool fits, List<CaretStop> caretStops)
    {
        Glyphs = glyphs;
        Lines = lines;
        Width = width;
        Height = height;
        FontSize = fontSize;
        Fits = fits;
        CaretStops = caretStops;
    }

    public IReadOnlyList<TextGlyph> Glyphs { get; }
    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>The widest line's width.</summary>
    public float Width { get; }

    /// <summary>The height of all lines, shown or not.</summary>
    public float Height { get; }

    /// <summary>The font size the text was laid out at (the best-fit choice when best fit is on).</summary>
    public float FontSize { get; }

    /// <summary>Whether every line fits the rectangle and no word had to break inside.</summary>
    public bool Fits { get; }

    /// <summary>Whether every character is shown and no word broke inside (lines may run past the rectangle in overflow).</summary>
    public bool ShownWhole { get; init; } = true;

    public IReadOnlyList<CaretStop> CaretStops { get; }

    /// <summary>The caret's top position and height for a source index, clamped to the text.</summary>
    public (Vector2 Top, float Height) CaretAt(int index)
    {
        if (CaretStops.Count == 0) return (Vector2.Zero, FontSize);
        var stop = CaretStops[Math.Clamp(index, 0, CaretStops.Count - 1)];
        if (Lines.Count == 0) return (new Vector2(stop.X, 0), FontSize);
        var line = Lines[Math.Clamp(stop.Line, 0, Lines.Count - 1)];
        return (new Vector2(stop.X, line.Top), line.Height);
    }

    /// <summary>The source index whose caret stop lies nearest to a point (upper-left origin, y down).</summary>
    public int IndexAt(Vector2 point)
    {
        if (CaretStops.Count == 0 || Lines.Count == 0) return 0;
        int line = Lines.Count - 1;
        for (int i = 0; i < Lines.Count; i++)
            if (point.Y < Lines[i].Top + Lines[i].Height) { line = i; break; }
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < CaretStops.Count; i++)
        {
            if (CaretStops[i].Line != line) continue;
            float d = MathF.Abs(CaretStops[i].X - point.X);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }
}
