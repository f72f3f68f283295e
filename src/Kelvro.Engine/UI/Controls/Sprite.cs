using System.Buffers.Binary;
using System.Numerics;

namespace Kelvro.Engine.UI.Controls;

/// <summary>
/// An image an <see cref="Image"/> draws: a PNG or JPEG file, or RGBA pixels in memory, with its size in pixels and the nine-slice
/// border (left, bottom, right, top, in pixels) that stays unstretched in sliced images. The renderer loads the texture on first draw.
/// </summary>
public sealed class Sprite
{
    private Sprite(string name, int width, int height, string? path, byte[]? pixels)
    {
        Name = name;
        Width = width;
        Height = height;
        Path = path;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public string? Path { get; }

    /// <summary>RGBA, 4 bytes a pixel, rows from the top; null for a file sprite.</summary>
    public byte[]? Pixels { get; }

    /// <summary>Counts changes of <see cref="Pixels"/> made in place (a video surface), so the renderer uploads them again.</summary>
    public int Version { get; private set; }

    /// <summary>Tells the renderer that the in-memory <see cref="Pixels"/> changed.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Left, bottom, right, top border in pixels.</summary>
    public Vector4 Border { get; init; }

    public Vector2 Size => new(Width, Height);

    /// <summary>A sprite of a PNG file; its size is read from the file header.</summary>
    public static Sprite FromFile(string path, Vector4 border = default)
    {
        Span<byte> header = stackalloc byte[24];
        using (var f = File.OpenRead(path))
        {
            if (f.Read(header) < 24 || header[1] != (byte)'P' || header[2] != (byte)'N' || header[3] != (byte)'G')
                throw new InvalidDataException($"'{path}' is not a PNG image.");
        }
        int w = BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
        int h = BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
        return new Sprite(System.IO.Path.GetFileNameWithoutExtension(path), w, h, System.IO.Path.GetFullPath(path), null) { Border = border };
    }

    /// <summary>A sprite of PNG or JPEG bytes, decoded now (so its real size is known); invalid data throws <see cref="InvalidDataException"/>.</summary>
    public static Sprite Decode(string name, byte[] encoded)
    {
        StbImageSharp.ImageResult image;
        try { image = StbImageSharp.ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"Sprite '{name}' could not be decoded: {ex.Message}", ex);
        }
        return FromPixels(name, image.Width, image.Height, image.Data);
    }

    /// <summary>A sprite of a texture's pixels (copied, rows turned top-down).</summary>
    public static Sprite FromTexture(Kelvro.Engine.Rendering.Texture texture)
    {
        int row = texture.Width * 4;
        var rgba = new byte[texture.Pixels.Length];
        for (int y = 0; y < texture.Height; y++)
            Buffer.BlockCopy(texture.Pixels, y * row, rgba, (texture.Height - 1 - y) * row, row);
        return FromPixels(texture.Name, texture.Width, texture.Height, rgba);
    }

    public static Sprite FromPixels(string name, int width, int height, byte[] rgba, Vector4 border = default)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Sprite '{name}' needs {width}×{height}×4 bytes, got {rgba.Length}.", nameof(rgba));
        return new Sprite(name, width, height, null, rgba) { Border = border };
    }
}
