/*
 * Runs the crowd components (animator and prop culling, the ping-pong walk, wheels, patrols, the
 * scripted guide and the lead debugger) in a HeadlessHost and checks the state they leave on their
 * objects. Each test opens its host, builds a small scene by hand, advances frames with Step or
 * RunFor, and then reads positions, flags or captured log entries. Components are wired through
 * public fields between creation and the next step, so the order of creation, wiring and stepping
 * is part of what is tested. GuideConstants, TamrelController.instance and the layer names are
 * static state reached without passing through the host.
 */
using System.Numerics;
using Kelvro.App.Guide;
using Kelvro.App.Guide.Crowd;
using Kelvro.App.Portals;
using Kelvro.Engine.Animation;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Navigation;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Timing;

namespace Kelvro.App.Tests.Guide;

public class CrowdTests
{
    /// <summary>
    /// The camera keeps its default pose at the origin, looking along +z, so a test places things
    /// in view with a positive z and behind with a negative one. The tag matters: with no camera
    /// carrying it, the cullers leave everything as it is.
    /// </summary>
    private static GameObject CullCamera()
    {
        var camera = new GameObject("AR Camera") { Tag = KARAuto.CameraTag };
        camera.AddComponent<Camera>();
        return camera;
    }

    /// <summary>
    /// The do-while steps at least once, so a call made on frame 30 runs on to frame 60 instead of
    /// returning at once. That guarantees one fresh culling pass after whatever the test has just
    /// moved.
    /// </summary>
    private static void StepToFrameMultiple(HeadlessHost host, int of)
    {
        do host.Step(); while (Time.FrameCount % of != 0);
    }

    [Fact]
    public void A_character_in_view_is_on_at_29_m_and_off_at_31_m_or_behind_the_camera_from_the_next_30th_frame()
    {
        using var host = new HeadlessHost();
        CullCamera();
        var character = new GameObject("Villager");
        character.AddComponent<Animator>();
        character.Transform.Position = new Vector3(0, 0, 29);
        // Starting switched off makes the first assertion meaningful: only the culler can have
        // turned the character on, which also shows that it lists animators on inactive objects.
        character.SetActive(false);
        new GameObject("Culling").AddComponent<CullAnimators>();

        StepToFrameMultiple(host, 30);
        Assert.True(character.ActiveSelf);

        character.Transform.Position = new Vector3(0, 0, 31);
        // This is the frame after a multiple of 30, so no pass is due and the character stays on
        // although it is already 31 m away.
        host.Step();
        Assert.True(character.ActiveSelf);   // only every 30th frame
        StepToFrameMultiple(host, 30);
        Assert.False(character.ActiveSelf);

        character.Transform.Position = new Vector3(0, 0, 29);
        StepToFrameMultiple(host, 30);
        Assert.True(character.ActiveSelf);
        // At 5 m the distance limit cannot be the cause, so going off here tests the view check
        // alone.
        character.Transform.Position = new Vector3(0, 0, -5);
        StepToFrameMultiple(host, 30);
        Assert.False(character.ActiveSelf);
    }

    [Fact]
    public void A_head_just_over_the_top_edge_stays_on_and_an_animator_made_later_is_not_culled()
    {
        using var host = new HeadlessHost();
        var camera = CullCamera().GetComponent<Camera>()!;
        var character = new GameObject("Tall");
        character.AddComponent<Animator>();
        // Its point 1 m up lands at viewport y 1.4: inside the half-screen margin.
        var top = camera.ViewportToWorldPoint(new Vector3(0.5f, 1.4f, 10));
        // The viewport ends at y 1 and the margin of half a screen extends it to 1.5, so 1.4 still
        // counts as visible. The culler looks 1 m above the object's position, hence the
        // subtraction.
        character.Transform.Position = top - Vector3.UnitY;
        var culling = new GameObject("Culling").AddComponent<CullAnimators>();
        // Made after the culler but before any step: the list holds one animator, so it was
        // gathered when the component was added. At 100 m this object would go off if it were
        // listed.
        var late = new GameObject("Late");
        late.AddComponent<Animator>();
        late.Transform.Position = new Vector3(0, 0, 100);

        StepToFrameMultiple(host, 30);
        Assert.True(character.ActiveSelf);
        Assert.True(late.ActiveSelf);
        Assert.Single(culling.animators);
    }

    [Fact]
    public void Props_are_culled_every_frame_in_front_of_the_camera_only()
    {
        using var host = new HeadlessHost();
        CullCamera();
        var near = new GameObject("Cart");
        near.Transform.Position = new Vector3(0, 0, 10);
        var behind = new GameObject("Well");
        behind.Transform.Position = new Vector3(0, 0, -10);
        var far = new GameObject("Tower");
        far.Transform.Position = new Vector3(0, 0, 30);
        // The array is assigned after the component is added, so the culler has to read it while
        // stepping. Cart and Well are both 10 m away and differ only in side; Tower is in front
        // but beyond the prop limit, which lies somewhere from 10 to 30 m.
        new GameObject("Culling").AddComponent<CullProps>().props = [near, behind, far];
        host.Step();
        Assert.Equal((true, false, false), (near.ActiveSelf, behind.ActiveSelf, far.ActiveSelf));
    }

