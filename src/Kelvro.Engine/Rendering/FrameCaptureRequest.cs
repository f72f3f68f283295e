namespace Kelvro.Engine.Rendering;

/// <summary>
/// One rectangle of a drawn frame asked of <see cref="FrameCapture"/>: pixels, origin at the screen's lower-left corner.
/// Read <see cref="Texture"/> at the end of the frame it was asked in.
/// </summary>
public sealed class FrameCaptureRequest
{
    private Texture? _served;

    internal FrameCaptureRequest(int x, int y, int width, int height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Whether a window has filled the request with what it drew.</summary>
    public bool IsServed { get; private set; }

    /// <summary>The pixels read (rows bottom-up, opaque); black where nothing was drawn, as in a world without a window.</summary>
    public Texture Texture
    {
        get
        {
            IsRead = true;
            return _served ??= Blank();
        }
    }

    internal bool IsRead { get; private set; }

    internal void Serve(Texture texture)
    {
        _served = texture;
        IsServed = true;
    }

    private Texture Blank()
    {
        var pixels = new byte[Math.Max(1, Width) * Math.Max(1, Height) * 4];
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return new Texture("Capture", Math.Max(1, Width), Math.Max(1, Height), pixels);
    }
}
