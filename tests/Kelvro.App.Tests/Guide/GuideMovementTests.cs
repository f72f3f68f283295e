/*
 * Checks how the guide moves and turns, both when it follows the visitor and when it leads along a
 * route. GuideRig.Build takes the camera's and the guide's positions, GuideConstants.isGuideLead
 * selects the mode, and Route lays out roots with optional branches. Some tests let the host run
 * the controller's tick; others stop its coroutines and call UpdateMovement or SetTarget
 * themselves to control each update. The rig's Heard list holds activities already done, and
 * Written collects those the guide records on the way.
 */
using System.Numerics;
using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Mathematics;

namespace Kelvro.App.Tests.Guide;

public class GuideMovementTests
{
    /// <summary>
    /// Directly above the origin, so the guide's x and z alone give its horizontal distance to the
    /// visitor.
    /// </summary>
    private static readonly Vector3 Camera = new(0, 1.6f, 0);

    [Fact]
    public void Initialising_puts_the_guide_2_m_along_minus_x_tags_it_and_lets_the_tick_run()
    {
        using var host = new HeadlessHost();
        var rig = GuideRig.Build(host, Camera, new Vector3(0, 0, 1));

        Assert.Equal(new Vector3(0, 0, 1), rig.Guide.Position);
        Assert.Equal(GuideConstants.guideTag, rig.Guide.GameObject.Tag);
        Assert.Same(rig.Guide, GuideConstants.guide);
        Assert.Same(rig.User, KARConstants.user);
        Assert.NotNull(rig.Guide.GameObject.GetComponent<GuideIKAuto>());
        // Tag, constants and IK component are there as soon as Build returns; the manager's
        // reference to the IK is checked after two steps.
        host.Step(2);
        Assert.Same(rig.Guide.GameObject.GetComponent<GuideIKAuto>(), rig.Manager.guideIK);
        Assert.Same(rig.Animator, GuideConstants.anim);
        Assert.Equal("Idle", rig.Animator.GetCurrentStateName(0));
    }

    [Fact]
    public void A_template_without_rigid_body_warns_and_runs_no_tick()
    {
        using var host = new HeadlessHost();
        // At 5 m a complete guide would set off, so standing still with speed 0 for a second shows
        // that no tick is running.
        var rig = GuideRig.Build(host, Camera, new Vector3(5, 0, 0), rigidBody: false);

        host.RunFor(1.0);

        Assert.Contains(host.Capture.Entries, e => e.Message.Contains("missing its animator or rigid body"));
        Assert.Equal(new Vector3(5, 0, 0), rig.Guide.Position);
        Assert.Equal(0f, rig.Movement.currentGuideSpeed);
    }

    /// <summary>
    /// 2.6² = 6.76 is within 7 and 2.7² = 7.29 is not. Height is left out: adding the camera's 1.6²
    /// = 2.56 would put even the first case at 9.32, and the guide would walk.
    /// </summary>
    [Theory]
    [InlineData(2.6f, 0f)]
    [InlineData(2.7f, 1f)]
    [InlineData(12f, 2f)]
    public void Follow_mode_stands_within_a_squared_distance_of_7_walks_beyond_and_runs_past_10_m(float distance, float speed)
    {
        using var host = new HeadlessHost();
        var rig = GuideRig.Build(host, Camera, new Vector3(distance, 0, 0));

        host.RunFor(0.3);

        Assert.Equal(speed, rig.Movement.currentGuideSpeed);
        Assert.Equal(GuideMovementAuto.FollowRange, rig.Movement.userRange);
        // The guide looks at the visitor only while it stands.
        Assert.Equal(speed == 0f, rig.Manager.guideIK!.isLooking);
    }

