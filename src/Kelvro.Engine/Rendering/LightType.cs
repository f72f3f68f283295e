namespace Kelvro.Engine.Rendering;

public enum LightType
{
    /// <summary>Parallel light shining along the light's forward (+z), like the sun.</summary>
    Directional,

    /// <summary>Light from the light's position, fading to nothing at its range.</summary>
    Point,

    /// <summary>Even light on every surface from all sides.</summary>
    Ambient,
}
