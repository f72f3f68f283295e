using Kelvro.Engine.Mathematics;
namespace Kelvro.Engine.UI.Text;

/// <summary>
/// Lays out text: rich-text parsing, word wrapping (a word longer than the width breaks inside), alignment, vertical truncation
/// and best fit (the largest whole size between a minimum and a maximum at which the text fits). Pure and headless.
/// </summary>
public static class TextGenerator
{
    private const float Epsilon = 0.01f;

    public static TextLayout Generate(string text, in TextSettings settings) =>
        Layout(RichText.Parse(text ?? string.Empty, settings.Style, settings.RichText), text?.Length ?? 0, settings, settings.FontSize);

    /// <summary>Lays out at the largest whole size in [<paramref name="minSize"/>, <paramref name="maxSize"/>] that fits, or at the minimum.</summary>
    public static TextLayout GenerateBestFit(string text, in TextSettings settings, int minSize, int maxSize)
    {
        var chars = RichText.Parse(text ?? string.Empty, settings.Style, settings.RichText);
        int length = text?.Length ?? 0;
        if (maxSize < minSize) maxSize = minSize;
        int lo = minSize, hi = maxSize;
        TextLayout? best = null;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var layout = Layout(chars, length, settings, mid);
            if (layout.Fits) { best = layout; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best ?? Layout(chars, length, settings, minSize);
    }

    private static TextLayout Layout(List<StyledChar> chars, int sourceLength, in TextSettings s, float fontSize)
    {
        float sizeScale = s.FontSize > 0 ? fontSize / s.FontSize : 1f;
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        var family = s.Family;
        var rawLines = new List<(int Start, int End, int VisibleEnd)>();
        var advances = new float[chars.Count];
        for (int i = 0; i < chars.Count; i++)
            advances[i] = chars[i].Codepoint == '\n' ? 0 : family.Get(chars[i].Style).AdvanceEm(chars[i].Codepoint) * SizeOf(chars[i], fontSize, sizeScale);

        int lineStart = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < chars.Count; i++)
        {
            int cp = chars[i].Codepoint;
            if (cp == '\n')
            {
                rawLines.Add((lineStart, i, TrimEnd(chars, lineStart, i)));
                lineStart = i + 1;
                lastSpace = -1;
                x = 0;
                continue;
            }
            if (wrap && i > lineStart && cp != ' ' && x + advances[i] > s.Width + Epsilon)
            {
                int breakAt = lastSpace >= lineStart ? lastSpace + 1 : i;
                rawLines.Add((lineStart, breakAt, TrimEnd(chars, lineStart, breakAt)));
                lineStart = breakAt;
                lastSpace = -1;
                x = 0;
                for (int k = lineStart; k < i; k++) x += advances[k];
            }
            x += advances[i];
            if (cp == ' ') lastSpace = i;
        }
        rawLines.Add((lineStart, chars.Count, TrimEnd(chars, lineStart, chars.Count)));

        var regular = family.Regular;
        var glyphs = new List<TextGlyph>(chars.Count);
        var lines = new List<TextLine>(rawLines.Count);
        var stops = new CaretStop[sourceLength + 1];
        var stopSet = new bool[sourceLength + 1];
        float top = 0, maxWidth = 0, shownHeight = 0;
        bool fits = true;
        float hAlign = (int)s.Alignment % 3 * 0.5f;
        for (int li = 0; li < rawLines.Count; li++)
        {
            var (start, end, visibleEnd) = rawLines[li];
            float lineSize = fontSize;
            for (int k = start; k < end; k++) lineSize = MathF.Max(lineSize, SizeOf(chars[k], fontSize, sizeScale));
            if (start == end) lineSize = fontSize;
            float height = lineSize * regular.LineHeightEm * s.LineSpacing;
            float width = 0;
            for (int k = start; k < visibleEnd; k++) width += advances[k];
            maxWidth = MathF.Max(maxWidth, width);
            bool shown = s.VerticalOverflow == VerticalWrapMode.Overflow || top + height <= s.Height + Epsilon;
            if (top + height > s.Height + Epsilon || (!wrap && width > s.Width + Epsilon)) fits = false;
            float lineX = (s.Width - width) * hAlign;
            int first = glyphs.Count;
            float gx = lineX;
            if (start == end) MarkStop(stops, stopSet, start < chars.Count ? chars[start].SourceIndex : sourceLength, lineX, lines.Count);
            for (int k = start; k < end; k++)
            {
                var c = chars[k];
                MarkStop(stops, stopSet, c.SourceIndex, gx, lines.Count);
                if (c.Codepoint == '\n') continue;
                float size = SizeOf(c, fontSize, sizeScale);
                if (shown && c.Codepoint != ' ' && k < visibleEnd)
                {
                    // Smaller runs share the line's baseline.
                    float baselineShift = (lineSize - size) * regular.AscentEm;
                    glyphs.Add(new TextGlyph(c.Codepoint, gx, top + baselineShift, advances[k], size, family.Get(c.Style), c.Color, c.SourceIndex));
                }
                gx += advances[k];
                if (k + 1 == end || chars[k + 1].SourceIndex > c.SourceIndex + 1)
                    MarkStop(stops, stopSet, c.SourceIndex + (c.Codepoint > 0xFFFF ? 2 : 1), gx, lines.Count);
            }
            if (shown)
            {
                lines.Add(new TextLine(lineX, top, width, height, first, glyphs.Count - first));
                shownHeight = top + height;
            }
            top += height;
        }
        float vAlign = (int)s.Alignment / 3 * 0.5f;
        float yOffset = (s.Height - (s.VerticalOverflow == VerticalWrapMode.Overflow ? top : shownHeight)) * vAlign;
        if (yOffset != 0)
        {
            for (int i = 0; i < glyphs.Count; i++) glyphs[i] = glyphs[i] with { Top = glyphs[i].Top + yOffset };
            for (int i = 0; i < lines.Count; i++) lines[i] = lines[i] with { Top = lines[i].Top + yOffset };
        }
        FillStops(stops, stopSet, lines.Count, s.Width * hAlign);
        return new TextLayout(glyphs, lines, maxWidth, top, fontSize, fits, stops.ToList());
    }

    private static float SizeOf(in StyledChar c, float fontSize, float scale) => c.Size > 0 ? c.Size * scale : fontSize;

    private static int TrimEnd(List<StyledChar> chars, int start, int end)
    {
        while (end > start && chars[end - 1].Codepoint == ' ') end--;
        return end;
    }

    private static void MarkStop(CaretStop[] stops, bool[] set, int index, float x, int line)
    {
        if (index < 0 || index >= stops.Length) return;
        stops[index] = new CaretStop(x, line);
        set[index] = true;
    }

    private static void FillStops(CaretStop[] stops, bool[] set, int lineCount, float emptyX)
    {
        var last = new CaretStop(emptyX, 0);
        for (int i = 0; i < stops.Length; i++)
        {
            if (set[i]) last = stops[i] with { Line = Math.Min(stops[i].Line, Math.Max(0, lineCount - 1)) };
            stops[i] = last;
        }
    }
}
