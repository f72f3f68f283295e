/*
 * Checks the built-in primitive meshes as plain geometry, without opening a window, and the
 * parsing of shape names. The size theory walks through the detail levels and hands each mesh to
 * CheckShape, which tests bounds, centring and winding. The other tests ask PrimitiveMeshes
 * directly for normals or a parsed type.
 */
using System.Numerics;
using Kelvro.Engine.Rendering;

namespace Kelvro.Engine.Tests.Rendering;

public class PrimitiveMeshTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void Shapes_have_their_sizes_and_every_face_points_out(PrimitiveType type, float sx, float sy, float sz)
    {
        for (int level = 0; level < PrimitiveMeshes.DetailLevels; level++) CheckShape(PrimitiveMeshes.Get(type, level), type, sx, sy, sz);
    }

    private static void CheckShape(Mesh mesh, PrimitiveType type, float sx, float sy, float sz)
    {
        var size = mesh.BoundsMax - mesh.BoundsMin;
        // The limit is on the length of the difference vector, so errors on several axes add up:
        // 0.015 on two axes gives about 0.021 and fails.
        Assert.True(Vector3.Distance(size, new Vector3(sx, sy, sz)) < 0.02f, $"{type} is {size}");
        Assert.True(Vector3.Distance(mesh.BoundsCenter, Vector3.Zero) < 0.02f, $"{type} is centred, got {mesh.BoundsCenter}");
        Assert.True(mesh.TriangleCount > 0);
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            int a = mesh.Triangles[t], b = mesh.Triangles[t + 1], c = mesh.Triangles[t + 2];
            // The cross product's direction follows the winding a, b, c, so its dot with the
            // summed corner normals is positive when both point to the same side. A triangle
            // without area has a zero cross product and fails too.
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            Assert.True(Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0, $"{type} triangle {t / 3} is turned inward");
        }
    }

    [Fact]
    public void The_quad_faces_south_and_the_plane_faces_up()
    {
        Assert.All(PrimitiveMeshes.Get(PrimitiveType.Quad).Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.All(PrimitiveMeshes.Get(PrimitiveType.Plane).Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Theory]
    [InlineData("cube", PrimitiveType.Cube)]
    [InlineData("Capsule", PrimitiveType.Capsule)]
    [InlineData("QUAD", PrimitiveType.Quad)]
    public void Names_from_content_files_parse(string name, PrimitiveType expected) => Assert.Equal(expected, PrimitiveMeshes.Parse(name));

    /// <summary>
    /// A bare number has to fail as well: Enum.TryParse accepts integer text, so parsing built on
    /// it alone would let "7" through.
    /// </summary>
    [Theory]
    [InlineData("pyramid")]
    [InlineData("7")]
    public void Unknown_names_are_refused(string name) => Assert.Throws<FormatException>(() => PrimitiveMeshes.Parse(name));
}
