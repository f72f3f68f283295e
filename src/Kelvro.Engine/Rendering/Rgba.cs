/*
 * Holds a colour as four floats and converts it to and from bytes and hex text. Parse wraps
 * TryParse, which packs the digits into one uint and hands its bytes to FromBytes; ToHex goes the
 * other way, rounding to 8 bits. The constructor and the arithmetic don't clamp, so channels can
 * leave 0..1 until ToHex limits them.
 */
using System.Globalization;

namespace Kelvro.Engine.Rendering;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static readonly Rgba Gray = new(0.5f, 0.5f, 0.5f);

    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the leading '#' is optional).</summary>
    public static Rgba Parse(string hex)
    {
        if (TryParse(hex, out var color)) return color;
        throw new FormatException($"'{hex}' is not a colour: expected #RRGGBB or #RRGGBBAA.");
    }

    public static bool TryParse(string? hex, out Rgba color)
    {
        // On failure the caller gets all zeros, equal to Clear, since default skips the alpha
        // default of 1.
        color = default;
        if (string.IsNullOrWhiteSpace(hex)) return false;
        var s = hex.Trim().TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits gain an opaque alpha byte, so red is on top for both lengths: FF8000 becomes
        // FF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>UI colours can be used wherever a rendering colour is expected (safe-area strips, materials).</summary>
    public static implicit operator Rgba(UI.Color c) => new(c.R, c.G, c.B, c.A);

    public Rgba WithAlpha(float alpha) => this with { A = alpha };

    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Perceived brightness 0..1, for choosing a readable colour over this one.</summary>
    public float Luminance => 0.2126f * R + 0.7152f * G + 0.0722f * B;

    public string ToHex()
    {
        // Gray's 0.5 gives 127.5, rounded to 128, hence #808080.
        static int Ch(float c) => (int)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);
        // Alpha is dropped only from 1 up, and TryParse restores it as 255.
        return A >= 1f
            ? $"#{Ch(R):X2}{Ch(G):X2}{Ch(B):X2}"
            : $"#{Ch(R):X2}{Ch(G):X2}{Ch(B):X2}{Ch(A):X2}";
    }
}
