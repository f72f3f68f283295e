/*
 * Tests animation, inverse kinematics and bone following on the real guide.glb, so names in code
 * and model must agree. The Guide helper lays a road, loads the model, builds the bone objects the
 * components look up, and adds the animator with the controller under test. After a few steps the
 * tests compare node positions in the renderer's pose, which are in model space, with world
 * positions. A guide sunk below the road makes the two differ by a known height.
 */
using System.Numerics;
using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.Engine.Animation;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.Tests.Guide;

public class GuideModelTests
{
    /// <summary>
    /// Climbs from the test's output folder towards the drive root and returns the nearest match,
    /// so it does not depend on how deep the build output lies. If none is found, the exception
    /// names the path and the starting folder.
    /// </summary>
    private static string GuideModelPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "packages", "Zuroza_Guide", "models", "guide.glb");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("content/packages/Zuroza_Guide/models/guide.glb above " + AppContext.BaseDirectory);
    }

    /// <summary>The demo guide at the origin (sunk by <c>height</c>, so that its straight legs can reach the goals) with its animator, the bone objects of the jaw and the left toes, on a road of layer 8.</summary>
    private static (Animator Animator, Model Model, Transform Jaw, Transform Toes) Guide(AnimatorController controller, string groundTag = "Untagged", float height = 0f)
    {
        var road = new GameObject("Road") { Layer = GuideConstants.roadLayer, Tag = groundTag };
        // Centre at -0.5 and height 1 put the road's surface at y 0, which the expected foot
        // heights are measured from.
        road.Transform.Position = new Vector3(0, -0.5f, 0);
        road.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        LayerMask.SetLayerName(GuideConstants.roadLayer, GuideConstants.roadLayerName);
        var model = Model.Load(GuideModelPath());
        var guide = new GameObject(GuideConstants.guideAddressable);
        guide.Transform.Position = new Vector3(0, height, 0);
        guide.AddComponent<MeshRenderer>().Model = model;
        Transform Chain(string path)
        {
            var parent = guide.Transform;
            // Existing objects are reused, so two paths that begin alike share those parents. On
            // an empty guide the toes path alone creates six nested objects, from Bip001 to Bip001
            // L Toe0.
            foreach (var name in path.Split('/')) parent = parent.Find(name) ?? new GameObject(name, parent).Transform;
            return parent;
        }
        var jaw = Chain(GuideControllerAuto.JawPath);
        var toes = Chain("Bip001/Bip001 Pelvis/Bip001 L Thigh/Bip001 L Calf/Bip001 L Foot/Bip001 L Toe0");
        // Added after both chains, so the bone objects are there when the animator starts.
        var animator = guide.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, model, jaw, toes);
    }

    [Fact]
    public void The_demo_guide_has_the_clips_the_controllers_play_and_its_jaw_bone_object_follows_the_jaw()
    {
        using var host = new HeadlessHost();
        var (animator, model, jaw, _) = Guide(GuideAnimatorControllers.Custom());
        var clips = model.Clips.Select(c => c.Name).ToHashSet();
        // Collects clips named directly by a state and those inside its blended motions, for both
        // controllers. OfType drops the null of a state without a clip of its own.
        var wanted = GuideAnimatorControllers.Custom().Layers.Concat(GuideAnimatorControllers.NavMesh().Layers)
            .SelectMany(l => l.States).SelectMany(s => s.Motions.Select(m => m.Clip).Append(s.Clip)).OfType<string>().ToHashSet();

        host.Step(2);

        Assert.Empty(wanted.Except(clips));
        // An empty set would pass the check above without proving anything, so a minimum is
        // required.
        Assert.True(wanted.Count >= 13);
        var node = model.FindNode("Bip001 Xtra_Jaw01");
        // The pose gives the jaw in model space; the animator's matrix takes it to world space,
        // where the bone object must be. The height range below is a separate check that the jaw
        // sits at head level.
        var expected = Vector3.Transform(animator.GetComponent<MeshRenderer>()!.Pose!.NodePosition(node), animator.Transform.LocalToWorldMatrix);
        Assert.True(Vector3.Distance(expected, jaw.Position) < 1e-4f);
        Assert.InRange(jaw.Position.Y, 1.4f, 1.7f);
    }

    [Fact]
    public void The_guide_IK_plants_the_feet_on_the_road_at_their_offsets_and_finds_the_toes()
    {
        using var host = new HeadlessHost();
        var (animator, model, _, toes) = Guide(GuideAnimatorControllers.Custom(), height: -0.05f);
        var ik = animator.GameObject.AddComponent<GuideIKAuto>();

        host.Step(3);

        Assert.Same(toes, ik.leftToes);
        // The weight must be at its full 1 here, since a partial one would leave the foot between
        // its animated height and the road.
        Assert.Equal(1f, ik.lWeight);
        var pose = animator.GetComponent<MeshRenderer>()!.Pose!;
        // model space sits 0.05 m below the world here
        Assert.Equal(ik.leftFootOffset, pose.NodePosition(model.FindNode("Bip001 L Foot")).Y - 0.05f, 3);
        Assert.Equal(ik.rightFootOffset, pose.NodePosition(model.FindNode("Bip001 R Foot")).Y - 0.05f, 3);
    }

    [Theory]
    [InlineData("ground", 0.05f)]
    [InlineData("Untagged", -1f)]
    public void Foot_placement_sets_the_feet_only_on_ground_tagged_objects(string tag, float expected)
    {
        using var host = new HeadlessHost();
        // Both foot weights default to 1, so the placement acts in full and the result depends
        // only on the ground's tag.
        var controller = new AnimatorController("Character",
            [new AnimatorParameter("IKLeftFootWeight", AnimatorParameterType.Float, 1f), new AnimatorParameter("IKRightFootWeight", AnimatorParameterType.Float, 1f),
                new AnimatorParameter("Take 001", AnimatorParameterType.Bool)],
            [new AnimatorLayer("Base", [new AnimatorState("Idle", "idle")], [])]);
        var (animator, model, _, _) = Guide(controller, tag, height: -0.1f);
        var feet = animator.GameObject.AddComponent<IKFootPlacement>();
        feet.DistanceToGround = 0.05f;
        // The mask is a bit set, not a layer number: one bit, shifted to the road's layer.
        feet.layerMask = 1 << GuideConstants.roadLayer;
        host.Step(1);
        // The height from the first step serves as the reference for the untagged road, where the
        // foot must stay as animated.
        float animated = animator.GetComponent<MeshRenderer>()!.Pose!.NodePosition(model.FindNode("Bip001 L Foot")).Y;

        // Space is held for exactly one step. "Take 001" is a Bool, so it is still true after the
        // key is released and another frame has passed.
        host.World.Input.SetKey(Engine.Input.KeyCode.Space, true);
        host.Step(1);
        host.World.Input.SetKey(Engine.Input.KeyCode.Space, false);
        host.Step(1);

        float foot = animator.GetComponent<MeshRenderer>()!.Pose!.NodePosition(model.FindNode("Bip001 L Foot")).Y;
        // An expected -1 marks the case without placement. Otherwise the foot stands 0.05 above
        // the road, and because the guide is sunk by 0.1, that is 0.15 in model space.
        Assert.Equal(expected < 0 ? animated : expected + 0.1f, foot, 3);
        Assert.True(animator.GetBool("Take 001"));
    }
}
