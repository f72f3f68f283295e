/*
 * Checks the font library against a real Raylib window, since fonts become textures only with a
 * live GL context. Each test prepares its faces first, opens a small window, asks the library for
 * Raylib fonts and draws with them. One covers a face whose file has vanished, the other a code
 * point found only in a fallback face, judged by pixels read back from the screen. Cleanup runs in
 * finally blocks, fonts before window.
 */
using System.Numerics;
using Kelvro.Engine.UI.Text;
using Raylib_cs;

namespace Kelvro.Engine.Tests.UI;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because Raylib keeps one
/// global window per process.
/// </summary>
[Collection(Kelvro.Engine.Tests.Hosting.WindowCollection.Name)]
public class FontLibraryWindowTests
{
    [WindowFact]
    public void A_face_whose_file_cannot_be_read_draws_with_the_built_in_font_and_a_readable_face_with_its_own()
    {
        var file = Path.Combine(Path.GetTempPath(), "kelvro-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.Copy(Path.Combine(FontLibrary.Default.Folder, "DejaVuSans.ttf"), file);
        // The face is loaded while the file still exists and the file is deleted afterwards, so
        // what fails is the later read for rasterizing.
        var gone = FontFace.Load(file);
        File.Delete(file);
        var fonts = new FontLibrary(FontLibrary.Default.Folder);

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(200, 100, "Kelvro fonts");
        Assert.True(Raylib.IsWindowReady(), "the window and its GL context opened");
        try
        {
            var fallback = fonts.GetRaylibFont(gone, 20);
            Assert.True(fallback.GlyphCount > 0, "an unreadable face never gives an empty font");
            // A matching texture id proves that this is the built-in font itself, and the count of
            // 0 below shows that the library does not record it as one it loaded.
            Assert.Equal(Raylib.GetFontDefault().Texture.Id, fallback.Texture.Id);
            Assert.Equal(0, fonts.LoadedRaylibFontCount);
            var own = fonts.GetRaylibFont(fonts.DefaultFamily.Regular, 20);
            Assert.True(own.GlyphCount > 0 && own.Texture.Id != fallback.Texture.Id, "a readable face is rasterized itself");
            Assert.Equal(1, fonts.LoadedRaylibFontCount);

            // An empty font would take the process down here.
            Raylib.BeginDrawing();
            Raylib.DrawTextCodepoint(fonts.GetRaylibFont(gone, 20), 'A', Vector2.Zero, 20, Color.Black);
            Raylib.DrawTextCodepoint(own, 'A', new Vector2(30, 0), 20, Color.Black);
            Raylib.EndDrawing();
        }
        finally
        {
            // Font textures belong to the window's GL context, so they must be released before
            // CloseWindow destroys it.
            fonts.UnloadRaylibFonts();
            Raylib.CloseWindow();
        }
    }

    [WindowFact]
    public void An_emoji_draws_the_fallback_face_s_glyph_and_not_a_question_mark()
    {
        var path = FontLibrary.FallbackFontPaths.FirstOrDefault(File.Exists);
        Assert.True(path is not null, "no fallback face: tools/setup.sh installs fonts-symbola");
        // System fallbacks are off so that the face added below is the one FaceFor has to find.
        var fonts = new FontLibrary(FontLibrary.Default.Folder, systemFallbacks: false);
        var fallback = FontFace.Load(path!);
        fonts.AddFallback(fallback);
        const int smile = 0x1F600;
        var face = fonts.DefaultFamily.FaceFor(FontStyle.Normal, smile);
        Assert.Same(fallback, face);

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(200, 100, "Kelvro fallback");
        Assert.True(Raylib.IsWindowReady(), "the window and its GL context opened");
        try
        {
            var own = fonts.GetRaylibFont(fonts.DefaultFamily.Regular, 40);
            var emoji = fonts.GetRaylibFont(face, 40, smile);
            Assert.True(emoji.GlyphCount <= 2, "a large face is rasterized only with what is drawn from it");
            // GetGlyphIndex can answer with a substitute glyph for a missing code point, so the
            // index alone proves little; comparing the glyph's Value does.
            Assert.True(Raylib.GetGlyphIndex(emoji, smile) >= 0 && Raylib.GetGlyphInfo(emoji, smile).Value == smile, "the emoji's own glyph");
            Image shot = default;
            // Two identical frames put the same picture in both buffers of a double-buffered
            // window, whichever one the screenshot reads.
            for (int frame = 0; frame < 2; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.White);
                Raylib.DrawTextCodepoint(own, '?', new Vector2(10, 20), 40, Color.Black);
                Raylib.DrawTextCodepoint(emoji, smile, new Vector2(110, 20), 40, Color.Black);
                Raylib.EndDrawing();
            }
            shot = Raylib.LoadImageFromScreen();
            try
            {
                // Counts dark pixels in a box 60 wide and 70 high starting at x0. Black is drawn
                // on white, so the red channel is enough.
                int Ink(int x0) { int n = 0; for (int y = 10; y < 80; y++) for (int x = x0; x < x0 + 60; x++) if (Raylib.GetImageColor(shot, x, y).R < 128) n++; return n; }
                // Each box starts 5 pixels left of its glyph: x 5 to 64 for the question mark
                // drawn at 10, x 105 to 164 for the emoji drawn at 110.
                int question = Ink(5), drawn = Ink(105);
                Assert.True(drawn > question * 2, $"the emoji is a glyph of its own ({drawn} dark pixels against the question mark's {question})");
            }
            finally
            {
                Raylib.UnloadImage(shot);
            }
        }
        finally
        {
            fonts.UnloadRaylibFonts();
            Raylib.CloseWindow();
        }
    }
}
