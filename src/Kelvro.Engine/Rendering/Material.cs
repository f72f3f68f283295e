using System.Numerics;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Rendering;

/// <summary>How a surface looks. Materials may be shared between renderers; change a copy to change one alone.</summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public string Name { get; set; }

    /// <summary>Multiplies the texture; its alpha matters when <see cref="Transparent"/>.</summary>
    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    /// <summary>Added to texture coordinates (after <see cref="TextureScale"/>); animate it to scroll a texture.</summary>
    public Vector2 TextureOffset { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Blended over what is behind it, drawn after the opaque surfaces from far to near.</summary>
    public bool Transparent { get; set; }

    /// <summary>Shows its colour as is, ignoring lights.</summary>
    public bool Unlit { get; set; }

    /// <summary>Draws both faces (for quads and planes seen from behind).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>An animated, emissive look instead of the lit surface; see <see cref="SurfaceEffect"/>.</summary>
    public SurfaceEffect Effect { get; set; }

    /// <summary>The effect's second colour (its rim, bands or highlights).</summary>
    public Color EffectColor { get; set; } = Color.White;

    /// <summary>How fast the effect moves: 1 is its own pace, 0 holds it still.</summary>
    public float EffectSpeed { get; set; } = 1f;

    public Material Clone() => (Material)MemberwiseClone();

    /// <summary>The colour a point with texture coordinates <paramref name="uv"/> gets before lighting.</summary>
    public Color ColorAt(Vector2 uv)
    {
        if (Texture is null) return Color;
        var t = uv * TextureScale + TextureOffset;
        return Texture.Sample(t.X, t.Y) * Color;
    }

    public static Material FromColor(Color color, bool unlit = false) =>
        new("Color " + color.ToHex()) { Color = color, Unlit = unlit, Transparent = color.A < 1f };
}
