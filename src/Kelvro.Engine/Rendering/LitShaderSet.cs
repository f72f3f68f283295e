using System.Numerics;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// The lighting shader's variants, by kind (single or instanced), by how many lights they add and by whether they read a
/// texture, each made on first use.
/// A pass (<see cref="BeginPass"/>) sends a variant its ambient and directional lights when the pass first uses it; a
/// draw gets only the point lights whose range reaches its bounds, sent when they differ from the variant's last draw.
/// Leaving out a light that stops short of a surface changes no pixel (it adds nothing there) and spares its cost.
/// Main thread, window open.
/// </summary>
internal sealed class LitShaderSet : IDisposable
{
    private readonly LitShader?[] _variants = new LitShader?[2 * (Light.MaxDirectional + 1) * (Light.MaxPoint + 1) * 2];
    private LightSetup _lights = new();
    private int _pass;

    /// <summary>Starts a pass lit by <paramref name="lights"/>, which stay as they are until the next pass.</summary>
    public void BeginPass(LightSetup lights)
    {
        _lights = lights;
        _pass++;
    }

    /// <summary>Off: every draw gets every point light of the pass (to compare pictures).</summary>
    internal static bool LeaveOutUnreachedLights { get; set; } = true;

    /// <summary>The pass's point lights (bit i for the i-th) whose range reaches the sphere, in engine space.</summary>
    public int PointMask(Vector3 center, float radius)
    {
        var points = _lights.Point;
        if (!LeaveOutUnreachedLights) return (1 << points.Count) - 1;
        int mask = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var (position, _, range) = points[i];
            // A little slack, so rounding never leaves out a light that touches the surface.
            if (Vector3.Distance(position, center) - radius < range * 1.001f + 0.001f) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>
    /// The variant for a draw lit by the pass's directional lights and the point lights of <paramref name="pointMask"/>,
    /// with those lights sent; <paramref name="textured"/> for a material with a texture.
    /// </summary>
    public LitShader For(bool instanced, int pointMask, bool textured)
    {
        int directional = _lights.Directional.Count;
        int points = BitOperations.PopCount((uint)pointMask);
        int index = (((instanced ? 1 : 0) * (Light.MaxDirectional + 1) + directional) * (Light.MaxPoint + 1) + points) * 2 + (textured ? 1 : 0);
        var shader = _variants[index] ??= new LitShader(instanced, directional, points, textured);
        if (shader.Pass != _pass)
        {
            shader.SetPassLights(_lights);
            shader.Pass = _pass;
            shader.PointMask = -1;
        }
        if (shader.PointMask != pointMask)
        {
            shader.SetPointLights(_lights, pointMask);
            shader.PointMask = pointMask;
        }
        return shader;
    }

    public void Dispose()
    {
        for (int i = 0; i < _variants.Length; i++)
        {
            _variants[i]?.Dispose();
            _variants[i] = null;
        }
    }
}
