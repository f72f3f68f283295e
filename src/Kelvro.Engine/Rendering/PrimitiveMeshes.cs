/*
 * Generates the vertices, normals, texture coordinates and triangles of the built-in shapes from
 * formulas and keeps one mesh per shape and detail level. A lookup first settles the level, then
 * returns the cached mesh or runs the shape's routine on a fresh builder and stores the result.
 * Each routine adds its vertices before the triangles that index them, because the builder reads
 * their positions and normals to choose the winding. The meshes are shared by all callers, so an
 * edit to one shows wherever that shape is used.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Kelvro.Engine.Rendering;

/// <summary>The shared meshes of the built-in shapes, made once per process. Treat them as read-only.</summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// Keyed by shape and settled level, so requests that end at the same level share one mesh.
    /// </summary>
    private static readonly ConcurrentDictionary<(PrimitiveType, int), Mesh> Cache = new();

    /// <summary>Segments around and rings from pole to pole of the round shapes, finest first.</summary>
    private static readonly (int Segments, int Rings)[] Details = [(24, 16), (12, 6), (8, 4)];

    public static Mesh Get(PrimitiveType type) => Get(type, 0);

    /// <summary>
    /// A coarser version of a round shape (sphere, capsule, cylinder): <paramref name="level"/> 0 is the full mesh, 1 and
    /// 2 are for shapes that cover few pixels. Flat shapes have one level.
    /// </summary>
    public static Mesh Get(PrimitiveType type, int level)
    {
        // A sphere asked for level 5 gets 2 and for -1 gets 0; a cube gets 0 whatever is asked, so
        // it is never built twice under different levels.
        level = type is PrimitiveType.Sphere or PrimitiveType.Capsule or PrimitiveType.Cylinder ? Math.Clamp(level, 0, Details.Length - 1) : 0;
        // Threads that miss together may each run the build, but one result is stored and all of
        // them receive it.
        return Cache.GetOrAdd((type, level), k => Build(k.Item1, Details[k.Item2].Segments, Details[k.Item2].Rings));
    }

    public static int DetailLevels => Details.Length;

    /// <summary>
    /// TryParse also accepts numeric text such as "99", so IsDefined is needed to turn away numbers
    /// that match no shape.
    /// </summary>
    public static PrimitiveType Parse(string name) =>
        Enum.TryParse<PrimitiveType>(name, ignoreCase: true, out var t) && Enum.IsDefined(t)
            ? t
            : throw new FormatException($"Unknown primitive '{name}': expected cube, sphere, cylinder, capsule, plane or quad.");

    private static Mesh Build(PrimitiveType type, int segments, int rings)
    {
        var b = new Builder();
        switch (type)
        {
            case PrimitiveType.Cube: Cube(b); break;
            case PrimitiveType.Sphere: Lathe(b, 0.5f, 0f, segments, rings); break;
            // Caps of radius 0.5 shifted by 0.5 each way give a capsule 2 high, from y = -1 to 1.
            case PrimitiveType.Capsule: Lathe(b, 0.5f, 0.5f, segments, rings); break;
            case PrimitiveType.Cylinder: Cylinder(b, segments); break;
            case PrimitiveType.Plane: Grid(b, 10f, 10); break;
            case PrimitiveType.Quad:
                b.Quad(new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), -Vector3.UnitZ,
                    new(0, 0), new(0, 1), new(1, 1), new(1, 0));
                break;
        }
        return b.ToMesh(type.ToString());
    }

    private static void Cube(Builder b)
    {
        // For each face: normal, and two axes spanning it.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            var c = n * 0.5f;
            // Corners run in the same order as the texture coordinates, so u points to the image's
            // right and v to its top. Half steps from a centre 0.5 out give a cube of side 1.
            b.Quad(c - u * 0.5f - v * 0.5f, c - u * 0.5f + v * 0.5f, c + u * 0.5f + v * 0.5f, c + u * 0.5f - v * 0.5f, n,
                new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        }
    }

    /// <summary>A sphere of <paramref name="radius"/>, or a capsule when split by a straight part of half-height <paramref name="halfStraight"/>.</summary>
    private static void Lathe(Builder b, float radius, float halfStraight, int segments, int rings)
    {
        // Must fall on the equator, so rings has to be even, as in every entry of Details: with 16
        // rings, row 8 has phi = π/2 and the full radius.
        int half = rings / 2;
        var rows = new List<(float y, float r, float ny, float nr, float v)>();
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings; // 0 at the top pole
            float ny = MathF.Cos(phi), nr = MathF.Sin(phi);
            float offset = halfStraight > 0 ? (i <= half ? halfStraight : -halfStraight) : 0f;
            rows.Add((ny * radius + offset, nr * radius, ny, nr, 1f - (float)i / rings));
            // A second equator row, lower down, closes the straight wall: for the capsule, row 8
            // lies at y = 0.5 and this one at -0.5, both with sideways normals.
            if (halfStraight > 0 && i == half) rows.Add((-halfStraight, radius, 0f, 1f, 0.5f));
        }
        int start = b.Count;
        foreach (var row in rows)
        {
            // The last column repeats the first one's position with u = 1, so the texture does not
            // run backwards across the seam; 24 segments make 25 vertices per row.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                b.Vertex(new Vector3(dir.X * row.r, row.y, dir.Z * row.r), Vector3.Normalize(dir * row.nr + Vector3.UnitY * row.ny),
                    new((float)s / segments, row.v));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r + 1 < rows.Count; r++)
            for (int s = 0; s < segments; s++)
            {
                // a is on the upper row and c straight below it. At a pole two corners of the cell
                // coincide, and Tri drops the triangle that collapses.
                int a = start + r * stride + s, c = a + stride;
                b.Tri(a, a + 1, c + 1);
                b.Tri(a, c + 1, c);
            }
    }

    private static void Cylinder(Builder b, int segments)
    {
        int start = b.Count;
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            b.Vertex(dir * 0.5f + Vector3.UnitY, dir, new((float)s / segments, 1));
            b.Vertex(dir * 0.5f - Vector3.UnitY, dir, new((float)s / segments, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            // Side vertices come in top and bottom pairs, so a and a + 1 are one edge and a + 2
            // and a + 3 the next.
            int a = start + s * 2;
            b.Tri(a, a + 2, a + 3);
            b.Tri(a, a + 3, a + 1);
        }
        foreach (var y in new[] { 1f, -1f })
        {
            // The caps need their own vertices, since the rim's side normals point outwards and
            // these point along y.
            int center = b.Vertex(new Vector3(0, y, 0), new Vector3(0, y, 0), new(0.5f, 0.5f));
            int ring = b.Count;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var p = new Vector3(MathF.Sin(theta) * 0.5f, y, MathF.Cos(theta) * 0.5f);
                b.Vertex(p, new Vector3(0, y, 0), new(0.5f + p.X, 0.5f + p.Z));
            }
            // Both caps use the same index order although they face opposite ways; Tri turns the
            // one that needs it.
            for (int s = 0; s < segments; s++) b.Tri(center, ring + s, ring + s + 1);
        }
    }

    private static void Grid(Builder b, float size, int cells)
    {
        int start = b.Count;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Vertex(new Vector3(((float)x / cells - 0.5f) * size, 0, ((float)z / cells - 0.5f) * size), Vector3.UnitY,
                    new((float)x / cells, (float)z / cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = start + z * (cells + 1) + x, c = a + cells + 1;
                b.Tri(a, c, c + 1);
                b.Tri(a, c + 1, a + 1);
            }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public int Count => _v.Count;

        /// <summary>
        /// Adds to all three lists together, which keeps their lengths equal; Mesh replaces normals
        /// or texture coordinates whose count differs from the vertices.
        /// </summary>
        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _v.Count - 1;
        }

        /// <summary>Adds a triangle, turned so its front faces along the vertices' normals.</summary>
        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            // The cross product's length is twice the area, so this skips triangles smaller than
            // about 5e-8, which have no dependable direction.
            if (face.LengthSquared() < 1e-14f) return;
            // Swapping two corners reverses the cross product, so callers may pass corners in
            // either order as long as the normals are right.
            if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
            _t.Add(a);
            _t.Add(b);
            _t.Add(c);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
        {
            int i = Vertex(a, n, ua);
            Vertex(b, n, ub);
            Vertex(c, n, uc);
            Vertex(d, n, ud);
            Tri(i, i + 1, i + 2);
            Tri(i, i + 2, i + 3);
        }

        public Mesh ToMesh(string name) => new(name, _v.ToArray(), _t.ToArray(), _n.ToArray(), _uv.ToArray());
    }
}
