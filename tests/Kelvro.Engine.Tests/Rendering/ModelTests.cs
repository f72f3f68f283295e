/*
 * Loads small glTF models and checks what the loader and the animation player make of them: nodes,
 * skin, material, clip, the change of handedness, and the failures. Most tests write the column of
 * GltfFixture into the headless host's data folder and load it from there. Motion is judged by
 * skinning the mesh on the CPU with a ModelPose and following the centre of the top ring while the
 * host runs simulated time.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Tests.Rendering;

public class ModelTests
{
    private static Vector3 TopRingCentre(ModelPose pose, ModelPart part)
    {
        // Skin fills arrays the caller provides, here with one entry for each vertex.
        var pos = new Vector3[part.Mesh.Vertices.Length];
        var nrm = new Vector3[pos.Length];
        pose.Skin(part, pos, nrm);
        // Vertices 8 to 11 are the fixture's top ring, so this needs the loader to keep the vertex
        // order of the file.
        return (pos[8] + pos[9] + pos[10] + pos[11]) / 4f;
    }

    [Fact]
    public void A_node_given_as_a_matrix_loads_as_translation_rotation_and_scale()
    {
        var root = SharpGLTF.Schema2.ModelRoot.CreateModel();
        var node = root.UseScene("s").CreateNode("Moved");
        // With row vectors the left matrix applies first, so the scale does not stretch the
        // translation.
        node.LocalMatrix = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(1, 2, 3);
        using var glb = new MemoryStream();
        root.WriteGLB(glb);

        var model = Model.FromGlb("matrix", glb.ToArray());

        var loaded = model.Nodes[model.FindNode("Moved")];
        // Loading mirrors x to change the handedness, so 1 becomes -1 while y, z and the scale
        // stay as they were.
        Assert.Equal(new Vector3(-1, 2, 3), loaded.Translation);
        Assert.Equal(new Vector3(2, 2, 2), loaded.Scale);
    }

    [Fact]
    public void A_skinned_gltf_loads_with_its_nodes_skin_material_and_clip()
    {
        using var host = new HeadlessHost();
        var model = Model.Load(GltfFixture.WriteSkinnedColumn(host.DataPath));
        Assert.Equal(3, model.Nodes.Count);
        Assert.Equal(1, model.Nodes[2].Parent);
        var part = Assert.Single(model.Parts);
        Assert.True(part.Mesh.IsSkinned && part.Skin == 0, "the column is skinned by skin 0");
        Assert.Equal(new Color(0.9f, 0.6f, 0.2f), part.Material.Color);
        // The file names the clip "Bend", so the lookup must ignore case.
        var clip = model.FindClip("bend");
        Assert.NotNull(clip);
        Assert.Equal(1f, clip.Length, 4);

        // Every face still points outward after the change of handedness.
        var m = part.Mesh;
        // Mirroring x alone would turn every face inside out, so the loader must also reverse the
        // corner order for this to hold. The outward direction is chosen as in GltfFixture: by
        // height for caps, away from the axis for sides.
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            var a = m.Vertices[m.Triangles[t]];
            var n = Vector3.Cross(m.Vertices[m.Triangles[t + 1]] - a, m.Vertices[m.Triangles[t + 2]] - a);
            var c = (a + m.Vertices[m.Triangles[t + 1]] + m.Vertices[m.Triangles[t + 2]]) / 3f;
            var outward = MathF.Abs(n.Y) > MathF.Abs(n.X) + MathF.Abs(n.Z) ? new Vector3(0, c.Y - 1, 0) : new Vector3(c.X, 0, c.Z);
            Assert.True(Vector3.Dot(n, outward) > 0, $"triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void Playing_the_clip_bends_the_skinned_top_towards_east_and_holds_the_last_pose()
    {
        using var host = new HeadlessHost();
        var model = Model.Load(GltfFixture.WriteSkinnedColumn(host.DataPath));
        var go = new GameObject("Column");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Model = model;
        var player = go.AddComponent<ModelAnimationPlayer>();

        var rest = new ModelPose(model);
        // At rest the joints and the inverse bind matrices cancel out, which gives a known start
        // before anything plays.
        var top = TopRingCentre(rest, model.Parts[0]);
        Assert.True(Vector3.Distance(top, new Vector3(0, 2, 0)) < 1e-4f, $"rest top at {top}");

        Assert.True(player.Play("Bend", loop: false));
        host.RunFor(0.5);
        Assert.True(player.IsPlaying, "half way it still plays");
        var mid = TopRingCentre(renderer.Pose!, model.Parts[0]);
        // Half a second is 45°, which puts the top near (0.71, 1.71). The wide bounds leave room
        // for how time falls into frames.
        Assert.True(mid.X > 0.3f && mid.Y < 2f && mid.Y > 1.5f, $"half way the top leans east: {mid}");

        // That makes 1.5 s in all, half a second past the end of the clip, so the checks below see
        // the time held at 1 and the last pose kept.
        host.RunFor(1.0);
        Assert.False(player.IsPlaying, "a clip that does not loop ends");
        Assert.Equal(1f, player.Time, 4);
        var end = TopRingCentre(renderer.Pose!, model.Parts[0]);
        // glTF turns +90° about +z (right-handed): the top ends 1 m east of the joint, level with it.
        Assert.True(Vector3.Distance(end, new Vector3(1, 1, 0)) < 1e-3f, $"bent top at {end}");
    }

    [Fact]
    public void Playing_a_missing_clip_warns_and_names_the_clips_there_are()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Column");
        go.AddComponent<MeshRenderer>().Model = Model.Load(GltfFixture.WriteSkinnedColumn(host.DataPath));
        var player = go.AddComponent<ModelAnimationPlayer>();
        Assert.False(player.Play("Run"));
        // The warning must hold both the name asked for and a clip that exists, and Play reports
        // the failure by its result instead of throwing.
        Assert.Contains(host.Capture.AtLeast(LogLevel.Warning), e => e.Message.Contains("'Run'") && e.Message.Contains("Bend"));
    }

    [Fact]
    public void A_broken_model_file_fails_with_its_name()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataPath, "broken.glb");
        // Four bytes are too few for even a GLB header, so parsing has to fail; the error must be
        // an InvalidDataException that carries the file name.
        File.WriteAllBytes(path, [1, 2, 3, 4]);
        var ex = Assert.Throws<InvalidDataException>(() => Model.Load(path));
        Assert.Contains("broken.glb", ex.Message);
    }
}
