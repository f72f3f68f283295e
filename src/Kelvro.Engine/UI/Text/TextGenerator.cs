using Kelvro.Engine.Mathematics;
namespace Kelvro.Engine.UI.Text;

/// <summary>
/// Lays out text: rich-text parsing, word wrapping (a word longer than the width breaks inside), alignment, vertical truncation
/// and best fit (the largest whole size between a minimum and a maximum at which the text fits). A text fits when every line
/// is shown and no word had to break inside. The fitted layouts (<see cref="GenerateFitted"/>, <see cref="GenerateBestFit"/>)
/// of a truncating text that does not fit even at its smallest size end its last shown line with an ellipsis, so a text is
/// never cut without one. Pure and headless.
/// </summary>
public static class TextGenerator
{
    private const float Epsilon = 0.01f;

    /// <summary>Lays out at the settings' size as it comes: lines that do not fit are hidden, a word wider than a line breaks inside.</summary>
    public static TextLayout Generate(string text, in TextSettings settings) =>
        Layout(RichText.Parse(text ?? string.Empty, settings.Style, settings.RichText), text?.Length ?? 0, settings, settings.FontSize, false);

    /// <summary>
    /// Lays out at the settings' size when the text is shown whole; else at the largest whole size down to
    /// <paramref name="minSize"/> at which it is; else at <paramref name="minSize"/> with the ellipsis. Shown whole means
    /// no word broken inside and, for a truncating text, no line hidden; a text that runs on below or sideways (overflow)
    /// is shown whole wherever it ends.
    /// </summary>
    public static TextLayout GenerateFitted(string text, in TextSettings settings, float minSize)
    {
        var chars = RichText.Parse(text ?? string.Empty, settings.Style, settings.RichText);
        int length = text?.Length ?? 0;
        var full = Layout(chars, length, settings, settings.FontSize, false);
        if (full.ShownWhole || minSize >= settings.FontSize) return full;
        int lo = (int)MathF.Ceiling(minSize), hi = (int)MathF.Ceiling(settings.FontSize) - 1;
        return Search(chars, length, settings, lo, hi, l => l.ShownWhole) ?? Layout(chars, length, settings, minSize, true);
    }

    /// <summary>
    /// Lays out at the largest whole size in [<paramref name="minSize"/>, <paramref name="maxSize"/>] that fits, or at the
    /// minimum (with the ellipsis where it is not shown whole).
    /// </summary>
    public static TextLayout GenerateBestFit(string text, in TextSettings settings, int minSize, int maxSize)
    {
        var chars = RichText.Parse(text ?? string.Empty, settings.Style, settings.RichText);
        int length = text?.Length ?? 0;
        if (maxSize < minSize) maxSize = minSize;
        return Search(chars, length, settings, minSize, maxSize, l => l.Fits) ?? Layout(chars, length, settings, minSize, true);
    }

