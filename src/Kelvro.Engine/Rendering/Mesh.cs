using System.Numerics;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// Triangles in the engine's space (x east, y up, z north). A front face is clockwise seen from the front, so
/// <c>cross(b - a, c - a)</c> points out of it. Texture coordinates have v = 0 at the bottom of the image.
/// Skinned meshes also carry four joint indices and weights per vertex. Call <see cref="MarkChanged"/> after editing.
/// </summary>
public sealed class Mesh
{
    private int _version;

    public Mesh(string name, Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': the triangle list length {triangles.Length} is not a multiple of 3.", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Mesh '{name}': index {i} is outside its {vertices.Length} vertices.", nameof(triangles));
        Name = name;
        Vertices = vertices;
        Triangles = triangles;
        Uv = uv is { Length: > 0 } && uv.Length == vertices.Length ? uv : new Vector2[vertices.Length];
        Normals = normals is { Length: > 0 } && normals.Length == vertices.Length ? normals : ComputeNormals(vertices, triangles);
        RecalculateBounds();
    }

    public string Name { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uv { get; }

    public int[] Triangles { get; }

    /// <summary>Per vertex: four joint indices into the skin's joints; null for a rigid mesh.</summary>
    public Vector4[]? Joints { get; init; }

    /// <summary>Per vertex: the four joint weights (summing to 1); null for a rigid mesh.</summary>
    public Vector4[]? Weights { get; init; }

    public bool IsSkinned => Joints is not null && Weights is not null;

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    public int TriangleCount => Triangles.Length / 3;

    internal int Version => _version;

    public void MarkChanged()
    {
        _version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>Smooth normals from the faces around each vertex.</summary>
    public static Vector3[] ComputeNormals(Vector3[] vertices, int[] triangles)
    {
        var normals = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }
}
