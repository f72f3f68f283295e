using System.Numerics;

namespace Kelvro.App.Photo;

/// <summary>
/// The square photo frame's geometry: its place on the canvas (canvas units, offset from the canvas's lower-left corner)
/// with the two bands beside it, and the screen rectangle a capture reads for it.
/// </summary>
public static class PhotoFrame
{
    /// <summary>Frame position and size, and the thickness of each band, for a canvas of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static (Vector2 Position, Vector2 Size, float Band, bool Portrait) Layout(float width, float height)
    {
        bool portrait = width / 2 < height / 2;
        return portrait
            ? (new Vector2(0, (height - width) / 2), new Vector2(width, width), (height - width) / 2, true)
            : (new Vector2((width - height) / 2, 0), new Vector2(height, height), (width - height) / 2, false);
    }

    /// <summary>
    /// The pixels a capture reads: the frame scaled by screen width / canvas width, each value truncated toward zero,
    /// and the part of that rectangle that lies on the screen (origin at the screen's lower-left corner).
    /// </summary>
    public static (int X, int Y, int Width, int Height, int ReadWidth, int ReadHeight) CaptureRect(int screenWidth, int screenHeight,
        float canvasWidth, Vector2 framePosition, Vector2 frameSize)
    {
        double s = screenWidth / (double)canvasWidth;
        int x = (int)(s * framePosition.X), y = (int)(s * framePosition.Y);
        int w = (int)(s * frameSize.X), h = (int)(s * frameSize.Y);
        return (x, y, w, h, Math.Clamp(w, 0, Math.Max(0, screenWidth - x)), Math.Clamp(h, 0, Math.Max(0, screenHeight - y)));
    }
}
