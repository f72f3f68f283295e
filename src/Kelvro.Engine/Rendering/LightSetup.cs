using System.Numerics;

namespace Kelvro.Engine.Rendering;

/// <summary>The lights of one frame, in engine space, as the shader receives them.</summary>
internal sealed class LightSetup
{
    public Vector3 Ambient;
    public readonly List<(Vector3 Direction, Vector3 Radiance)> Directional = new();
    public readonly List<(Vector3 Position, Vector3 Radiance, float Range)> Point = new();
    internal readonly List<Light> LightScratch = new(), DirectionalScratch = new(), PointScratch = new();
}
