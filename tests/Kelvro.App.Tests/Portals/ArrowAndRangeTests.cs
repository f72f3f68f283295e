/*
 * Checks the AR guidance pieces on a headless host: the direction arrow with its distance box, the
 * camera's visible range, the compass average, the closest point on a path and the manual
 * alignment. The arrow tests share Build, which makes the scene, records the arrow's static events
 * in lists and sets the target, and UpdatesInOneSecond, which counts those events to measure the
 * loop. Site entry and exit are raised through KEvents, as static signals the components react to.
 * The other tests make just the component they need and call it directly.
 */
using System.Numerics;
using Kelvro.App.Core.Records;
using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.App.Portals.Paths;
using Kelvro.App.Scenes;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.UI;
using Kelvro.Platform.AR;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Portals;

/// <summary>The direction arrow, the visible range and the small alignment helpers, on a bare scene.</summary>
public class ArrowAndRangeTests
{
    /// <summary>No sampler in the scene: the arrow's fix is (0, 0), so a target due north of it is this many metres away.</summary>
    private static TimePortal PortalNorth(double metres) => new()
    {
        documentId = "vanora-urartu",
        timePortalNameKey = "vanora-urartu_Name",
        gpsPoints = [new GpsPoint { documentId = "0", gpsPoint = new GeoPoint(metres / GPSUtility.DistanceRadius * GPSUtility.RadiansToDegrees, 0) }],
    };

    /// <summary>
    /// Handles to the built objects, plus what the arrow's events delivered. Each update adds one
    /// entry to both lists, so their counts tell how often the loop ran.
    /// </summary>
    private sealed class Scene
    {
        public required DirectionalArrowControllerAuto Arrow { get; init; }
        public required InfoBoxAuto Box { get; init; }
        public required GameObject Camera { get; init; }
        public List<float> Distances { get; } = new();
        public List<TimePortal> Names { get; } = new();
    }

    /// <summary>
    /// The tagged camera and its targeter are made before the arrow, which looks the targeter up by
    /// name. The host steps once before the target is set, because setArrowTarget is null while no
    /// enabled arrow provides it.
    /// </summary>
    private static Scene Build(HeadlessHost host, TimePortal target)
    {
        var camera = new GameObject("AR Camera") { Tag = KARAuto.CameraTag };
        camera.AddComponent<Camera>();
        ARSceneBuilder.Targeter(camera.Transform);
        new GameObject("KARAuto").AddComponent<KARAuto>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var box = InfoBoxBuilder.Build(canvas.Transform);
        var arrow = new GameObject("DirectionalArrow").AddComponent<DirectionalArrowControllerAuto>();
        var scene = new Scene { Arrow = arrow, Box = box, Camera = camera };
        // The events are static, so the lists record updates from any running loop; a doubled loop
        // shows up as a doubled count.
        DirectionalArrowControllerAuto.LocateSiteDistanceAutoChanged += scene.Distances.Add;
        DirectionalArrowControllerAuto.LocateSiteNameAutoChanged += scene.Names.Add;
        host.Step();
        ARSceneHooks.setArrowTarget!(target);
        host.RunFor(0.3);   // the arrow finds "Targeter" after 0.2 s
        return scene;
    }

    /// <summary>
    /// Clearing first leaves only the updates of this simulated second in the count. Names is not
    /// cleared, so the two lists differ in length afterwards.
    /// </summary>
    private static int UpdatesInOneSecond(HeadlessHost host, Scene scene)
    {
        scene.Distances.Clear();
        host.RunFor(1);
        return scene.Distances.Count;
    }

    /// <summary>
    /// 1234.9 tells cutting from rounding: rounding would show 1235 m. The event keeps the
    /// fraction, and only the box text loses it.
    /// </summary>
    [Fact]
    public void A_target_1234_9_m_away_shows_1234_m_in_the_box_and_the_events_carry_the_portal_and_1234_9()
    {
        using var host = new HeadlessHost();
        var target = PortalNorth(1234.9);
        var scene = Build(host, target);
        Assert.Same(target, scene.Arrow._currentArrowGPSTarget);
        Assert.Equal("1234 m", scene.Box._distanceText!.Value);
        Assert.Equal(1234.9f, scene.Distances[^1], 2);
        Assert.Same(target, scene.Names[^1]);
        Assert.Equal(scene.Names.Count, scene.Distances.Count);
        // The target is due north and the compass reads 0: the arrow looks along +z, level.
        var forward = scene.Arrow._targetArrowObject!.Transform.Forward;
        Assert.Equal(DirectionalArrowControllerAuto.TargeterName, scene.Arrow._targetArrowObject.Name);
        Assert.True(forward.Z > 0.999f, $"the arrow points north, not {forward}");
    }

