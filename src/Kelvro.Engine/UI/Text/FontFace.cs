/*
 * Reads the parts of a TrueType file that text layout needs and answers questions about them in em
 * units, so results can be multiplied by any font size. Load reads the bytes and Parse finds the
 * tables by tag, takes the metrics and advances, and has ReadCmap build the map from codepoint to
 * glyph. The constructor is private, so an instance comes only from a parse that found a positive
 * units-per-em and at least one mapped character.
 */
using System.Buffers.Binary;

namespace Kelvro.Engine.UI.Text;

/// <summary>
/// The metrics of one TrueType face read straight from its file (no graphics context): units per em, ascent, descent,
/// line gap and the advance of every mapped codepoint. Layout measures with these; the renderer draws the same file.
/// </summary>
public sealed class FontFace
{
    private readonly Dictionary<int, ushort> _glyphOf;
    /// <summary>
    /// Indexed by glyph, in font units; it may be shorter than the number of glyphs, see AdvanceEm.
    /// </summary>
    private readonly ushort[] _advances;

    private FontFace(string path, int unitsPerEm, int ascent, int descent, int lineGap, Dictionary<int, ushort> glyphOf, ushort[] advances)
    {
        Path = path;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        _glyphOf = glyphOf;
        _advances = advances;
    }

    public string Path { get; }
    public int UnitsPerEm { get; }
    public int Ascent { get; }

    /// <summary>Below the baseline, negative as stored in the file.</summary>
    public int Descent { get; }
    public int LineGap { get; }

    public IEnumerable<int> Codepoints => _glyphOf.Keys;

    public int CodepointCount => _glyphOf.Count;

    public bool HasGlyph(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>The advance of <paramref name="codepoint"/> at one em; an unmapped one measures as the missing glyph.</summary>
    public float AdvanceEm(int codepoint)
    {
        // A failed lookup leaves glyph at 0, the index of the missing glyph, so the result needs
        // no check.
        _glyphOf.TryGetValue(codepoint, out var glyph);
        // Glyphs past the end share the last advance, which is how fixed-width fonts keep the
        // table short: with 3 advances, glyph 10 uses index 2.
        var metric = _advances.Length == 0 ? 0 : _advances[Math.Min(glyph, _advances.Length - 1)];
        return metric / (float)UnitsPerEm;
    }

    public float AscentEm => Ascent / (float)UnitsPerEm;

    /// <summary>Ascent minus descent, per em: the height the renderer's pixel size stands for.</summary>
    public float HeightEm => (Ascent - Descent) / (float)UnitsPerEm;

    public float LineHeightEm => (Ascent - Descent + LineGap) / (float)UnitsPerEm;

    public static FontFace Load(string path) => Parse(path, File.ReadAllBytes(path));

    /// <summary>Reads the head, hhea, hmtx and cmap tables. Throws <see cref="InvalidDataException"/> for a file it cannot read.</summary>
    public static FontFace Parse(string path, byte[] data)
    {
        var span = data.AsSpan();
        try
        {
            int numTables = U16(span, 4);
            var tables = new Dictionary<string, (int Offset, int Length)>();
            for (int i = 0; i < numTables; i++)
            {
                // The table directory starts at byte 12 with 16 bytes per record: tag, checksum,
                // offset and length. The checksum is not read.
                int rec = 12 + i * 16;
                var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                tables[tag] = ((int)U32(span, rec + 8), (int)U32(span, rec + 12));
            }
            var head = Table(tables, "head");
            var hhea = Table(tables, "hhea");
            var hmtx = Table(tables, "hmtx");
            var cmap = Table(tables, "cmap");
            int upm = U16(span, head + 18);
            int ascent = I16(span, hhea + 4), descent = I16(span, hhea + 6), gap = I16(span, hhea + 8);
            int metrics = U16(span, hhea + 34);
            var advances = new ushort[metrics];
            // Each entry is 4 bytes, the advance followed by the left side bearing, of which only
            // the advance is kept.
            for (int i = 0; i < metrics; i++) advances[i] = U16(span, hmtx + i * 4);
            var map = ReadCmap(span, cmap);
            if (upm <= 0 || map.Count == 0) throw new InvalidDataException("no usable metrics or character map");
            return new FontFace(path, upm, ascent, descent, gap, map, advances);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException or KeyNotFoundException)
        {
            // Truncated files and bad offsets surface as range errors from slicing. Giving them
            // the same type as the explicit checks lets callers catch one exception, as
            // FontLibrary does to skip a fallback face.
            throw new InvalidDataException($"'{path}' is not a readable TrueType font: {ex.Message}", ex);
        }
    }

    private static int Table(Dictionary<string, (int Offset, int Length)> tables, string tag) =>
        tables.TryGetValue(tag, out var t) ? t.Offset : throw new InvalidDataException($"missing '{tag}' table");

    private static Dictionary<int, ushort> ReadCmap(ReadOnlySpan<byte> s, int cmap)
    {
        int count = U16(s, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(s, rec), encoding = U16(s, rec + 2);
            int offset = cmap + (int)U32(s, rec + 4);
            int format = U16(s, offset);
            // Accepts platform 0 (Unicode) and platform 3 (Windows) with encoding 1 for the basic
            // plane or 10 for the full range.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            // Format 12 wins over 4 because it also reaches codepoints above 0xFFFF, such as
            // emoji; among equal formats the first one stays.
            if (format > bestFormat) { best = offset; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        var map = new Dictionary<int, ushort>();
        if (bestFormat == 12)
        {
            uint groups = U32(s, best + 12);
            for (int g = 0; g < groups; g++)
            {
                int rec = best + 16 + g * 12;
                uint start = U32(s, rec), end = U32(s, rec + 4), glyph = U32(s, rec + 8);
                // Glyphs in a group run in step with the codepoints: start 65 with glyph 36 maps
                // 67 to 38. The cap at the last Unicode codepoint bounds the loop when a file
                // gives a huge end.
                for (uint c = start; c <= end && c <= 0x10FFFF; c++) map[(int)c] = (ushort)(glyph + (c - start));
            }
            return map;
        }
        int segX2 = U16(s, best + 6);
        // Four parallel arrays of 2-byte entries, with 2 bytes of padding after the first. With
        // segX2 8 there are 4 segments, and the arrays start at best + 14, 24, 32 and 40.
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int seg = 0; seg < segX2 / 2; seg++)
        {
            int end = U16(s, ends + seg * 2), start = U16(s, starts + seg * 2);
            short delta = I16(s, deltas + seg * 2);
            int rangeAt = ranges + seg * 2;
            int range = U16(s, rangeAt);
            // 0xFFFF is left out because it only marks the closing segment.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits, as the format demands: codepoint 65 with delta -29
                // gives glyph 36.
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // A nonzero range is a byte offset counted from its own place in the file,
                    // which is why rangeAt is part of the address.
                    glyph = U16(s, rangeAt + range + (c - start) * 2);
                    // Zero means no glyph and must not be shifted by delta, or it would turn into
                    // a real one.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                // Unmapped codepoints stay out of the map so that HasGlyph is false for them and
                // FontFamily can try a fallback face.
                if (glyph != 0) map[c] = (ushort)glyph;
            }
        }
        return map;
    }

    /// <summary>
    /// TrueType numbers are big-endian. Slice checks the bounds, and Parse relies on the exception
    /// it throws.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    private static short I16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));
}
