/*
 * Copies a mesh into buffers allocated by Raylib, converts it to Raylib's space and uploads it.
 * Small meshes keep their vertices and use 16-bit indices; larger ones get one vertex per triangle
 * corner, with _expand leading back to the source vertex. Callers work with source vertex numbers
 * either way: they fill the Scratch arrays and pass them to UpdateVertices, which rewrites the
 * buffers and sends them again.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Kelvro.Engine.Rendering;

/// <summary>A mesh uploaded to the GPU in Raylib's space. Main thread, window open.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private RL.Mesh _mesh;
    private readonly bool _indexed;
    /// <summary>
    /// Source vertex for each uploaded vertex; null when the mesh is indexed and the two numberings
    /// agree.
    /// </summary>
    private readonly int[]? _expand;
    private bool _disposed;
    private Vector3[]? _scratchPositions;
    private Vector3[]? _scratchNormals;

    public GpuMesh(Mesh source, bool dynamic)
    {
        Version = source.Version;
        int vertexCount = source.Vertices.Length;
        // 65,535 vertices are still indexed, 65,536 are not. A mesh of 70,000 vertices and 100,000
        // triangles is uploaded as 300,000 vertices.
        _indexed = vertexCount <= ushort.MaxValue;
        if (!_indexed)
        {
            // Too many vertices for 16-bit indices: draw the triangles unindexed.
            _expand = new int[source.Triangles.Length];
            // Expects a triangle list whose length is a multiple of three; RaylibSpace.Triangle
            // supplies the corner order for both layouts.
            for (int t = 0; t < source.Triangles.Length; t += 3)
            {
                RaylibSpace.Triangle(source.Triangles, t, out _expand[t], out _expand[t + 1], out _expand[t + 2]);
            }
            vertexCount = _expand.Length;
        }
        // The arrays must come from Raylib's allocator, because UnloadMesh frees them along with
        // the GPU buffers.
        _mesh = new RL.Mesh
        {
            VertexCount = vertexCount,
            TriangleCount = source.Triangles.Length / 3,
            Vertices = (float*)RL.Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            Normals = (float*)RL.Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            TexCoords = (float*)RL.Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float))),
        };
        // Needs _expand and the allocated buffers in place, as it reads both.
        WriteVertices(source.Vertices, source.Normals);
        for (int i = 0; i < vertexCount; i++)
        {
            // Texture coordinates are written only here; deforming changes just positions and
            // normals.
            var uv = source.Uv[_expand is null ? i : _expand[i]];
            _mesh.TexCoords[i * 2] = uv.X;
            _mesh.TexCoords[i * 2 + 1] = uv.Y;
        }
        if (_indexed)
        {
            _mesh.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(source.Triangles.Length * sizeof(ushort)));
            for (int t = 0; t < source.Triangles.Length; t += 3)
            {
                RaylibSpace.Triangle(source.Triangles, t, out var a, out var b, out var c);
                _mesh.Indices[t] = (ushort)a;
                _mesh.Indices[t + 1] = (ushort)b;
                _mesh.Indices[t + 2] = (ushort)c;
            }
        }
        RL.Raylib.UploadMesh(ref _mesh, dynamic);
    }

    /// <summary>
    /// Returns a copy of the struct whose pointers and buffer ids are shared with this object, so
    /// it must not be used after Dispose.
    /// </summary>
    public RL.Mesh Mesh => _mesh;

    public int Version { get; set; }

    /// <summary>Reusable arrays of the source's vertex count, for deforming on the CPU before <see cref="UpdateVertices"/>.</summary>
    public (Vector3[] Positions, Vector3[] Normals) Scratch(int vertexCount)
    {
        // Arrays are replaced only when the count changes. Otherwise they still hold the previous
        // values, so the caller has to write every element.
        if (_scratchPositions is null || _scratchPositions.Length != vertexCount)
        {
            _scratchPositions = new Vector3[vertexCount];
            _scratchNormals = new Vector3[vertexCount];
        }
        return (_scratchPositions, _scratchNormals!);
    }

    /// <summary>Replaces positions and normals (same count as the source mesh), e.g. after skinning.</summary>
    public void UpdateVertices(Vector3[] positions, Vector3[] normals)
    {
        WriteVertices(positions, normals);
        // Buffers 0 and 2 are Raylib's slots for positions and normals. Sizes are in bytes and
        // cover the uploaded vertex count, which exceeds the source count when corners are
        // expanded.
        RL.Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _mesh.VertexCount * 3 * sizeof(float), 0);
        RL.Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, _mesh.VertexCount * 3 * sizeof(float), 0);
    }

    private void WriteVertices(Vector3[] positions, Vector3[] normals)
    {
        for (int i = 0; i < _mesh.VertexCount; i++)
        {
            // With expansion, one source vertex is written once for every corner that uses it.
            int src = _expand is null ? i : _expand[i];
            var p = RaylibSpace.Point(positions[src]);
            var n = RaylibSpace.Direction(normals[src]);
            _mesh.Vertices[i * 3] = p.X;
            _mesh.Vertices[i * 3 + 1] = p.Y;
            _mesh.Vertices[i * 3 + 2] = p.Z;
            _mesh.Normals[i * 3] = n.X;
            _mesh.Normals[i * 3 + 1] = n.Y;
            _mesh.Normals[i * 3 + 2] = n.Z;
        }
    }

    public void Dispose()
    {
        // The guard keeps a second call from freeing the same memory and buffers again.
        if (_disposed) return;
        _disposed = true;
        RL.Raylib.UnloadMesh(_mesh);
    }
}
