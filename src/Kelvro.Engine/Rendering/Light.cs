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

    internal static LightSetup Gather(World world) => Gather(world, new LightSetup());

    /// <summary>Fills <paramref name="setup"/> (cleared first) with the world's lights, reusing its lists.</summary>
    internal static LightSetup Gather(World world, LightSetup setup)
    {
        bool anyAmbient = false;
        var ambient = Vector3.Zero;
        var directional = setup.DirectionalScratch;
        var point = setup.PointScratch;
        setup.Directional.Clear();
        setup.Point.Clear();
        directional.Clear();
        point.Clear();
        world.Registry.FindAll(false, setup.LightScratch);
        foreach (var l in setup.LightScratch)
        {
            if (!l.IsActiveAndEnabled) continue;
            switch (l.Type)
            {
                case LightType.Ambient: ambient += l.Radiance; anyAmbient = true; break;
                case LightType.Directional: directional.Add(l); break;
                case LightType.Point: point.Add(l); break;
            }
        }
        setup.LightScratch.Clear();
        var settings = WorldRenderState.For(world).AmbientLight;
        setup.Ambient = anyAmbient ? ambient : new Vector3(settings.R, settings.G, settings.B);
        SortBrightestFirst(directional);
        for (int i = 0; i < directional.Count && i < MaxDirectional; i++)
            setup.Directional.Add((Vector3.Normalize(directional[i].Direction), directional[i].Radiance));
        SortBrightestFirst(point);
        for (int i = 0; i < point.Count && i < MaxPoint; i++)
            setup.Point.Add((point[i].Transform.Position, point[i].Radiance, Math.Max(0.01f, point[i].Range)));
        directional.Clear();
        point.Clear();
        return setup;
    }

    /// <summary>By intensity, highest first; equal ones keep their order.</summary>
    private static void SortBrightestFirst(List<Light> lights)
    {
        for (int i = 1; i < lights.Count; i++)
        {
            var l = lights[i];
            int j = i - 1;
            while (j >= 0 && lights[j].Intensity < l.Intensity)
            {
                lights[j + 1] = lights[j];
                j--;
            }
            lights[j + 1] = l;
        }
    }
}
