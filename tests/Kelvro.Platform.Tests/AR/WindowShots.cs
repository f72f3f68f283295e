using StbImageSharp;

namespace Kelvro.Platform.Tests.AR;

/// <summary>Where window tests save their screenshots, and reading their pixels back.</summary>
internal static class WindowShots
{
    /// <summary>KELVRO_SCREENSHOT_DIR when set (docs/screenshots for the README), else a temporary folder; created.</summary>
    public static string Folder
    {
        get
        {
            var folder = Environment.GetEnvironmentVariable("KELVRO_SCREENSHOT_DIR") is { Length: > 0 } dir
                ? dir : Path.Combine(Path.GetTempPath(), "kelvro-screenshots");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>The pixel at (x, y) counted from the top-left corner, as the PNG stores it.</summary>
    public static (int R, int G, int B) PixelFromTop(ImageResult img, float x, float y)
    {
        int px = Math.Clamp((int)x, 0, img.Width - 1), py = Math.Clamp((int)y, 0, img.Height - 1);
        int i = (py * img.Width + px) * 3;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    /// <summary>The pixel at a screen position (origin bottom-left, y up), as the engine counts them.</summary>
    public static (int R, int G, int B) PixelFromBottom(ImageResult img, float x, float yUp) =>
        PixelFromTop(img, x, img.Height - 1 - (int)yUp);
}
