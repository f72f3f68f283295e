using System.Numerics;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// The opaque instances of one mesh and one look that the 3D pass draws in one instanced call: their matrices (in
/// Raylib's layout) and distances from the eye, the nearest distance, and the point lights that reach any of them.
/// Cleared at the start of each pass, kept while in use.
/// </summary>
internal sealed class InstanceBatch(InstanceBatch.BatchKey key, Mesh mesh, Material? material)
{
    /// <summary>A mesh and a surface: materials with equal surfaces share a batch, whichever objects hold them.</summary>
    internal readonly record struct BatchKey(Mesh Mesh, SurfaceKey Surface);

    public BatchKey Key { get; } = key;
    public Mesh Mesh { get; } = mesh;
    public Material? Material { get; set; } = material;
    public List<Matrix4x4> Transforms { get; } = new();

    /// <summary>Each instance's distance from the eye, beside <see cref="Transforms"/>.</summary>
    public List<float> Distances { get; } = new();

    public float Nearest { get; private set; } = float.MaxValue;

    /// <summary>The point lights that reach any instance.</summary>
    public int PointMask { get; private set; }

    /// <summary>Passes in a row that drew nothing with it.</summary>
    public int IdlePasses { get; set; }

    public void Add(Matrix4x4 transform, float distance, int pointMask)
    {
        Transforms.Add(transform);
        Distances.Add(distance);
        Nearest = MathF.Min(Nearest, distance);
        PointMask |= pointMask;
    }

    public void Clear()
    {
        Transforms.Clear();
        Distances.Clear();
        Nearest = float.MaxValue;
        PointMask = 0;
    }
}
