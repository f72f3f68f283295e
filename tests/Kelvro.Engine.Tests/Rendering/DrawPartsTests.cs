using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Rendering;

namespace Kelvro.Engine.Tests.Rendering;

/// <summary>How the window picks and joins a model's parts: culling by bounds, and parts joined per material.</summary>
public class DrawPartsTests
{
    private static readonly Material Stone = new("Stone"), Wood = new("Wood");

    /// <summary>Four rigid cube parts at nodes 0–3 m in front, 8 m behind, 30 m to the left, 2 m in front; the last two wood.</summary>
    private static Model Rigid()
    {
        var cube = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var nodes = new[]
        {
            new ModelNode("Root", -1, Vector3.Zero, Quaternion.Identity, Vector3.One),
            new ModelNode("Front", 0, new Vector3(0, 0, 3), Quaternion.Identity, Vector3.One),
            new ModelNode("Behind", 0, new Vector3(0, 0, -8), Quaternion.Identity, Vector3.One),
            new ModelNode("Left", 0, new Vector3(-30, 0, 3), Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0), new Vector3(2, 1, 1)),
            new ModelNode("Near", 0, new Vector3(0.5f, 0, 2), Quaternion.Identity, Vector3.One * 0.5f),
        };
        var parts = new[]
        {
            new ModelPart(cube, Stone, 1, -1), new ModelPart(cube, Stone, 2, -1),
            new ModelPart(cube, Wood, 3, -1), new ModelPart(cube, Wood, 4, -1),
        };
        return new Model("rigid", nodes, parts, [], []);
    }

    /// <summary>Two skinned quads on one two-joint skin, the second lifted 1 m by its joint; both stone.</summary>
    private static Model Skinned(Vector3 at)
    {
        Mesh Quad(string name, float y) => new(name,
            [new(-0.5f, y, 0), new(0.5f, y, 0), new(0.5f, y + 1, 0), new(-0.5f, y + 1, 0)], [0, 2, 1, 0, 3, 2])
        {
            Joints = Enumerable.Repeat(new Vector4(y > 0 ? 1 : 0, 0, 0, 0), 4).ToArray(),
            Weights = Enumerable.Repeat(new Vector4(1, 0, 0, 0), 4).ToArray(),
        };
        var nodes = new[]
        {
            new ModelNode("Root", -1, at, Quaternion.Identity, Vector3.One),
            new ModelNode("Upper", 0, new Vector3(0, 1, 0), Quaternion.Identity, Vector3.One),
        };
        var skin = new ModelSkin([0, 1], [Matrix4x4.CreateTranslation(-at), Matrix4x4.CreateTranslation(-at - new Vector3(0, 1, 0))]);
        return new Model("skinned", nodes, [new ModelPart(Quad("Lower", 0), Stone, 0, 0), new ModelPart(Quad("Upper", 1), Stone, 1, 0)], [skin], []);
    }

    private static Camera CameraAtOrigin()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.FarClipPlane = 100;
        return camera;
    }

    private static List<ScenePass.VisiblePart> Visible(MeshRenderer r, Camera? camera)
    {
        var into = new List<ScenePass.VisiblePart>();
        ScenePass.VisibleModelParts(r, r.Model!, r.Transform.LocalToWorldMatrix, camera, into, m => new ModelPose(m));
        return into;
    }

    /// <summary>Every triangle's three corners in the world, as the parts would be drawn.</summary>
    private static List<Vector3> Corners(IEnumerable<(Mesh Mesh, Matrix4x4 World)> draws)
    {
        var corners = new List<Vector3>();
        foreach (var (mesh, world) in draws)
            foreach (int i in mesh.Triangles) corners.Add(Vector3.Transform(mesh.Vertices[i], world));
        return corners;
    }

    private static void SameCorners(List<Vector3> expected, List<Vector3> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-4f, $"corner {i}: {expected[i]} drawn at {actual[i]}");
    }

    [Fact]
    public void A_model_at_rest_draws_one_joined_part_per_material_with_the_same_triangles()
    {
        using var host = new HeadlessHost();
        var model = Rigid();
        var go = new GameObject("Ruin");
        go.Transform.Position = new Vector3(1, 0, 4);
        go.Transform.EulerAngles = new Vector3(0, 25, 0);
        var r = go.AddComponent<MeshRenderer>();
        r.Model = model;
        var pose = new ModelPose(model);
        var objectToWorld = go.Transform.LocalToWorldMatrix;

        var drawn = Visible(r, null);

        Assert.Equal([Stone, Wood], drawn.Select(d => d.Part.Material));
        Assert.All(drawn, d => Assert.Equal(objectToWorld, d.World));
        var expected = Corners(model.Parts.Select(p => (p.Mesh, pose.NodeMatrix(p.Node) * objectToWorld)));
        SameCorners(expected, Corners(drawn.Select(d => (d.Part.Mesh, d.World))));
        // The joined mesh lights as the parts did: its normals are the parts' moved by their nodes.
        var left = model.Parts[2];
        var joinedNormal = drawn[1].Part.Mesh.Normals[0];
        Assert.True(Vector3.Distance(Vector3.TransformNormal(left.Mesh.Normals[0], pose.NodeMatrix(left.Node)), joinedNormal) < 1e-5f);
    }

    [Fact]
    public void Parts_outside_the_view_are_left_out_and_a_posed_model_keeps_its_rigid_parts_apart()
    {
        using var host = new HeadlessHost();
        var camera = CameraAtOrigin();
        var model = Rigid();
        var r = new GameObject("Ruin").AddComponent<MeshRenderer>();
        r.Model = model;
        var pose = new ModelPose(model);
        r.Pose = pose;

        var visible = Visible(r, camera);

        // Front and near are in view; behind the camera and 30 m to the left are not.
        Assert.Equal([1, 4], visible.Select(v => v.Part.Node));
        Assert.Equal(pose.NodeMatrix(4), visible[1].World);
        Assert.Equal(4, Visible(r, null).Count);

        // At rest the joined parts (front with behind, left with near) are culled as wholes.
        r.Pose = null;
        Assert.Equal([Stone, Wood], Visible(r, camera).Select(v => v.Part.Material));
        camera.Transform.Position = new Vector3(0, 0, 60);
        Assert.Empty(Visible(r, camera));
    }

    [Theory]
    [InlineData(0f, 0f, 5f, true)]     // straight ahead
    [InlineData(0f, 0f, -5f, false)]   // behind the camera
    [InlineData(3f, 0f, 5f, true)]     // just past the edge of the view: the grown bound still meets it
    [InlineData(40f, 0f, 5f, false)]   // far to the right
    public void A_skinned_part_is_culled_by_its_grown_rest_bound_moved_with_the_object(float x, float y, float z, bool seen)
    {
        using var host = new HeadlessHost();
        var camera = CameraAtOrigin();
        var model = Skinned(Vector3.Zero);
        var go = new GameObject("Villager");
        go.Transform.Position = new Vector3(x, y, z);
        var r = go.AddComponent<MeshRenderer>();
        r.Model = model;

        var visible = Visible(r, camera);

        Assert.Equal(seen ? 1 : 0, visible.Count);
        if (!seen) return;
        // Both quads of the skin share one joined part that skins to the same corners as the two parts did.
        var rest = new ModelPose(model);
        var part = visible[0].Part;
        var positions = new Vector3[part.Mesh.Vertices.Length];
        rest.Skin(part, positions, new Vector3[positions.Length]);
        var expected = new List<Vector3>();
        foreach (var p in model.Parts)
        {
            var own = new Vector3[p.Mesh.Vertices.Length];
            rest.Skin(p, own, new Vector3[own.Length]);
            expected.AddRange(p.Mesh.Triangles.Select(i => own[i]));
        }
        SameCorners(expected, part.Mesh.Triangles.Select(i => positions[i]).ToList());
    }
}