    /// <summary>
    /// 7.99 is the telling row, since rounding would give 8.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0)]
    [InlineData(7.99f, 7)]
    [InlineData(1234.9f, 1234)]
    public void The_box_figure_is_cut_towards_zero(float metres, int shown) =>
        Assert.Equal(shown, DirectionalArrowControllerAuto.DistanceLabel(metres));

    [Fact]
    public void Site_entry_hides_the_arrow_and_stops_it_and_site_exit_starts_one_fresh_loop_of_20_updates_a_second()
    {
        using var host = new HeadlessHost();
        var scene = Build(host, PortalNorth(40));
        var targeter = scene.Arrow._targetArrowObject!;
        // The test hands the compass object to the arrow itself, so that entry and exit have it to
        // hide and show.
        var compass = scene.Arrow._compassObject = targeter.Transform.Find("Compass")!.GameObject;
        // Twenty updates are expected; one either way allows for where the second starts within
        // the loop's interval.
        Assert.InRange(UpdatesInOneSecond(host, scene), 19, 21);

        KEvents.RaiseSiteEntered();
        Assert.False(targeter.ActiveSelf || compass.ActiveSelf, "entry hides the arrow and the compass");
        // A null handle means the loop has ended, and the zero count below confirms it.
        Assert.Null(scene.Arrow.updateArrows);
        Assert.Equal(0, UpdatesInOneSecond(host, scene));

        KEvents.RaiseSiteExited();
        Assert.True(targeter.ActiveSelf && compass.ActiveSelf, "exit shows them again");
        Assert.InRange(UpdatesInOneSecond(host, scene), 19, 21);

        // A second run (the static delegate, or another exit) replaces the loop rather than adding one.
        DirectionalArrowControllerAuto.RunArrows!();
        // By now the loop has been started three more times since entry. If starts added up, the
        // count would be about 60 instead of 20.
        KEvents.RaiseSiteExited();
        Assert.InRange(UpdatesInOneSecond(host, scene), 19, 21);

        // Disabling must clear the static delegates and the hook, which would otherwise keep
        // pointing at this arrow. The later exit event shows that a disabled arrow does not start
        // its loop again.
        scene.Arrow.Enabled = false;
        Assert.Null(DirectionalArrowControllerAuto.RunArrows);
        Assert.Null(DirectionalArrowControllerAuto.StopArrows);
        Assert.Null(ARSceneHooks.setArrowTarget);
        Assert.False(targeter.ActiveSelf, "disabling stops the arrow");
        Assert.Equal(0, UpdatesInOneSecond(host, scene));
        KEvents.RaiseSiteExited();
        Assert.Equal(0, UpdatesInOneSecond(host, scene));
    }

