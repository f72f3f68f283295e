using Kelvro.Engine.Mathematics;
namespace Kelvro.Engine.Rendering;

/// <summary>Scene-wide lighting of the current world.</summary>
public static class RenderSettings
{
    /// <summary>Light added to every lit surface; an ambient <see cref="Light"/> replaces it while one is active.</summary>
    public static Color AmbientLight
    {
        get => WorldRenderState.Current.AmbientLight;
        set => WorldRenderState.Current.AmbientLight = value;
    }
}
