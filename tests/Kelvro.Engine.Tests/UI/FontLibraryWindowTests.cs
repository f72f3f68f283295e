using System.Numerics;
using Kelvro.Engine.UI.Text;
using Raylib_cs;

namespace Kelvro.Engine.Tests.UI;

[Collection(Kelvro.Engine.Tests.Hosting.WindowCollection.Name)]
public class FontLibraryWindowTests
{
    [WindowFact]
    public void A_face_whose_file_cannot_be_read_draws_with_the_built_in_font_and_a_readable_face_with_its_own()
    {
        var file = Path.Combine(Path.GetTempPath(), "kelvro-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.Copy(Path.Combine(FontLibrary.Default.Folder, "DejaVuSans.ttf"), file);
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
            fonts.UnloadRaylibFonts();
            Raylib.CloseWindow();
        }
    }
}