    /// <summary>
    /// One default lies below 300 and one above, so the site range is proved to be set outright and
    /// not taken as a minimum or maximum.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(500f)]
    public void The_far_clip_is_300_inside_a_site_and_the_default_outside(float defaultRange)
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("AR Camera").AddComponent<Camera>();
        var range = camera.GameObject.AddComponent<VisibleRangeControllerAuto>();
        // Set before the first step, so the component starts with this range already in place.
        range._defaultVisibleRange = defaultRange;
        host.Step();
        KEvents.RaiseSiteEntered();
        Assert.Equal(300f, camera.FarClipPlane);
        KEvents.RaiseSiteExited();
        Assert.Equal(defaultRange, camera.FarClipPlane);
        // A component nobody has configured shows the field's own initial value, 30.
        Assert.Equal(30f, new GameObject("Other").AddComponent<VisibleRangeControllerAuto>()._defaultVisibleRange);
    }

    /// <summary>
    /// Single covers both the step and the event: a second report raised on site entry would fail
    /// it.
    /// </summary>
    [Fact]
    public void A_visible_range_without_a_camera_says_so_once_and_ignores_the_events()
    {
        using var host = new HeadlessHost();
        new GameObject("Rangeless").AddComponent<VisibleRangeControllerAuto>();
        host.Step();
        KEvents.RaiseSiteEntered();
        Assert.Single(host.Capture.Entries, e => e.Level == LogLevel.Error && e.Message == "Rangeless Camera component not found");
    }

    /// <summary>
    /// The average starts at 0 and each reading pulls it by its own weight. From 0.55 the way to
    /// 350 is 349.45 forwards or 10.55 back, so it moves back by 0.1055 to 0.4445.
    /// </summary>
    [Fact]
    public void The_compass_average_moves_the_short_way_across_north()
    {
        using var host = new HeadlessHost();
        var panel = new GameObject("Compass").AddComponent<CompassPanel>();
        panel.AddTrueHeadingValue(350);
        panel.AddTrueHeadingValue(10);
        panel.CalculateAverageTrueHeading();
        // Newest first: 0 → 10 by 0.055 gives 0.55, then towards 350 (−10.55 the short way) by 0.01.
        Assert.Equal(0.55f - 0.1055f, panel.averageTrueHeading, 4);
        // With the two readings above, 72 have been added. The first one kept is 10, so twelve
        // were dropped from the front: the ring holds 60 with the oldest at index 0.
        for (int i = 0; i < 70; i++) panel.AddTrueHeadingValue(i);
        Assert.Equal(CompassPanel.RingSize, panel.trueHeadingValues.Count);
        Assert.Equal(10f, panel.trueHeadingValues[0]);
    }

    /// <summary>
    /// The segment runs from (0, 0) to (4, 0). The point (5, 1) projects to 1.25 of its length,
    /// clamped to 1; (-3, 2) projects to -0.75, clamped to 0; (2, 7) falls at 0.5 and needs no
    /// clamp.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 4f, 0f)]     // beyond B
    [InlineData(-3f, 2f, 0f, 0f)]    // before A
    [InlineData(2f, 7f, 2f, 0f)]     // over the middle
    public void The_closest_point_of_a_segment_is_clamped_to_its_ends(float px, float py, float x, float y) =>
        Assert.Equal(new Vector2(x, y), CastlePathHelper.GetClosestPointOnLineSegment(new Vector2(0, 0), new Vector2(4, 0), new Vector2(px, py)));

    [Fact]
    public void The_closest_path_point_keeps_the_height_skips_zero_length_segments_and_is_zero_without_any()
    {
        using var host = new HeadlessHost();
        // Path points sit at height 9, which no query uses, so a result that took its height from
        // the path would stand out.
        GameObject At(float x, float z) => new GameObject("P") { Transform = { Position = new Vector3(x, 9, z) } };
        var paths = new GameObject("Paths").AddComponent<CastlePaths>();
        Assert.Equal(Vector3.Zero, paths.GetClosestPointOnPath(new Vector3(1, 2, 3)));
        // Both ends coincide, so projecting would divide by a zero length. The segment is skipped
        // and the result is the same as with no lines.
        paths.lines.Add(new CastlePathLine([], [At(0, 0), At(0, 0)]));
        Assert.Equal(Vector3.Zero, paths.GetClosestPointOnPath(new Vector3(1, 2, 3)));
        paths.lines.Add(new CastlePathLine([], [At(0, 10), At(10, 10)]));
        paths.lines.Add(new CastlePathLine([], [At(0, 5), At(10, 5), At(10, -5)]));
        // The line at z = 10 is 4 m away and the one at z = 5 only 1 m, so the nearer wins
        // although it was added later.
        Assert.Equal(new Vector3(9, 1.5f, 5), paths.GetClosestPointOnPath(new Vector3(9, 1.5f, 6)));
        // The nearest point lies on the second segment of the bent line, at x = 10, so all its
        // segments have to be searched.
        Assert.Equal(new Vector3(10, 0, 1), paths.GetClosestPointOnPath(new Vector3(12, 0, 1)));
    }

    /// <summary>
    /// Each turn is 3 degrees: two to the right give 6, and one back leaves 3. The step moves the
    /// world container of the older root, not the session origin, and only its length is checked,
    /// not its direction.
    /// </summary>
    [Fact]
    public void Two_right_turns_turn_the_session_origin_by_6_degrees_and_a_step_moves_the_older_world_1_m()
    {
        using var host = new HeadlessHost();
        var (_, origin, camera) = ArRig.Build(KARAuto.CameraTag);
        var older = new GameObject("KAR").AddComponent<KAR>();
        older._player = camera;
        older._worldContainer = new GameObject("World").Transform;
        var resync = new GameObject("ManualResync").AddComponent<ManualResync>();
        // Gives the resync component time to find the session origin, which the turns act on.
        host.RunFor(0.3);
        Assert.Same(origin, resync._arSessionOrigin);
        resync.ManualRotateRight();
        resync.ManualRotateRight();
        Assert.Equal(6f, origin.Transform.LocalEulerAngles.Y, 3);
        resync.ManualRotateLeft();
        Assert.Equal(3f, origin.Transform.LocalEulerAngles.Y, 3);
        resync.ManualMoveForward();
        Assert.Equal(1f, older._worldContainer.Position.Length(), 4);
    }
}
