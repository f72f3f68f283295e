using Kelvro.Engine.UI.Controls;
using Raylib_cs;

namespace Kelvro.Engine.UI.Rendering;

/// <summary>GPU textures of sprites, loaded on first draw. Window thread only; <see cref="UnloadAll"/> before the window closes.</summary>
public static class TextureCache
{
    private static readonly Dictionary<Sprite, Texture2D> Textures = new(ReferenceEqualityComparer.Instance);

    public static int Count => Textures.Count;

    public static unsafe Texture2D Get(Sprite sprite)
    {
        if (Textures.TryGetValue(sprite, out var tex)) return tex;
        if (sprite.Path is not null) tex = Raylib.LoadTexture(sprite.Path);
        else
        {
            fixed (byte* data = sprite.Pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = data,
                    Width = sprite.Width,
                    Height = sprite.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                tex = Raylib.LoadTextureFromImage(image);
            }
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Textures[sprite] = tex;
        return tex;
    }

    public static void UnloadAll()
    {
        foreach (var tex in Textures.Values) Raylib.UnloadTexture(tex);
        Textures.Clear();
    }
}
