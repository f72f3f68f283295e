/*
 * Exercises the animator's state machine, parameters, bone binding and inverse kinematics on the
 * biped from LegRig. Each test creates a headless host first, spawns the rig with the Locomotion
 * controller, sets parameters, and steps the host so that transitions and poses are worked out.
 * Results are read from the animator's state names and parameters, from the renderer's pose, or
 * from bone objects in the scene. Planter supplies the goals for the inverse kinematics tests from
 * inside the animator's callback.
 */
using System.Numerics;
using Kelvro.Engine.Animation;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;

namespace Kelvro.Engine.Tests.Animation;

public class AnimatorTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// In the third case both Idle transitions hold, and Talk wins because it is listed before
    /// Walk. The last case passes through two transitions, Idle to Talk and Talk to Act2, so one
    /// step may not be enough; three steps last 0.05 s, well short of Act2's 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0, "Idle")]
    [InlineData(0.3f, false, 0, "Walk")]
    [InlineData(0.3f, true, 0, "Talk")]
    [InlineData(0f, true, 2, "Act2")]
    public void Transitions_follow_float_bool_and_int_parameters(float speed, bool talking, int act, string state)
    {
        using var host = new HeadlessHost();
        var animator = LegRig.Spawn(LegRig.Locomotion());
        animator.SetFloat("Speed", speed);
        animator.SetBool("isTalking", talking);
        animator.SetInteger("Act", act);

        host.Step(3);

        Assert.Equal(state, animator.GetCurrentStateName(0));
        Assert.Equal("Open", animator.GetCurrentStateName(1));
        // The controller has only layers 0 and 1, and an index past them gives null rather than an
        // exception.
        Assert.Null(animator.GetCurrentStateName(2));
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_the_state_returns_after_its_length()
    {
        using var host = new HeadlessHost();
        var animator = LegRig.Spawn(LegRig.Locomotion());
        animator.SetTrigger("Blink");

        host.Step(1);
        Assert.Equal("Blink", animator.GetCurrentStateName(1));
        // Taking the transition consumes the trigger; if it stayed set, Open would go back to
        // Blink after each return.
        Assert.False(animator.IsTriggerSet("Blink"));
        var head = animator.Model!.FindNode("Bip001 Head");
        // The blink clip holds the head at its 10° nod from time 0, so the full angle is there on
        // the first step.
        Assert.InRange(Rotation.Angle(Quaternion.Identity, animator.GetComponent<MeshRenderer>()!.Pose!.NodeRotation(head)), 9.9f, 10.1f);

        // The Blink state sets no length of its own, so its exit follows the 0.2 s clip, and 0.3 s
        // is enough to be back in Open.
        host.RunFor(0.3);
        Assert.Equal("Open", animator.GetCurrentStateName(1));
        Assert.Equal("Idle", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void Exit_time_holds_a_state_that_does_not_loop_for_its_length()
    {
        using var host = new HeadlessHost();
        var animator = LegRig.Spawn(LegRig.Locomotion());
        animator.SetBool("isTalking", true);
        animator.SetInteger("Act", 2);
        host.Step(2);
        Assert.Equal("Act2", animator.GetCurrentStateName(0));
        // Cleared while Act2 plays, so that Talk does not lead straight back into Act2 once the
        // exit time is reached.
        animator.SetInteger("Act", 0);

        // Act2 has no clip and a length of 0.5 s: after 0.4 s it must still hold, and after a
        // further 0.2 s its exit at normalized time 1 has passed.
        host.RunFor(0.4);
        Assert.Equal("Act2", animator.GetCurrentStateName(0));
        host.RunFor(0.2);
        Assert.Equal("Talk", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void A_damped_float_rises_towards_its_target_without_overshoot_and_damping_0_sets_it_at_once()
    {
        using var host = new HeadlessHost();
        var animator = LegRig.Spawn(LegRig.Locomotion());
        animator.SetFloat("Speed", 1f, 0f, Frame);
        Assert.Equal(1f, animator.GetFloat("Speed"));

        animator.SetFloat("Speed", 0f);
        var values = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            // The elapsed time is passed in, so the value moves without stepping the host. Index
            // 11 is the value after 12 frames, or 0.2 s, which is one damping time; the last is
            // after 1 s, or five of them.
            animator.SetFloat("Speed", 1f, 0.2f, Frame);
            values.Add(animator.GetFloat("Speed"));
        }

        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second >= p.First), "rises steadily");
        Assert.InRange(values[11], 0.4f, 0.9f);
        Assert.InRange(values[^1], 0.99f, 1f);
    }

    [Fact]
    public void A_state_curve_writes_its_float_parameter_by_state_time()
    {
        using var host = new HeadlessHost();
        var animator = LegRig.Spawn(LegRig.Locomotion());
        animator.SetFloat("Speed", 1f);
        host.Step(1);
        Assert.Equal("Walk", animator.GetCurrentStateName(0));

        // The FootIK curve falls from 1 at 0 s to 0 at 0.5 s, so a quarter second into Walk it is
        // near 0.5. The range leaves room for a frame or two, each worth about 0.03.
        host.RunFor(0.25);

        Assert.InRange(animator.GetFloat("FootIK"), 0.4f, 0.6f);
    }

    [Fact]
    public void Unknown_parameters_read_0_and_warn_once()
    {
        using var host = new HeadlessHost();
        var animator = LegRig.Spawn(LegRig.Locomotion());

        animator.SetFloat("Nope", 2f);
        animator.SetFloat("Nope", 3f);

        Assert.Equal(0f, animator.GetFloat("Nope"));
        // Three accesses, two writes and one read, must leave a single log entry naming the
        // parameter.
        Assert.Single(host.Capture.Entries, e => e.Message.Contains("'Nope'"));
    }

    [Fact]
    public void Swapping_the_controller_restarts_the_layers_and_keeps_shared_parameters()
    {
        using var host = new HeadlessHost();
        var animator = LegRig.Spawn(LegRig.Locomotion());
        animator.SetFloat("Speed", 1f);
        host.Step(2);
        Assert.Equal("Walk", animator.GetCurrentStateName(0));

        var other = new AnimatorController("NavMesh",
            [new AnimatorParameter("Speed", AnimatorParameterType.Float), new AnimatorParameter("Forward", AnimatorParameterType.Float)],
            [new AnimatorLayer("Base", [new AnimatorState("Grounded", "walk")], [])]);
        // The assertions follow with no host step between, so the swap itself must reset the
        // layers. Speed survives because both controllers declare it; isTalking is gone because
        // the new one does not.
        animator.Controller = other;

        Assert.Equal("Grounded", animator.GetCurrentStateName(0));
        Assert.Equal(1, animator.LayerCount);
        Assert.Equal(1f, animator.GetFloat("Speed"));
        Assert.False(animator.HasParameter("isTalking"));
    }

    [Fact]
    public void Bone_objects_follow_their_nodes_by_path()
    {
        using var host = new HeadlessHost();
        var animator = LegRig.Spawn(LegRig.Locomotion());
        animator.Transform.Position = new Vector3(5, 0, 0);
        // The names and nesting must match the rig's node path, Bip001 / Bip001 Pelvis / Bip001
        // Head, below the animator. The objects are added after the animator was spawned, hence
        // the Rebind call.
        var pelvis = new GameObject("Bip001 Pelvis", new GameObject("Bip001", animator.Transform).Transform);
        var head = new GameObject("Bip001 Head", pelvis.Transform);
        animator.Rebind();
        animator.SetFloat("Speed", 1f);

        // At 0.8 s the walk is in its second half, where the pelvis is held at 1.1 m; the head
        // sits 0.6 m higher, at 1.7 m. The animator's own offset of 5 on X carries through to both
        // objects.
        host.RunFor(0.8);

        Assert.Equal(new Vector3(5, 1.1f, 0), pelvis.Transform.Position);
        Assert.Equal(new Vector3(5, 1.7f, 0), head.Transform.Position);
        Assert.Same(head.Transform, animator.GetBoneTransform(HumanBone.Head));
        Assert.Null(animator.GetBoneTransform(HumanBone.LeftToes));
    }

    /// <summary>
    /// Stands in for game code that sets goals during the animator's callback. Foot and Look are
    /// optional: null leaves that goal untouched, so a test can drive one without the other.
    /// </summary>
    private sealed class Planter : Behaviour, IAnimatorIK
    {
        public Vector3? Foot;
        public float Weight = 1f;
        public Vector3? Look;
        public Vector3 BodyShift;
        public Vector3 AnimatedFoot;

        public void OnAnimatorIK(int layerIndex)
        {
            var animator = GetComponent<Animator>()!;
            // Read before any goal is set, so it records where the animation alone puts the foot.
            AnimatedFoot = animator.GetIKPosition(AvatarIKGoal.LeftFoot);
            animator.BodyPosition += BodyShift;
            if (Foot is { } f)
            {
                animator.SetIKPositionWeight(AvatarIKGoal.LeftFoot, Weight);
                animator.SetIKPosition(AvatarIKGoal.LeftFoot, f);
            }
            if (Look is { } l)
            {
                animator.SetLookAtWeight(1f, 0f, 1f, 1f, 0f);
                animator.SetLookAtPosition(l);
            }
        }
    }

    [Theory]
    [InlineData(1f, 0.3f, 0.2f, 0.1f, 0.3f)]
    [InlineData(0.5f, 0.3f, 0.2f, 0.2f, 0.15f)]
    [InlineData(0f, 0.3f, 0.2f, 0.1f, 0f)]
    public void A_foot_goal_bends_the_leg_to_put_the_foot_there_by_its_weight(float weight, float goalY, float goalZ, float expectX, float expectY)
    {
        using var host = new HeadlessHost();
        var animator = LegRig.Spawn(LegRig.Locomotion());
        var planter = animator.GameObject.AddComponent<Planter>();
        planter.Foot = new Vector3(0.1f, goalY, goalZ);
        planter.Weight = weight;

        host.Step(1);

        var pose = animator.GetComponent<MeshRenderer>()!.Pose!;
        var foot = pose.NodePosition(animator.Model!.FindNode("Bip001 L Foot"));
        Assert.Equal(new Vector3(0.1f, 0f, 0f), planter.AnimatedFoot);
        Assert.True(Vector3.Distance(foot, new Vector3(expectX, expectY, goalZ * weight)) < 1e-3f || weight is > 0f and < 1f, $"foot at {foot}");
        // At weight 0.5 the foot ends halfway between its animated place (0.1, 0, 0) and the goal
        // (0.1, 0.3, 0.2), at (0.1, 0.15, 0.1).
        if (weight is > 0f and < 1f) Assert.True(Vector3.Distance(foot, new Vector3(0.1f, goalY * weight, goalZ * weight)) < 1e-3f, $"foot at {foot}");
        // The solver may only rotate the bones: the distance from calf to foot must remain 0.5 m
        // at each weight.
        Assert.Equal(0.5f, Vector3.Distance(pose.NodePosition(animator.Model.FindNode("Bip001 L Calf")), foot), 3);
    }

    [Fact]
    public void Look_at_turns_the_face_to_the_target_and_the_body_offset_lifts_the_hips()
    {
        using var host = new HeadlessHost();
        var animator = LegRig.Spawn(LegRig.Locomotion());
        var planter = animator.GameObject.AddComponent<Planter>();
        // The height equals that of the lifted head, 1 + 0.07 + 0.6 = 1.67, so the direction to
        // the target is level and the face should point exactly right.
        planter.Look = new Vector3(5, 1.67f, 0);
        planter.BodyShift = new Vector3(0, 0.07f, 0);

        host.Step(1);

        var pose = animator.GetComponent<MeshRenderer>()!.Pose!;
        var model = animator.Model!;
        var face = Vector3.Transform(Vectors.Forward, pose.NodeRotation(model.FindNode("Bip001 Head")));
        Assert.True(Vectors.Angle(face, Vectors.Right) < 0.5f, $"face {face}");
        Assert.Equal(1.07f, pose.NodePosition(model.FindNode("Bip001 Pelvis")).Y, 4);
    }
}