    private static TextLayout? Search(List<StyledChar> chars, int length, in TextSettings settings, int lo, int hi, Func<TextLayout, bool> fits)
    {
        TextLayout? best = null;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var layout = Layout(chars, length, settings, mid, false);
            if (fits(layout)) { best = layout; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    private static TextLayout Layout(List<StyledChar> chars, int sourceLength, in TextSettings s, float fontSize, bool ellipsis)
    {
        float sizeScale = s.FontSize > 0 ? fontSize / s.FontSize : 1f;
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        var family = s.Family;
        var rawLines = new List<(int Start, int End, int VisibleEnd)>();
        var advances = new float[chars.Count];
        for (int i = 0; i < chars.Count; i++)
            advances[i] = chars[i].Codepoint == '\n' ? 0 : family.FaceFor(chars[i].Style, chars[i].Codepoint).AdvanceEm(chars[i].Codepoint) * SizeOf(chars[i], fontSize, sizeScale);

        int lineStart = 0, lastSpace = -1;
        int firstBroken = -1;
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
                if (lastSpace < lineStart && firstBroken < 0) firstBroken = rawLines.Count;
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
        // With the ellipsis, the last line shown before hidden ones loses what does not fit beside an ellipsis; a word that
        // would break inside ends its line there instead of going on below.
        int ellipsisLine = -1;
        float ellipsisWidth = 0;
        List<StyledChar>? ellipsisChars = null;
        if (ellipsis)
        {
            int shown = s.VerticalOverflow == VerticalWrapMode.Truncate ? 0 : rawLines.Count;
            float y = 0;
            if (shown == 0)
                foreach (var (start, end, _) in rawLines)
                {
                    float h = LineSize(chars, start, end, fontSize, sizeScale) * regular.LineHeightEm * s.LineSpacing;
                    if (y + h > s.Height + Epsilon) break;
                    y += h;
                    shown++;
                }
            if (firstBroken >= 0) shown = Math.Min(shown, firstBroken + 1);
            if (shown > 0 && shown < rawLines.Count)
            {
                ellipsisLine = shown - 1;
                var (start, end, visibleEnd) = rawLines[ellipsisLine];
                var like = chars[Math.Max(start, Math.Min(visibleEnd, chars.Count) - 1)];
                ellipsisChars = Ellipsis(family.Get(like.Style), like);
                foreach (var c in ellipsisChars) ellipsisWidth += family.Get(c.Style).AdvanceEm(c.Codepoint) * SizeOf(c, fontSize, sizeScale);
                float w = 0;
                for (int k = start; k < visibleEnd; k++) w += advances[k];
                int cut = visibleEnd;
                while (cut > start && w + ellipsisWidth > s.Width + Epsilon) w -= advances[--cut];
                rawLines[ellipsisLine] = (start, end, TrimEnd(chars, start, cut));
            }
        }

        var glyphs = new List<TextGlyph>(chars.Count);
        var lines = new List<TextLine>(rawLines.Count);
        var stops = new CaretStop[sourceLength + 1];
        var stopSet = new bool[sourceLength + 1];
        float top = 0, maxWidth = 0, shownHeight = 0;
        bool fits = true, hidden = ellipsisLine >= 0;
        float hAlign = (int)s.Alignment % 3 * 0.5f;
        for (int li = 0; li < rawLines.Count; li++)
        {
            var (start, end, visibleEnd) = rawLines[li];
            float lineSize = LineSize(chars, start, end, fontSize, sizeScale);
            float height = lineSize * regular.LineHeightEm * s.LineSpacing;
            float width = 0;
            for (int k = start; k < visibleEnd; k++) width += advances[k];
            float textWidth = width;
            if (li == ellipsisLine) width += ellipsisWidth;
            maxWidth = MathF.Max(maxWidth, width);
            bool shown = (s.VerticalOverflow == VerticalWrapMode.Overflow || top + height <= s.Height + Epsilon) && (ellipsisLine < 0 || li <= ellipsisLine);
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
                    // Smaller runs, and glyphs of a fallback face, share the line's baseline.
                    var face = family.FaceFor(c.Style, c.Codepoint);
                    float baselineShift = (lineSize - size) * regular.AscentEm + (regular.AscentEm - face.AscentEm) * size;
                    glyphs.Add(new TextGlyph(c.Codepoint, gx, top + baselineShift, advances[k], size, face, c.Color, c.SourceIndex));
                }
                gx += advances[k];
                if (k + 1 == end || chars[k + 1].SourceIndex > c.SourceIndex + 1)
                    MarkStop(stops, stopSet, c.SourceIndex + (c.Codepoint > 0xFFFF ? 2 : 1), gx, lines.Count);
            }
            if (li == ellipsisLine && shown && ellipsisChars is not null)
            {
                float ex = lineX + textWidth;
                foreach (var c in ellipsisChars)
                {
                    float size = SizeOf(c, fontSize, sizeScale), advance = family.Get(c.Style).AdvanceEm(c.Codepoint) * size;
                    glyphs.Add(new TextGlyph(c.Codepoint, ex, top + (lineSize - size) * regular.AscentEm, advance, size, family.Get(c.Style), c.Color, c.SourceIndex));
                    ex += advance;
                }
            }
            hidden |= !shown;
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
        return new TextLayout(glyphs, lines, maxWidth, top, fontSize, fits && firstBroken < 0 && ellipsisLine < 0, stops.ToList())
        {
            ShownWhole = !hidden && firstBroken < 0,
        };
    }

    private static float LineSize(List<StyledChar> chars, int start, int end, float fontSize, float sizeScale)
    {
        float lineSize = fontSize;
        for (int k = start; k < end; k++) lineSize = MathF.Max(lineSize, SizeOf(chars[k], fontSize, sizeScale));
        return lineSize;
    }

    // The ellipsis in the style of the character it follows: one glyph, or three dots where the face has none.
    private static List<StyledChar> Ellipsis(FontFace face, StyledChar like)
    {
        var one = like with { Codepoint = 0x2026 };
        return face.HasGlyph(0x2026) ? [one] : [one with { Codepoint = '.' }, one with { Codepoint = '.' }, one with { Codepoint = '.' }];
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
