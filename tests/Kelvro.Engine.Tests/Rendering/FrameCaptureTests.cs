/*
 * Checks frame captures from the request to the pixels, with and without a window, and the PNG
 * encoding of the textures they give. A capture is requested for a rectangle of the screen during
 * a frame and its Texture is read once that frame has been drawn. The window test uses
 * CaptureProbe to do both from inside a routine, while the headless test steps the host between
 * the two.
 */
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Tests.Hosting;
using StbImageSharp;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class FrameCaptureTests
{
    [Fact]
    public void Headless_a_capture_is_black_of_the_asked_size_and_encodes_as_rgb_png()
    {
        using var host = new HeadlessHost();
        var request = FrameCapture.For(host.World).Request(10, 20, 30, 12);
        host.Step();

        var texture = request.Texture;
        // With no window nothing serves the request, yet its texture can still be read and has the
        // requested size.
        Assert.False(request.IsServed);
        Assert.Equal((30, 12), (texture.Width, texture.Height));
        var png = ImageResult.FromMemory(texture.EncodePng(), ColorComponents.Default);
        // SourceComp tells what the file itself holds, so this checks that alpha was left out of
        // the PNG rather than dropped by the decoder.
        Assert.Equal((30, 12, ColorComponents.RedGreenBlue), (png.Width, png.Height, png.SourceComp));
        Assert.All(png.Data, b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_png_keeps_the_bottom_up_rows_the_right_way_round()
    {
        var pixels = new byte[2 * 2 * 4];
        // Bottom row red, top row blue.
        for (int i = 0; i < 2; i++) { pixels[i * 4] = 255; pixels[i * 4 + 3] = 255; }
        // Pixels 2 and 3 form the second row in memory, which is the top one; byte 2 of each RGBA
        // pixel is blue.
        for (int i = 2; i < 4; i++) { pixels[i * 4 + 2] = 255; pixels[i * 4 + 3] = 255; }
        var png = ImageResult.FromMemory(new Texture("t", 2, 2, pixels).EncodePng(), ColorComponents.RedGreenBlue);
        // The decoder returns the top row first, so the data must begin with blue and end with
        // red.
        Assert.Equal(new byte[] { 0, 0, 255 }, png.Data[..3]);
        Assert.Equal(new byte[] { 255, 0, 0 }, png.Data[^3..]);
    }

    [WindowFact]
    public void In_the_window_an_end_of_frame_routine_finds_what_was_drawn_without_the_status_bar()
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvro-window-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new WindowHostOptions { DataDir = data, TargetFps = 0, ConsoleLog = false, FileLog = false });
        // Red does not occur in the sky, so any of the strip that got into the capture would show
        // in the top row.
        SafeAreaColors.Set(new Color(1f, 0f, 0f), new Color(1f, 0f, 0f));
        var scene = SampleScene3D.Build(data);
        host.RunFrames(3);
        int w = host.World.Screen.Width, h = host.World.Screen.Height;
        FrameCaptureRequest? request = null;
        Texture? read = null;
        var owner = new Kelvro.Engine.Core.GameObject("Capturer").AddComponent<Kelvro.Engine.Tests.Rendering.CaptureProbe>();
        owner.Run(() => request = FrameCapture.For(host.World).Request(0, 0, w, h), t => read = t);
        host.RunFrames(2);

        Assert.True(request!.IsServed, "the window served the request");
        Assert.Equal((w, h), (read!.Width, read.Height));
        var sky = read.Sample(0.5f, 0.5f);
        Assert.True(sky.B > 0.5f, $"the view's middle shows the sky, found {sky}");
        // Sample counts v from the bottom, so 0.999 lands at the very top of the capture.
        var top = read.Sample(0.5f, 0.999f);
        Assert.False(top.R > 0.9f && top.G < 0.1f, $"the red status-bar strip is not in the capture, found {top}");
    }
}
