using Kelvro.Engine.Mathematics;
namespace Kelvro.Platform.Content.Scenes;

/// <summary>A surface: colour, optional texture (a path inside the package), lighting and blending.</summary>
public sealed record MaterialDescription(ContentColor Color, string? Texture, bool Unlit, bool Transparent)
{
    public static readonly MaterialDescription Default = new(ContentColor.White, null, false, false);
}
