/*
 * Keeps one GPU texture per sprite object, so that drawing uploads pixels only when it must. Get
 * loads a texture on first use, from the sprite's path or its pixel array, and uploads again when
 * the sprite's version differs from the one stored. Textures and Versions have the same keys, so
 * code that adds or removes an entry must change both.
 */
using Kelvro.Engine.UI.Controls;
using Raylib_cs;

namespace Kelvro.Engine.UI.Rendering;

/// <summary>GPU textures of sprites, loaded on first draw. Window thread only; <see cref="UnloadAll"/> before the window closes.</summary>
public static class TextureCache
{
    /// <summary>
    /// Keys compare by reference, so two sprites with equal content still have a texture each.
    /// </summary>
    private static readonly Dictionary<Sprite, Texture2D> Textures = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Sprite, int> Versions = new(ReferenceEqualityComparer.Instance);

    public static int Count => Textures.Count;

    public static unsafe Texture2D Get(Sprite sprite)
    {
        if (Textures.TryGetValue(sprite, out var tex))
        {
            // Only sprites with a pixel array are refreshed; one loaded from a path keeps its
            // first texture until it is unloaded.
            if (sprite.Pixels is { } changed && Versions.GetValueOrDefault(sprite) != sprite.Version)
            {
                fixed (byte* data = changed) Raylib.UpdateTexture(tex, data);
                Versions[sprite] = sprite.Version;
            }
            return tex;
        }
        if (sprite.Path is not null) tex = Raylib.LoadTexture(sprite.Path);
        else
        {
            // The image only borrows the managed array, so the upload must finish inside this
            // block, while the array is pinned.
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
        Versions[sprite] = sprite.Version;
        return tex;
    }

    /// <summary>Unloads the textures of sprites that no image of the world shows; they load again on their next draw.</summary>
    public static int UnloadUnused(Core.World world)
    {
        var used = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var image in world.Registry.FindAll<Controls.Image>(includeInactive: true))
        {
            if (image.Sprite is { } sprite) used.Add(sprite);
            if (image.OverrideSprite is { } shown) used.Add(shown);
        }
        // Copied to a list because the loop below removes entries from the dictionary being
        // queried.
        var unused = Textures.Keys.Where(s => !used.Contains(s)).ToList();
        foreach (var sprite in unused)
        {
            Raylib.UnloadTexture(Textures[sprite]);
            Textures.Remove(sprite);
            Versions.Remove(sprite);
        }
        return unused.Count;
    }

    public static void UnloadAll()
    {
        foreach (var tex in Textures.Values) Raylib.UnloadTexture(tex);
        Textures.Clear();
        Versions.Clear();
    }
}