    [Fact]
    public void Without_a_cull_camera_nothing_is_switched()
    {
        using var host = new HeadlessHost();
        var character = new GameObject("Villager");
        character.AddComponent<Animator>();
        character.Transform.Position = new Vector3(0, 0, 300);
        new GameObject("Culling").AddComponent<CullAnimators>();
        // Any 61 consecutive frames include at least two multiples of 30, so culling had its
        // chances, and at 300 m the character would have gone off had a camera been found.
        host.Step(61);
        Assert.True(character.ActiveSelf);
    }

    [Fact]
    public void PingPong_walks_legs_of_4_s_and_turns_at_each_end()
    {
        using var host = new HeadlessHost();
        var start = new GameObject("Start");
        start.Transform.Position = new Vector3(0, 0, 10);
        var end = new GameObject("End");
        end.Transform.Position = new Vector3(8, 0, 10);
        var walker = new GameObject("Walker").AddComponent<PingPong>();
        walker.startPoint = start;
        walker.endPoint = end;

        host.Step();
        // Taken after the first step, once the walker has turned to its first leg. The leg runs
        // along +x, but the facing is the end point's position normalised: (8, 0, 10) / 12.81 =
        // (0.62, 0, 0.78). Placing both points at z 10 keeps the two directions apart.
        var outward = walker.Transform.Forward;
        // The leg is 8 m in 4 s, so 2 m/s and x = 4 at half time. The tolerance of 0.2 m allows
        // for 0.1 s of walking.
        host.RunFor(2);
        Assert.Equal(4f, walker.Transform.Position.X, 0.2f);
        host.RunFor(2);
        Assert.Equal(8f, walker.Transform.Position.X, 0.01f);
        // A moment past the end lets the turn take effect; a dot product below -0.99 means the
        // walker faces almost exactly the other way. Together with the 3.9 s that follow, it makes
        // up the 4 s of the return leg.
        host.RunFor(0.1);
        Assert.True(Vector3.Dot(outward, walker.Transform.Forward) < -0.99f);
        host.RunFor(3.9);
        Assert.Equal(0f, walker.Transform.Position.X, 0.01f);
        host.RunFor(0.1);
        Assert.True(Vector3.Dot(outward, walker.Transform.Forward) > 0.99f);
        // Facing: along the end's position vector, from the origin.
        Assert.True(Vector3.Distance(Vector3.Normalize(end.Transform.Position), outward) < 1e-3f);
    }