    [Fact]
    public void A_following_guide_starts_walking_only_after_0_45_s_of_intent_and_then_closes_in()
    {
        using var host = new HeadlessHost();
        var rig = GuideRig.Build(host, Camera, new Vector3(2.7f, 0, 0));

        // The animator already shows Locomotion while the position is unchanged, so the delay
        // holds back the movement and not the animation.
        host.RunFor(0.4);
        Assert.True(Vector3.Distance(new Vector3(2.7f, 0, 0), rig.Guide.Position) < 1e-5f, $"the guide waits: {rig.Guide.Position}");
        Assert.Equal("Locomotion", rig.Animator.GetCurrentStateName(0));

        host.RunFor(0.3);
        // Either axis counts, because the guide may swing sideways while it is still turning
        // towards the visitor.
        Assert.True(rig.Guide.Position.X < 2.7f || rig.Guide.Position.Z != 0f, $"the guide moved: {rig.Guide.Position}");

        host.RunFor(5);
        var d = new Vector2(rig.Guide.Position.X, rig.Guide.Position.Z).LengthSquared();
        Assert.True(d <= 7.3f, $"the guide came within reach: squared distance {d}");
        Assert.Equal(0f, rig.Movement.currentGuideSpeed);
    }

    [Fact]
    public void While_narration_plays_the_following_guide_never_walks_and_turns_to_the_visitor_after_3_s()
    {
        using var host = new HeadlessHost();
        var rig = GuideRig.Build(host, Camera, new Vector3(-6, 0, 0));
        // Only the flag is raised and no sound plays. At 6 m the squared distance is 36, so
        // without the flag the guide would walk.
        GuideConstants.isAudioPlaying = true;

        host.RunFor(2.5);
        Assert.Equal(new Vector3(-6, 0, 0), rig.Guide.Position);
        Assert.Equal(0f, rig.Rotation.turnValue);

        // 3.5 s in total, past the turning delay of 3 s. The guide may now turn but still not
        // leave its place.
        host.RunFor(1.0);
        Assert.Equal(new Vector3(-6, 0, 0), rig.Guide.Position);
        Assert.True(rig.Animator.GetBool("isTurning"));
        Assert.Equal(0f, rig.Movement.currentGuideSpeed);
    }

    /// <summary>
    /// Only the test against 10 uses the angle rounded down: 10.9 becomes 10 and gives no turn, 11
    /// gives one. The test against 60 uses the exact angle, so 60 is a half turn value and 60.5 a
    /// full one. The sign gives the side.
    /// </summary>
    [Theory]
    [InlineData(10.9f, 0f, false)]
    [InlineData(11f, 0.5f, true)]
    [InlineData(60f, 0.5f, true)]
    [InlineData(60.5f, 1f, true)]
    [InlineData(-30f, -0.5f, true)]
    [InlineData(-90f, -1f, true)]
    public void Turning_in_place_rounds_the_angle_down_against_10_degrees_and_halves_up_to_60(float degrees, float value, bool turns)
    {
        using var host = new HeadlessHost();
        var rig = GuideRig.Build(host, Camera, Vector3.Zero);
        rig.Controller.StopAllCoroutines();
        GuideConstants.isGuideLead = true;
        var target = new GameObject("Target").Transform;
        target.Position = Vector3.Transform(new Vector3(0, 0, 5), Engine.Mathematics.Rotation.Euler(0, degrees, 0));
        // The timer is set to the full delay, so one call decides at once. It keeps that value
        // when a turn starts and falls back to 0 when the angle is too small.
        rig.Rotation.turnTimer = GuideRotationAuto.StandingTurnDelay;

        rig.Rotation.SetTarget(target, false);

        Assert.Equal(value, rig.Rotation.turnValue);
        Assert.Equal(turns, rig.Rotation.hasTurnValue);
        Assert.Equal(turns ? GuideRotationAuto.StandingTurnDelay : 0f, rig.Rotation.turnTimer);
    }

