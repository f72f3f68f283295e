using System.Numerics;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Rendering;

/// <summary>What an opaque surface's draw depends on: two materials with equal keys draw alike (no material draws as a new one).</summary>
internal readonly record struct SurfaceKey(Color Color, Texture? Texture, Vector2 TextureScale, Vector2 TextureOffset, bool Unlit, bool DoubleSided)
{
    public static SurfaceKey Of(Material? m) => m is null
        ? new SurfaceKey(Color.White, null, Vector2.One, Vector2.Zero, false, false)
        : new SurfaceKey(m.Color, m.Texture, m.TextureScale, m.TextureOffset, m.Unlit, m.DoubleSided);
}
