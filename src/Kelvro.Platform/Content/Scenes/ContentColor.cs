/*
 * Converts between colour text and four bytes by packing the channels into one unsigned integer,
 * red highest.
 */
using System.Globalization;

namespace Kelvro.Platform.Content.Scenes;

/// <summary>An sRGB colour with alpha, written "#RRGGBB" or "#RRGGBBAA" in scene descriptions.</summary>
public readonly record struct ContentColor(byte R, byte G, byte B, byte A)
{
    public static readonly ContentColor White = new(255, 255, 255, 255);

    public static bool TryParse(string? text, out ContentColor color)
    {
        color = White;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value)) return false;
        // Six digits gain an opaque alpha byte: "#102030" parses to 0x102030 and becomes
        // 0x102030FF, so both forms unpack with the same shifts.
        if (text.Length == 7) value = (value << 8) | 0xFF;
        color = new ContentColor((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
