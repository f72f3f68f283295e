using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// A light of the 3D pass. The renderer uses the ambient lights (summed; <see cref="RenderSettings.AmbientLight"/> when
/// there is none), up to <see cref="MaxDirectional"/> directional lights and up to <see cref="MaxPoint"/> point lights,
/// the brightest first.
/// </summary>
public sealed class Light : Behaviour
{
    public const int MaxDirectional = 2;
    public const int MaxPoint = 4;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Distance in metres at which a point light has faded out.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Where a directional light shines to.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>Colour times intensity, as the shader adds it.</summary>
    public Vector3 Radiance => new Vector3(Color.R, Color.G, Color.B) * Intensity;

    internal static LightSetup Gather(World world)
    {
        var setup = new LightSetup();
        bool anyAmbient = false;
        var ambient = Vector3.Zero;
        var directional = new List<Light>();
        var point = new List<Light>();
        foreach (var l in world.Registry.FindAll<Light>(false))
        {
            if (!l.IsActiveAndEnabled) continue;
            switch (l.Type)
            {
                case LightType.Ambient: ambient += l.Radiance; anyAmbient = true; break;
                case LightType.Directional: directional.Add(l); break;
                case LightType.Point: point.Add(l); break;
            }
        }
        var settings = WorldRenderState.For(world).AmbientLight;
        setup.Ambient = anyAmbient ? ambient : new Vector3(settings.R, settings.G, settings.B);
        foreach (var l in directional.OrderByDescending(l => l.Intensity).Take(MaxDirectional))
            setup.Directional.Add((Vector3.Normalize(l.Direction), l.Radiance));
        foreach (var l in point.OrderByDescending(l => l.Intensity).Take(MaxPoint))
            setup.Point.Add((l.Transform.Position, l.Radiance, Math.Max(0.01f, l.Range)));
        return setup;
    }
}
