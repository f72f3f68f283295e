using System.Numerics;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Rendering;

/// <summary>A textured rectangle at its object's position that always faces the camera (markers, sprites in the world).</summary>
public sealed class Billboard : Renderer
{
    public Texture? Texture { get; set; }

    /// <summary>Width and height in metres.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public Color Color { get; set; } = Color.White;
}