    /// <summary>
    /// From 350 to 10 is 20 degrees upwards, not 340 down. At 179 the way up is still the shorter,
    /// while at 181 it is 179 degrees downwards.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, true)]
    [InlineData(10f, 350f, false)]
    [InlineData(0f, 179f, true)]
    [InlineData(0f, 181f, false)]
    [InlineData(90f, 45f, false)]
    public void The_turn_direction_takes_the_shorter_way_across_the_360_seam(float from, float to, bool increasing)
    {
        Assert.Equal(increasing, GuideRotationAuto.GetRotationDirection(Engine.Mathematics.Rotation.Euler(0, from, 0), Engine.Mathematics.Rotation.Euler(0, to, 0)));
    }

    [Theory]
    [InlineData(8f, false)]
    [InlineData(7.99f, true)]
    public void Lead_mode_waits_while_the_visitor_is_8_m_or_more_away(float visitor, bool walks)
    {
        using var host = new HeadlessHost();
        var rig = GuideRig.Build(host, new Vector3(0, 1.6f, visitor), Vector3.Zero);
        rig.WithPeriodRecord();
        rig.Route(("Node0", new Vector3(0, 0, 6), []), ("Node1", new Vector3(0, 0, 12), []));
        GuideConstants.isGuideLead = true;

        host.RunFor(2.0);

        Assert.Equal(GuideMovementAuto.LeadRange, rig.Movement.userRange);
        // The first node is chosen in both cases, so the visitor's distance holds back only the
        // walking, not the choice of target.
        Assert.Equal("Node0", rig.Movement.currentWaypoint?.Name);
        Assert.Equal(walks, rig.Guide.Position.Z > 0.1f);
    }

    /// <summary>
    /// 1.5 m is the telling distance: within reach for the narrated "1", too far for the plain
    /// "Node0".
    /// </summary>
    [Theory]
    [InlineData("1", 1.5f, true)]
    [InlineData("1", 2.5f, false)]
    [InlineData("Node0", 0.9f, true)]
    [InlineData("Node0", 1.5f, false)]
    public void A_narrated_node_is_reached_within_2_m_and_a_plain_node_within_1_m(string name, float away, bool reached)
    {
        using var host = new HeadlessHost();
        var rig = GuideRig.Build(host, new Vector3(0, 1.6f, -1), Vector3.Zero);
        rig.Route((name, new Vector3(away, 0, 0), []), ("Node9", new Vector3(0, 0, 40), []));
        GuideConstants.isGuideLead = true;
        rig.Controller.StopAllCoroutines();
        // This first update only picks the waypoint; the second one tests whether it is reached
        // and moves on to Node9.
        rig.Movement.UpdateMovement();

        rig.Movement.UpdateMovement();

        Assert.Equal(reached, rig.Movement.currentWaypoint?.Name == "Node9");
        // Arriving records an activity for narrated nodes only, so a reached Node0 writes nothing.
        Assert.Equal(reached && name == "1" ? ["a1"] : [], rig.Written);
    }

    /// <summary>
    /// The last node of a branch is not repeated: after Node4 come 3 and 2, and Node2, being plain,
    /// is left out on the way back. A branch of one node returns straight to its root.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Node2", "3", "Node4" }, "2,Node2,3,Node4,3,2,Node5")]
    [InlineData(new[] { "3" }, "2,3,2,Node5")]
    public void A_branch_is_walked_out_and_back_to_its_root_before_the_root_index_moves_on(string[] branch, string expected)
    {
        using var host = new HeadlessHost();
        var rig = GuideRig.Build(host, new Vector3(0, 1.6f, -1), Vector3.Zero);
        rig.Route(("1", new Vector3(0, 0, 0), []), ("2", new Vector3(10, 0, 0), branch), ("Node5", new Vector3(20, 0, 0), []));
        // With "1" already heard, the walk begins at "2", the root that has the branch.
        rig.Heard.Add("a1");
        GuideConstants.isGuideLead = true;
        rig.Controller.StopAllCoroutines();

        var walked = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            rig.Movement.UpdateMovement();
            var node = rig.Movement.currentWaypoint;
            if (node is null) continue;
            if (walked.Count == 0 || walked[^1] != node.Name) walked.Add(node.Name);
            // the guide arrives where it was sent, with the visitor beside it
            rig.Guide.Position = node.Position;
            // The visitor is kept about 1 m behind the guide, well inside the 8 m beyond which
            // leading pauses.
            rig.User.Position = node.Position + new Vector3(0, 1.6f, -1);
        }

