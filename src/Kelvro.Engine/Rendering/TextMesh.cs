using Kelvro.Engine.Mathematics;
namespace Kelvro.Engine.Rendering;

/// <summary>
/// Text standing in the world at its object's position, facing the camera, centred on it: labels over landmarks and
/// characters. Its size is the height of a line in metres.
/// </summary>
public sealed class TextMesh : Renderer
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Height of a line in metres.</summary>
    public float CharacterSize { get; set; } = 0.25f;

    public Color Color { get; set; } = Color.White;

    /// <summary>A translucent panel behind the text; alpha 0 draws none.</summary>
    public Color Background { get; set; } = Color.Clear;
}
