/*
 * Checks what surrounds the walking guide: the follow marker, the height hold, teleporting,
 * building the route from story nodes, and talking point cubes. All tests but the route one start
 * from GuideRig.Build, which supplies user, guide, manager and controller. Where a test needs the
 * guide to stay where it is put, it stops the controller's coroutines first, then calls the
 * feature directly or runs the host for a measured time. The route test instead fills a KARAuto
 * root with data and calls LoadAllTalkingPoints.
 */
using System.Numerics;
using Kelvro.App.Core.Records;
using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Settings;

namespace Kelvro.App.Tests.Guide;

public class GuideFeaturesTests
{
    [Theory]
    [InlineData(10f, false)]
    [InlineData(10.01f, true)]
    public void The_follow_marker_shows_beyond_10_m(float distance, bool shown)
    {
        using var host = new HeadlessHost();
        var rig = GuideRig.Build(host, new Vector3(0, 1.6f, 0), Vector3.Zero, features: true);
        rig.Controller.StopAllCoroutines();
        // Guide and camera share the height 1.6, so the distance is exactly the z value. The limit
        // is exclusive: 10 hides the marker and 10.01 shows it.
        rig.Guide.Position = new Vector3(0, 1.6f, distance);
        var features = rig.Manager.guideFeatures!;

        features.UpdateFeatures();

        Assert.Equal(shown, rig.Guide.Find(GuideFeaturesAuto.FollowCoinName)!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_period_record_the_guide_is_held_1_3_m_below_the_camera_every_frame()
    {
        using var host = new HeadlessHost();
        var rig = GuideRig.Build(host, new Vector3(0, 1.6f, 0), new Vector3(3, 5, 0), features: true);

        // The guide starts at y 5 and is pulled to 1.6 - 1.3 = 0.3. Raising the camera by 1 m
        // afterwards must take it to 1.3, which shows that the height is held continuously and not
        // set once.
        host.RunFor(0.2);
        Assert.Equal(0.3f, rig.Guide.Position.Y, 4);
        rig.User.Position = new Vector3(0, 2.6f, 0);
        host.RunFor(2.0);
        Assert.Equal(1.3f, rig.Guide.Position.Y, 4);
    }

    [Fact]
    public void Teleport_pressed_twice_within_1_s_teleports_once_1_s_after_the_first_press()
    {
        using var host = new HeadlessHost();
        var ground = new GameObject("Road") { Layer = GuideConstants.roadLayer };
        // The slab's top lies at y 0 and it spans 50 m each way, so there is road beneath both the
        // guide's start and the teleport target.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var rig = GuideRig.Build(host, new Vector3(0, 1.6f, 0), new Vector3(30, 0, 30), features: true);
        rig.Controller.StopAllCoroutines();
        var features = rig.Manager.guideFeatures!;
        // The test assigns the two transforms itself, so the teleport works on the rig's guide and
        // user.
        features.guide = rig.Guide;
        features.user = rig.User;
        var controls = rig.Manager.GameObject.AddComponent<GuideUIControlsAuto>();
        rig.Manager._guideFeatures = features;

        controls.ClickedTeleport();
        host.RunFor(0.5);
        controls.ClickedTeleport();
        // 0.95 s after the first press nothing may have moved yet; 0.1 s later the teleport is
        // due.
        host.RunFor(0.45);
        Assert.Equal(new Vector3(30, 0, 30), rig.Guide.Position);

        host.RunFor(0.1);
        // The camera looks along +z, so the target is 2 m ahead and 1 m to its left, on the road's
        // surface at y 0.
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 2), rig.Guide.Position) < 1e-4f, $"guide at {rig.Guide.Position}");
        // This runs to 2.05 s, beyond the 1.5 s at which the second press would have fired. A
        // teleport logs one ray result, so a count of 1 proves that the second press started none.
        host.RunFor(1.0);
        Assert.Equal(1, host.Capture.Entries.Count(e => e.Message is "Did Hit" or "Did not Hit"));
    }

    [Fact]
    public void A_camera_looking_45_degrees_down_places_the_guide_along_the_pitched_forward_then_drops_it()
    {
        using var host = new HeadlessHost();
        var ground = new GameObject("Road") { Layer = GuideConstants.roadLayer };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var rig = GuideRig.Build(host, new Vector3(0, 1.6f, 0), new Vector3(30, 0, 30), features: true);
        rig.Controller.StopAllCoroutines();
        rig.User.Rotation = Engine.Mathematics.Rotation.Euler(45, 0, 0);
        var features = rig.Manager.guideFeatures!;
        features.guide = rig.Guide;
        features.user = rig.User;
        rig.Manager.StartCoroutine(features.TeleportGuide());

        host.RunFor(1.05);

        // The 2 m go along the tilted view, so the horizontal part is 2 × cos 45° = 1.4142. Pitch
        // leaves the sideways axis alone, so x stays -1, and the ray downwards then sets y to 0.
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 1.4142f), rig.Guide.Position) < 1e-3f, $"guide at {rig.Guide.Position}");
        Assert.Contains(host.Capture.Entries, e => e.Message == "Did Hit");
    }

    [Fact]
    public void Route_building_hangs_children_under_the_latest_root_names_talking_points_and_hands_out_keys_in_order()
    {
        using var host = new HeadlessHost();
        // The stored language selects the list of audio keys, so it has to be set before the route
        // is built. The Turkish list stands first in the data to show that the choice is not by
        // position.
        PlayerSettings.SetString("selectedlanguage", "en-US");
        var root = new GameObject("KARAuto").AddComponent<KARAuto>();
        root._worldContainer = new GameObject("WorldContainer").Transform;
        var content = new GameObject("Content", root._worldContainer);
        GuideConstants.guide = null;
        // Only talking nodes get an activity id, and x doubles as a marker by which a node's
        // position can be recognised later.
        var node = (float x, bool child, bool talking, bool ending, int id) => new KData.StoryNode
            { x = x, isChild = child, isTalkingPoint = talking, isEmptyEndingPoint = ending, id = id, activityId = talking ? "act" + id : null };
        root.currentExpandedData = new KData.ExpandedTimePeriodData
        {
            timePeriodGuideData = new KData.GuideData
            {
                storyNodes = [node(1, true, false, false, 0), node(2, true, false, false, 0), node(3, false, true, false, 1),
                    node(4, false, false, false, 0), node(5, true, true, false, 2), node(6, false, true, true, 3)],
                audioAddressables = [new KData.AudioAddressables { language = "tr-TR", addressablesKeys = ["X", "Y"] },
                    new KData.AudioAddressables { language = "en-US", addressablesKeys = ["A", "B"] }],
            },
        };
        var controller = new GameObject("GuideController").AddComponent<GuideControllerAuto>();
        // This task never completes, so no guide model arrives and the test sees the route alone.
        controller.instantiate = (_, _) => new TaskCompletionSource<Kelvro.Platform.Content.PackageInstance>().Task;

        controller.LoadAllTalkingPoints();

        var route = GuideConstants.guideRoute!;
        Assert.Same(content.Transform, route.Parent);
        Assert.Same(content.Transform, KARConstants.sceneOffsetTransform);
        Assert.Equal(GuideConstants.guideRouteTag, route.GameObject.Tag);
        // The first node is flagged as a child but has no root before it, so it becomes one. Plain
        // nodes are named after their list index (Node0, Node1, Node3), talking ones by number.
        // The second node goes under Node0 and the fifth under Node3, each time the latest root.
        Assert.Equal("Node0,1,Node3,3", string.Join(",", route.Children.Select(c => c.Name)));
        Assert.Equal("Node1", string.Join(",", route.GetChild(0).Children.Select(c => c.Name)));
        Assert.Equal("2", string.Join(",", route.GetChild(2).Children.Select(c => c.Name)));
        Assert.Equal("A", route.GetChild(1).GameObject.GetComponent<GuideTalkingPoint>()!.addresssableKey);
        Assert.Equal("B", route.Find("Node3/2")!.GameObject.GetComponent<GuideTalkingPoint>()!.addresssableKey);
        // The ending point takes no audio key, so two keys suffice for three talking nodes; it
        // carries only the activity component.
        Assert.Null(route.GetChild(3).GameObject.GetComponent<GuideTalkingPoint>());
        Assert.Equal("act3", route.GetChild(3).GameObject.GetComponent<GuideTalkingPointActivity>()!.activityId);
        // A child's coordinates are taken as local to its root: x stays 5 and is not reduced by
        // the root's 4.
        Assert.Equal(new Vector3(5, 0, 0), route.Find("Node3/2")!.LocalPosition);
        PlayerSettings.DeleteKey("selectedlanguage");
    }

    [Fact]
    public void A_talking_point_cube_without_a_period_record_has_the_default_edge_and_talks_once_when_the_guide_stays_inside()
    {
        using var host = new HeadlessHost();
        var rig = GuideRig.Build(host, new Vector3(0, 1.6f, 30), new Vector3(0, 0, 40));
        rig.Controller.StopAllCoroutines();
        var point = new GameObject("1").AddComponent<GuideTalkingPoint>();
        point.SetAddressableKey("narr_1");
        var said = new List<string>();
        var voice = rig.Manager.GameObject.AddComponent<GuideAudioAuto>();
        // Each requested key is noted, and the load never finishes, so a second entry could come
        // only from a second trigger.
        voice.loadClip = key =>
        {
            said.Add(key);
            return new TaskCompletionSource<Kelvro.Engine.Audio.AudioClip>().Task;
        };
        rig.Manager._guideAudio = voice;

        // No cube exists at 1.9 s, but by 2.4 s it has been made, has fired and its collider is
        // gone again. That removal goes with speaking only once while the guide remains inside.
        host.RunFor(1.9);
        Assert.Null(point.boxCollider);
        host.RunFor(0.5);

        Assert.Equal(["narr_1"], said);
        Assert.Equal(GuideTalkingPoint.DefaultBoxSize, point.boxColliderSize);
        Assert.Null(point.GameObject.GetComponent<BoxCollider>());
        Assert.Equal(1, rig.Tour.currentTalkingPoints);
    }
}