        Assert.Equal(expected, string.Join(",", walked));
        // "3" and "2" are passed again on the way back, yet each activity is written once.
        Assert.Equal(["a2", "a3"], rig.Written);
    }

    [Theory]
    [InlineData(true, "2")]
    [InlineData(false, "0")]
    public void The_resume_skips_the_talking_points_heard_and_counts_them(bool lead, string expectedRoot)
    {
        using var host = new HeadlessHost();
        var rig = GuideRig.Build(host, new Vector3(0, 1.6f, -30), Vector3.Zero);
        var route = rig.Route(("1", new Vector3(0, 0, 5), []), ("2", new Vector3(0, 0, 10), []), ("3", new Vector3(0, 0, 15), []));
        // "Remote_a3" does not count as a3, so two points are heard and the third is next: index
        // 2, talking point 3. Both modes get these numbers, but only a leading guide has that root
        // as its waypoint; a following one stays at root 0.
        rig.Heard.AddRange(["a1", "a2", "Remote_a3"]);
        GuideConstants.isGuideLead = lead;

        host.Step(3);

        Assert.Same(route.GetChild(int.Parse(expectedRoot)), rig.Movement.currentWaypoint);
        Assert.Equal(2, rig.Movement.waypointIndex);
        Assert.Equal(3, rig.Movement.currentTalkingPoint);
        Assert.Equal(2, rig.Tour.currentTalkingPoints);
    }

    [Fact]
    public void A_plain_root_before_the_first_unheard_point_resumes_at_root_0()
    {
        using var host = new HeadlessHost();
        var rig = GuideRig.Build(host, new Vector3(0, 1.6f, -30), Vector3.Zero);
        // The plain Node1 stands between the heard point and the next unheard one, and the resume
        // goes back to index 0 and talking point 1 in spite of the heard a1.
        rig.Route(("1", new Vector3(0, 0, 5), []), ("Node1", new Vector3(0, 0, 10), []), ("2", new Vector3(0, 0, 15), []));
        rig.Heard.Add("a1");
        GuideConstants.isGuideLead = true;

        host.Step(3);

        Assert.Equal(0, rig.Movement.waypointIndex);
        Assert.Equal(1, rig.Movement.currentTalkingPoint);
    }

    [Fact]
    public void Lead_mode_holds_a_reached_talking_point_while_its_activity_write_is_pending()
    {
        using var host = new HeadlessHost();
        var rig = GuideRig.Build(host, new Vector3(0, 1.6f, -1), Vector3.Zero);
        rig.Route(("1", Vector3.Zero, []), ("Node1", new Vector3(0, 0, 20), []), ("Node2", new Vector3(0, 0, 40), []));
        GuideConstants.isGuideLead = true;
        // The rig now keeps the write callbacks in PendingWrites, so the guide is stuck between
        // arriving and being told that the activity is stored.
        rig.AnswerWrites = false;

        host.RunFor(0.5);

        // Half a second covers many ticks at the same node, but the pending write must not be sent
        // again. The tour's count has already gone up to 2 without waiting for the answer.
        Assert.Equal(["a1"], rig.Written);
        Assert.True(rig.Movement.IsRecording);
        Assert.Equal("1", rig.Movement.currentWaypoint?.Name);
        Assert.Equal(2, rig.Tour.currentTalkingPoints);

        // Answering with true ends the recording, and two steps are enough for the guide to take
        // the next root.
        foreach (var done in rig.PendingWrites) done(true);
        host.Step(2);
        Assert.Equal("Node1", rig.Movement.currentWaypoint?.Name);
        Assert.Equal(1, rig.Movement.waypointIndex);
    }
}