    [Fact]
    public void A_wheel_of_60_turns_60_degrees_a_second_and_a_walker_without_points_stands()
    {
        using var host = new HeadlessHost();
        var wheel = new GameObject("Wheel").AddComponent<WheelRotation>();
        // 60 degrees a second for 1.5 s gives 90 about x; the tolerance of 1.5 degrees equals
        // 0.025 s of turning.
        host.RunFor(1.5);
        Assert.Equal(90f, Kelvro.Engine.Mathematics.Rotation.ToEuler(wheel.Transform.Rotation).X, 1.5f);

        var walker = new GameObject("Walker");
        walker.AddComponent<NavMeshAgent>();
        var agent = walker.AddComponent<MoveAgent>();
        host.RunFor(5);
        Assert.True(walker.ActiveSelf);
        // With no points there is nothing to advance to, so a direct call must return with the
        // index still 0.
        agent.GotoNextPoint();
        Assert.Equal(0, agent.destPoint);

        // Lacking points is tolerated, lacking a NavMeshAgent is not: the component switches its
        // own object off.
        var lone = new GameObject("NoAgent").AddComponent<MoveAgent>();
        host.RunFor(1);
        Assert.False(lone.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_patrol_moves_on_within_half_a_metre_of_its_destination_even_when_its_first_point_is_off_the_mesh()
    {
        using var host = new HeadlessHost();
        Kelvro.Engine.Physics.LayerMask.SetLayerName(GuideConstants.roadLayer, GuideConstants.roadLayerName);
        var road = new GameObject("Road") { Layer = GuideConstants.roadLayer };
        // The slab is 1 m thick, so its top lies at y 0, and it reaches 20 m each way from the
        // origin. Point 0 at x 100 is therefore over nothing, while the other two are on the road.
        road.Transform.Position = new Vector3(0, -0.5f, 0);
        road.AddComponent<Kelvro.Engine.Physics.BoxCollider>().Size = new Vector3(40, 1, 40);
        Transform Point(string name, Vector3 at) => new GameObject(name) { Transform = { Position = at } }.Transform;

        var walker = new GameObject("Walker");
        walker.AddComponent<NavMeshAgent>().Speed = 3f;
        var patrol = walker.AddComponent<MoveAgent>();
        // Point 0 has no ground under it: the agent never gets it as a destination, so it stands where it is, which counts
        // as arrived, and the patrol goes on to point 1.
        patrol.points = [Point("Off", new Vector3(100, 0, 0)), Point("East", new Vector3(4, 0, 0)), Point("North", new Vector3(0, 0, 4))];
        var visited = new List<int>();
        // The cap of 1800 frames turns a stalled patrol into a failed comparison instead of an
        // endless loop.
        for (int frame = 0; frame < 60 * 30 && visited.Count < 4; frame++)
        {
            host.Step();
            // Only changes of the index are recorded. While the list is empty the starting 0 is
            // ignored, so the first entry is the move to 1; after 2 the index wraps to 0 and goes
            // round again.
            if (visited.Count == 0 ? patrol.destPoint != 0 : visited[^1] != patrol.destPoint) visited.Add(patrol.destPoint);
        }
        Assert.Equal([1, 2, 0, 1], visited);
    }

    [Fact]
    public void The_scripted_guide_talks_13_5_s_then_turns_for_a_second_and_blinks_every_3_s()
    {
        using var host = new HeadlessHost();
        var animator = new GameObject("Tamrel").AddComponent<Animator>();
        // The guide's parameters with no transitions, so that a blink stays set until the test reads it.
        animator.Controller = new AnimatorController("Tamrel", [new AnimatorParameter("isTalking", AnimatorParameterType.Bool),
            new AnimatorParameter("TalkingAnimation", AnimatorParameterType.Int), new AnimatorParameter("isTurning", AnimatorParameterType.Bool),
            new AnimatorParameter("TurnDirection", AnimatorParameterType.Float), new AnimatorParameter("Blink", AnimatorParameterType.Trigger)],
            [new AnimatorLayer("Base", [new AnimatorState("Idle")], [])]);
        GuideConstants.anim = animator;
        int blinks = 0;
        var controller = animator.GameObject.AddComponent<TamrelController>();
        host.Step();
        Assert.Same(controller, TamrelController.instance);
        Assert.True(animator.GetBool("isTalking"));
        Assert.Equal(3, animator.GetInteger("TalkingAnimation"));
        // Stepping one frame at a time and clearing the trigger counts each blink once; a trigger
        // left set would be counted on every frame. The earlier single step puts the end of this
        // loop just past 13 s, so the fifth blink is included.
        for (int i = 0; i < 60 * 13; i++)
        {
            host.Step();
            if (animator.IsTriggerSet("Blink")) { blinks++; animator.ResetTrigger("Blink"); }
        }
        Assert.True(animator.GetBool("isTalking"));
        // Now about 13.6 s in, past the end of the talk at 13.5 s; the next second carries the
        // guide past the end of its turn at 14.5 s.
        host.RunFor(0.6);
        Assert.False(animator.GetBool("isTalking"));
        Assert.True(animator.GetBool("isTurning"));
        Assert.Equal(-15f, animator.GetFloat("TurnDirection"));
        host.RunFor(1);
        Assert.False(animator.GetBool("isTurning"));
        Assert.Equal(5, blinks);   // at 1, 4, 7, 10 and 13 s
    }

    [Fact]
    public void The_lead_debugger_without_a_path_does_nothing_and_warns_every_frame_once_its_path_is_gone()
    {
        using var host = new HeadlessHost();
        var idle = new GameObject("Idle").AddComponent<GuideLeadDebug>();
        idle.curSpeed = 1;
        host.Step(10);
        Assert.Equal(Vector3.Zero, idle.Transform.Position);
        Assert.False(idle.hasClosestWaypoint);

        // The path appears only after the first component has started. Children "a" and "1" are
        // equally far from the origin, so the choice between them falls to their order and not
        // their names.
        var path = new GameObject("Path") { Tag = GuideLeadDebug.PathTag };
        foreach (var (name, z) in new[] { ("a", 5f), ("1", 5f), ("b", 9f) })
            new GameObject(name, path.Transform).Transform.Position = new Vector3(0, 0, z);
        var follower = new GameObject("Follower").AddComponent<GuideLeadDebug>();
        follower.curSpeed = 1;
        host.Step();
        Assert.Equal(0, follower.curWaypoint);   // equally near: the first root
        Assert.False(idle.hasClosestWaypoint);   // it took no path when it started
        Assert.False(host.Capture.Contains("Guide Path Not Found"));
        host.Step(5);
        Assert.True(follower.Transform.Position.Z > 0);
        EngineObject.Destroy(path);
        host.Step(4);
        // Four steps allow one warning each from a single component, and the lower bound of 3
        // leaves a frame for the destroyed path to disappear. Had both components warned on each
        // frame, the count would be near 8.
        Assert.InRange(host.Capture.Entries.Count(e => e.Message == "Guide Path Not Found" && e.Level == LogLevel.Warning), 3, 4);
    }
}
