using StbImageSharp;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// An RGBA image kept in memory, rows bottom-up (so texture coordinate v = 0 is the bottom edge). The window uploads it
/// on first use; <see cref="Release"/> frees the GPU copy. Decoding works headless.
/// </summary>
public sealed class Texture
{
    private int _version;

    public Texture(string name, int width, int height, byte[] rgbaBottomUp)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}' has no pixels.");
        if (rgbaBottomUp.Length != width * height * 4)
            throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes of RGBA, got {rgbaBottomUp.Length}.", nameof(rgbaBottomUp));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgbaBottomUp;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, bottom row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Repeat (true) or clamp at the edges when coordinates leave 0..1.</summary>
    public bool Repeat { get; set; } = true;

    internal int Version => _version;

    /// <summary>Decodes a PNG or JPEG file.</summary>
    public static Texture Load(string path) => Decode(Path.GetFileName(path), File.ReadAllBytes(path));

    /// <summary>Decodes PNG, JPEG, BMP or TGA bytes.</summary>
    public static Texture Decode(string name, byte[] encoded)
    {
        ImageResult image;
        try { image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"Texture '{name}' could not be decoded: {ex.Message}", ex);
        }
        return new Texture(name, image.Width, image.Height, FlipRows(image.Data, image.Width, image.Height));
    }

    /// <summary>A one-colour texture, handy for tests and placeholders.</summary>
    public static Texture Solid(string name, Color color, int size = 2)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = ToByte(color.R);
            px[i + 1] = ToByte(color.G);
            px[i + 2] = ToByte(color.B);
            px[i + 3] = ToByte(color.A);
        }
        return new Texture(name, size, size, px);
    }

    /// <summary>The colour at texture coordinates (u, v), nearest pixel, v = 0 at the bottom.</summary>
    public Color Sample(float u, float v)
    {
        u = Repeat ? u - MathF.Floor(u) : Math.Clamp(u, 0f, 1f);
        v = Repeat ? v - MathF.Floor(v) : Math.Clamp(v, 0f, 1f);
        int x = Math.Min(Width - 1, (int)(u * Width));
        int y = Math.Min(Height - 1, (int)(v * Height));
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>The pixels as a PNG of 24-bit RGB (alpha left out), rows from the top as the format stores them.</summary>
    public byte[] EncodePng()
    {
        var rgb = new byte[Width * Height * 3];
        for (int y = 0; y < Height; y++)
        {
            int from = (Height - 1 - y) * Width * 4, to = y * Width * 3;
            for (int x = 0; x < Width; x++, from += 4, to += 3)
            {
                rgb[to] = Pixels[from];
                rgb[to + 1] = Pixels[from + 1];
                rgb[to + 2] = Pixels[from + 2];
            }
        }
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgb, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }

    /// <summary>Tells the renderer that <see cref="Pixels"/> changed.</summary>
    public void MarkChanged() => _version++;

    /// <summary>Frees the GPU copy; drawing it again uploads it again.</summary>
    public void Release() => GpuRelease?.Invoke(this);

    /// <summary>Set by the window renderer so released textures leave the GPU; null headless.</summary>
    /// <remarks>Per thread: only the window's thread has the GL context; worlds on other threads (tests) never reach it.</remarks>
    internal static Action<Texture>? GpuRelease
    {
        get => _gpuRelease;
        set => _gpuRelease = value;
    }

    [ThreadStatic] private static Action<Texture>? _gpuRelease;

    internal static byte ToByte(float c) => (byte)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);

    private static byte[] FlipRows(byte[] topDown, int width, int height)
    {
        var result = new byte[topDown.Length];
        int row = width * 4;
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(topDown, y * row, result, (height - 1 - y) * row, row);
        return result;
    }
}
