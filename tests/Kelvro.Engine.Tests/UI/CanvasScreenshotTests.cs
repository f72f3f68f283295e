/*
 * Draws UI canvases into a real Raylib window and checks the pixels of the captured frame. Each
 * test builds and steps a UiFixture world, opens a window, draws with CanvasRenderer.DrawAll and
 * reads the screen back into an image. The screen is cleared to magenta first, so pixels still in
 * that colour show where nothing was drawn. The sample test measures whole regions through Sample,
 * while the rotation test reads two points. Nested finally blocks free the image first, then the
 * cached GPU resources, then the window.
 */
using System.Numerics;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Rendering;
using Kelvro.Engine.UI.Text;
using Raylib_cs;
using Xunit.Abstractions;
using UiRect = Kelvro.Engine.UI.Rect;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Tests.UI;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because Raylib has a
/// single global window.
/// </summary>
[Collection(Kelvro.Engine.Tests.Hosting.WindowCollection.Name)]
public class CanvasScreenshotTests(ITestOutputHelper output)
{
    /// <summary>
    /// Passed to both the fixture and the window, so that screen rects and captured pixels share
    /// one scale; Sample also needs Height to flip y.
    /// </summary>
    private const int Width = 450, Height = 800;

    [WindowFact]
    public void Sample_canvas_draws_texts_buttons_list_field_and_popup()
    {
        using var ui = new UiFixture(Width, Height);
        var parts = SampleCanvas.Build(ui);
        ui.Host.Step();
        // The field is activated before the text is added, and the next step delivers the
        // characters to it.
        parts.Field.ActivateInputField();
        ui.World.Input.AddText("Işık Çağı");
        ui.Host.Step();
        parts.List.VerticalNormalizedPosition = 0.5f;
        ui.Host.Step(2);
        Assert.Equal("Işık Çağı", parts.Field.Value);

        var dir = Environment.GetEnvironmentVariable("KELVRO_SCREENSHOT_DIR") ?? Path.Combine(Path.GetTempPath(), "kelvro-screenshots");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "ui-sample.png");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Kelvro UI sample");
        // Without a GL context every draw below would call through null pointers and take the test process down.
        Assert.True(Raylib.IsWindowReady(), "the window and its GL context opened");
        try
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(255, 0, 255, 255));
            CanvasRenderer.DrawAll(ui.World);
            // Raylib batches its draws, so without this flush the last ones could be missing from
            // the capture. The capture itself comes before EndDrawing, which swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                Raylib.ExportImage(image, file);
                output.WriteLine($"Screenshot: {file}");
                Assert.True(FontLibrary.Default.LoadedRaylibFontCount > 0, "fonts were loaded for the texts");

                // The last number is the least share of the region that must stand out from its
                // main colour, such as 0.02 for 2 percent.
                foreach (var (name, rect, minInk) in new[]
                {
                    ("title", parts.Title.ScreenRect, 0.02f),
                    ("buttons", parts.Buttons.ScreenRect, 0.01f),
                    ("list", parts.List.GetComponent<RectTransform>()!.ScreenRect, 0.01f),
                    ("input field", parts.Field.GetComponent<RectTransform>()!.ScreenRect, 0.01f),
                    ("popup", parts.Popup.ScreenRect, 0.01f),
                })
                {
                    var (cleared, ink) = Sample(image, rect);
                    Assert.True(cleared < 0.01f, $"{name}: {cleared:P1} of the region is the clear colour (nothing drawn)");
                    Assert.True(ink >= minInk, $"{name}: only {ink:P2} of the region differs from its main colour (no text or detail)");
                }
                // The backdrop dims what lies under it: the page background reads darker than its own colour.
                var px = Raylib.GetImageColor(image, 10, Height / 2);
                // Engine colours run from 0 to 1 and pixels from 0 to 255, hence the factor 255. A
                // background red of 0.8 would give a limit of 0.8 * 255 * 0.7 = 142.8.
                Assert.True(px.R < SampleCanvas.Background.R * 255 * 0.7f, $"backdrop dims the page ({px.R})");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // Fonts and textures live in the GL context, so they are unloaded before CloseWindow
            // ends it.
            FontLibrary.Default.UnloadRaylibFonts();
            TextureCache.UnloadAll();
            Raylib.CloseWindow();
        }
    }

    [WindowFact]
    public void An_image_turned_about_z_is_drawn_turned_about_its_pivot()
    {
        using var ui = new UiFixture(Width, Height);
        var bar = ui.ImageRect("Spinner", size: new Vector2(300, 40));
        bar.Color = new Kelvro.Engine.Mathematics.Color(0, 1, 0);
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        ui.Host.Step();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Kelvro UI turn");
        // Without a GL context every draw below would call through null pointers and take the test process down.
        Assert.True(Raylib.IsWindowReady(), "the window and its GL context opened");
        try
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(255, 0, 255, 255));
            CanvasRenderer.DrawAll(ui.World);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                // 300 × 40 reference units are 125 × 17 pixels here; turned a quarter, the bar stands upright.
                var above = Raylib.GetImageColor(image, Width / 2, Height / 2 - 50);
                var beside = Raylib.GetImageColor(image, Width / 2 + 50, Height / 2);
                // Upright, the bar reaches about 62 pixels up and down from the centre but only
                // about 8 to each side. A point 50 above is therefore inside it and one 50 to the
                // side is outside; an unturned bar would give the opposite.
                Assert.True(above.G > 200 && above.R < 50, $"the upright bar covers the point above the pivot ({above.R},{above.G},{above.B})");
                Assert.True(beside.R > 200 && beside.G < 50, $"nothing is drawn beside the pivot ({beside.R},{beside.G},{beside.B})");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            TextureCache.UnloadAll();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Fractions of a screen region (y up) that are the clear colour, and that differ strongly from the region's commonest colour.</summary>
    private static (float Cleared, float Ink) Sample(Raylib_cs.Image image, UiRect rect)
    {
        var counts = new Dictionary<int, int>();
        var pixels = new List<Raylib_cs.Color>();
        // Rects have y up and images y down, so the top edge YMax becomes row Height - YMax. A
        // rect from y 100 to 300 in a height of 800 is read from row 502 to below 698: the inset
        // of 2 keeps its borders out, and the step of 2 reads about a quarter of the pixels.
        for (int y = (int)(Height - rect.YMax) + 2; y < Height - rect.YMin - 2; y += 2)
        for (int x = (int)rect.XMin + 2; x < rect.XMax - 2; x += 2)
        {
            if (x < 0 || y < 0 || x >= Width || y >= Height) continue;
            var c = Raylib.GetImageColor(image, x, y);
            pixels.Add(c);
            // Packs red, green and blue into one key, leaving alpha out; the shifts after the loop
            // unpack the commonest key again.
            int key = c.R << 16 | c.G << 8 | c.B;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // A region with no pixel inside the window counts as wholly cleared, so the caller's
        // checks fail, and the divisions below never see a zero count.
        if (pixels.Count == 0) return (1, 0);
        int main = counts.MaxBy(kv => kv.Value).Key;
        var m = new Vector3(main >> 16 & 255, main >> 8 & 255, main & 255);
        int cleared = pixels.Count(c => c.R > 240 && c.G < 15 && c.B > 240);
        // Distance is in RGB units: against white, a grey of 200 is about 95 away and counts as
        // ink, while a grey of 220 is about 61 away and does not.
        int ink = pixels.Count(c => Vector3.Distance(new Vector3(c.R, c.G, c.B), m) > 80);
        return (cleared / (float)pixels.Count, ink / (float)pixels.Count);
    }
}
