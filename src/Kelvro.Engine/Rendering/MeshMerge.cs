using System.Numerics;

namespace Kelvro.Engine.Rendering;

/// <summary>Joins meshes into one (each optionally placed by a matrix first), and bounding spheres of point sets and placed meshes.</summary>
internal static class MeshMerge
{
    /// <summary>
    /// One mesh holding every member's triangles, in order. A member with a matrix has its vertices and normals moved by it
    /// as drawing it at that matrix would; one without keeps its own, and its joints and weights when every member has them.
    /// </summary>
    public static Mesh Combine(string name, IReadOnlyList<(Mesh Mesh, Matrix4x4? Place)> members)
    {
        int vertexCount = 0, indexCount = 0;
        bool skinned = true;
        foreach (var (mesh, place) in members)
        {
            vertexCount += mesh.Vertices.Length;
            indexCount += mesh.Triangles.Length;
            skinned &= mesh.IsSkinned && place is null;
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var triangles = new int[indexCount];
        var joints = skinned ? new Vector4[vertexCount] : null;
        var weights = skinned ? new Vector4[vertexCount] : null;
        int v = 0, t = 0;
        foreach (var (mesh, place) in members)
        {
            int n = mesh.Vertices.Length;
            if (place is { } m)
            {
                for (int i = 0; i < n; i++)
                {
                    // As the lighting shader moves normals by the model matrix; it normalises them per pixel.
                    vertices[v + i] = Vector3.Transform(mesh.Vertices[i], m);
                    normals[v + i] = Vector3.TransformNormal(mesh.Normals[i], m);
                }
            }
            else
            {
                mesh.Vertices.CopyTo(vertices, v);
                mesh.Normals.CopyTo(normals, v);
            }
            mesh.Uv.CopyTo(uv, v);
            if (skinned)
            {
                mesh.Joints!.CopyTo(joints!, v);
                mesh.Weights!.CopyTo(weights!, v);
            }
            var tris = mesh.Triangles;
            for (int i = 0; i < tris.Length; i++) triangles[t + i] = tris[i] + v;
            v += n;
            t += tris.Length;
        }
        return new Mesh(name, vertices, triangles, normals, uv) { Joints = joints, Weights = weights };
    }

    /// <summary>A sphere around the points: the centre of their box and the farthest point's distance from it.</summary>
    public static (Vector3 Center, float Radius) Sphere(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return (Vector3.Zero, 0f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var center = (min + max) * 0.5f;
        float r2 = 0f;
        foreach (var p in points) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, center));
        return (center, MathF.Sqrt(r2));
    }

    /// <summary>The sphere of a mesh's bounds box placed by <paramref name="world"/>: its centre moved, its half-diagonal scaled by the matrix's largest axis.</summary>
    public static (Vector3 Center, float Radius) PlacedSphere(Mesh mesh, Matrix4x4 world) =>
        PlacedSphere(mesh.BoundsCenter, (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f, world);

    public static (Vector3 Center, float Radius) PlacedSphere(Vector3 center, float radius, Matrix4x4 world) =>
        (Vector3.Transform(center, world), radius * MaxAxisScale(world));

    /// <summary>The longest of the matrix's three axes: how much it may stretch a length.</summary>
    public static float MaxAxisScale(Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }
}
