using System.Runtime.CompilerServices;
using Kelvro.Engine.Core;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// Reads rectangles of the frame being drawn. A request made during a frame is served by the window after that frame's
/// 3D world and interface are drawn and before the simulated status bar, so a routine that waits for the end of the frame
/// finds it filled with what the app drew. A world without a window serves black pixels of the asked size. Main thread only.
/// </summary>
public sealed class FrameCapture
{
    private static readonly ConditionalWeakTable<World, FrameCapture> ByWorld = new();
    private readonly List<FrameCaptureRequest> _pending = new();

    public static FrameCapture For(World world) => ByWorld.GetValue(world, _ => new FrameCapture());

    /// <summary>Asks for the rectangle at (<paramref name="x"/>, <paramref name="y"/>) from the lower-left corner, in pixels.</summary>
    public FrameCaptureRequest Request(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A capture of {width}×{height} pixels has no pixels.");
        // Requests read without a window to serve them are done with.
        _pending.RemoveAll(r => r.IsRead);
        var request = new FrameCaptureRequest(x, y, width, height);
        _pending.Add(request);
        return request;
    }

    internal bool HasPending => _pending.Count > 0;

    /// <summary>
    /// Fills the waiting requests from a frame of <paramref name="frameWidth"/> × <paramref name="frameHeight"/> RGBA pixels,
    /// rows from the top; parts of a rectangle outside the frame stay black.
    /// </summary>
    internal void Serve(byte[] rgbaTopDown, int frameWidth, int frameHeight)
    {
        foreach (var request in _pending)
        {
            var pixels = new byte[request.Width * request.Height * 4];
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            for (int row = 0; row < request.Height; row++)
            {
                int frameRow = frameHeight - 1 - (request.Y + row);
                if (frameRow < 0 || frameRow >= frameHeight) continue;
                int x0 = Math.Max(0, request.X), x1 = Math.Min(frameWidth, request.X + request.Width);
                if (x1 <= x0) continue;
                Buffer.BlockCopy(rgbaTopDown, (frameRow * frameWidth + x0) * 4, pixels, (row * request.Width + x0 - request.X) * 4, (x1 - x0) * 4);
            }
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            request.Serve(new Texture("Capture", request.Width, request.Height, pixels));
        }
        _pending.Clear();
    }
}
