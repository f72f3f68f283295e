/*
 * Checks how compass headings and GPS fixes are sampled, averaged and combined with the camera's
 * rotation, for the current components and for the older ones beside them. ArScene starts the app
 * on a simulated phone without noise and adds a tagged camera, a compass manager and a location
 * sampler; the tests then step the host and read the sample lists. The samplers fill their lists
 * only as the host runs, so values must be awaited before an average means anything.
 */
using Kelvro.App.Core;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Platform.Device;

namespace Kelvro.App.Tests.Portals;

public class HeadingSamplingTests
{
    /// <summary>
    /// A plain mean of 350 and 10 would be 180, the opposite direction. In the third row the
    /// offsets from north are -5, -1, 3 and 7, whose mean is 1. A heading of -30 counts as 330, so
    /// the last row averages two equal directions.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 350, 10 }, 0f)]
    [InlineData(new float[] { 10, 350 }, 0f)]
    [InlineData(new float[] { 355, 359, 3, 7 }, 1f)]
    [InlineData(new float[] { 90, 180 }, 135f)]
    [InlineData(new float[] { 270 }, 270f)]
    [InlineData(new float[] { -30, 330 }, 330f)]
    public void The_circular_mean_crosses_the_north_seam(float[] headings, float expected)
    {
        float mean = HeadingMath.CircularMean(headings);
        Assert.InRange(mean, 0f, 360f);
        // The error is measured round the circle, so 359.9999 passes for an expected 0, where the
        // plain difference would be almost 360.
        float off = MathF.Abs(mean - expected);
        Assert.True(MathF.Min(off, 360 - off) < 1e-3f, $"mean {mean}, expected {expected}");
    }

    /// <summary>
    /// The app is fully started before the scene objects are added, because the sampler works with
    /// its location service. No step runs after they are added, so a test can still prepare the
    /// device before the first sample. The caller owns the harness and has to dispose it.
    /// </summary>
    private static (AppHarness harness, GameObject camera, LocationPollingAuto poller, TesselCompassManagerAuto compass) ArScene()
    {
        var harness = new AppHarness(phone: new DeviceSettings { GpsNoise = 0, CompassNoise = 0, Seed = 5 }).Seed();
        var app = harness.StartApp();
        harness.Host.RunUntil(() => app.isAppInit, AppHarness.Patience);
        var rig = new GameObject("AR Session Origin");
        var camera = new GameObject("AR Camera", rig.Transform) { Tag = LocationPollingAuto.PlayerTag };
        var compass = new GameObject("Compass", camera.Transform).AddComponent<TesselCompassManagerAuto>();
        var poller = new GameObject("LocationPolling").AddComponent<LocationPollingAuto>();
        return (harness, camera, poller, compass);
    }

    [Fact]
    public void The_sampler_waits_for_the_location_service_then_rings_gps_every_sixth_step_keeping_the_latest_30()
    {
        var (harness, _, poller, _) = ArScene();
        using var __ = harness;
        // Asked before any sample exists, the average falls back to 0 and logs a message instead
        // of throwing.
        Assert.Equal(0, poller.GetAverageGPS().Latitude);
        Assert.Equal(1, harness.LogCount("Calling GetAverageGPS() before it's ready, default value is 0.0"));
        harness.Host.RunUntil(() => KApp.instance!.locationService!.status == LocationServiceStatusExt.Running, 10);
        int before = poller.gpsValues?.Count ?? 0;
        Assert.True(before <= 1);
        int headingsBefore = poller.trueHeadingValues?.Count ?? 0;
        harness.Host.RunUntil(() => poller.trueHeadingValues?.Count >= headingsBefore + 12, 10);
        Assert.InRange(poller.gpsValues!.Count, before + 1, before + 3);   // 12 steps give 2 samples, give or take the step phase
        // Headings come with every step and fixes with every sixth, so 50 headings are there long
        // before 30 fixes, which take about 180 steps. The further second shows that both lists
        // then stay at their limit.
        harness.Host.RunUntil(() => poller.trueHeadingValues!.Count == 50 && poller.gpsValues!.Count == 30, 60);
        harness.Host.RunFor(1);
        Assert.Equal(50, poller.trueHeadingValues!.Count);
        Assert.Equal(30, poller.gpsValues!.Count);
        Assert.Null(poller.playerRotationValues);   // nothing raises AREntered
        var fix = KApp.instance!.locationService!.lastData;
        // The device stands still and has no noise, so all fixes are equal and their average is
        // the last one.
        Assert.Equal(fix.latitude, poller.GetAverageGPS().Latitude, 1e-9);
        Assert.Equal(fix.latitude, poller.GetGPS().Latitude, 1e-9);
    }

    /// <summary>
    /// The heading jumps before the sampler's first step, so only 350 is ever averaged. The result
    /// is 10 - 350 = -340 and is not wrapped to 20, so callers must accept values outside 0 to 360.
    /// </summary>
    [Fact]
    public void The_player_adjusted_heading_is_the_camera_yaw_minus_the_heading_and_may_be_negative()
    {
        var (harness, camera, poller, _) = ArScene();
        using var __ = harness;
        harness.Device.JumpTo(harness.Device.TrueLocation, heading: 350);
        harness.Host.RunUntil(() => poller.trueHeadingValues?.Count > 3, 10);
        camera.Transform.Rotation = Rotation.Euler(0, 10, 0);
        Assert.Equal(350f, poller.GetAverageTrueHeading(), 0.01f);
        Assert.Equal(-340f, poller.GetPlayerAdjustedTrueHeading(), 0.01f);
    }

    /// <summary>
    /// The camera's yaw of 10 is still there and would give -340. The expected -320 shows that the
    /// arrow controller's player, at 30, takes precedence.
    /// </summary>
    [Fact]
    public void In_the_event_scene_the_arrow_controllers_player_gives_the_camera_yaw()
    {
        var (harness, camera, poller, _) = ArScene();
        using var __ = harness;
        harness.Device.JumpTo(harness.Device.TrueLocation, heading: 350);
        harness.Host.RunUntil(() => poller.trueHeadingValues?.Count > 3, 10);
        camera.Transform.Rotation = Rotation.Euler(0, 10, 0);
        var eventPlayer = new GameObject("EventCamera");
        eventPlayer.Transform.Rotation = Rotation.Euler(0, 30, 0);
        new GameObject("Arrow").AddComponent<Kelvro.App.Events.KEventArrowController>().player = eventPlayer;
        Assert.Equal(30f - 350f, poller.GetPlayerAdjustedTrueHeading(), 0.01f);
    }

    /// <summary>
    /// 180 is the boundary row and must not flip; 270 lies inside the range and 30 below it.
    /// </summary>
    [Theory]
    [InlineData(180f, false)]
    [InlineData(270f, true)]
    [InlineData(30f, false)]
    public void The_compass_frame_flips_only_for_pitches_strictly_between_180_and_360(float pitch, bool flipped)
    {
        var (harness, camera, _, compass) = ArScene();
        using var __ = harness;
        camera.Transform.Rotation = Rotation.Euler(pitch, 40, 0);
        // Read back from the transform, because one rotation has several Euler forms and the
        // angles returned need not be those put in.
        var euler = camera.Transform.EulerAngles;
        harness.Host.Step();
        float h = (float)harness.Device.Compass.TrueHeading;
        // Unflipped, the sample is yaw minus roll minus heading. Flipped, 180 is added and the
        // roll counts with the opposite sign.
        float expected = euler.Y + (flipped ? 180 + euler.Z : -euler.Z) - h;
        Assert.Equal(expected, compass.angleQueue[^1], 0.01f);
        var own = compass.Transform.EulerAngles;
        // The compass hangs under the pitched camera, yet must stay level in the world and turn
        // only about the vertical axis.
        Assert.Equal(0f, own.X, 0.01f);
        Assert.Equal(0f, own.Z, 0.01f);
    }

    /// <summary>
    /// Samples 0 to 29 fill the queue; adding 100 pushes out the 0, so 1 comes first and the newest
    /// is last.
    /// </summary>
    [Fact]
    public void The_compass_queue_holds_30_and_drops_the_oldest_first()
    {
        var (harness, _, _, compass) = ArScene();
        using var __ = harness;
        compass.angleQueue.Clear();
        for (int i = 0; i < 30; i++) compass.AddSample(i);
        compass.AddSample(100);
        Assert.Equal(30, compass.angleQueue.Count);
        Assert.Equal(1f, compass.angleQueue[0]);
        Assert.Equal(100f, compass.angleQueue[^1]);
    }

    /// <summary>
    /// After more than 12 steps the current sampler would hold about two fixes, while this one has
    /// not even created its list. With no rotation samples either, it logs a message and takes the
    /// yaw of 45 from the camera of the KAR root.
    /// </summary>
    [Fact]
    public void The_older_sampler_takes_no_fixes_and_uses_the_older_roots_camera_with_a_warning()
    {
        var (harness, _, _, _) = ArScene();
        using var __ = harness;
        var older = new GameObject("OlderPolling").AddComponent<LocationPolling>();
        var kar = new GameObject("KAR").AddComponent<KAR>();
        kar._player = new GameObject("OlderCamera");
        kar._player.Transform.Rotation = Rotation.Euler(0, 45, 0);
        harness.Host.RunUntil(() => older.trueHeadingValues?.Count > 12, 10);
        Assert.Null(older.gpsValues);
        Assert.Equal(0, older.GetAverageGPS().Latitude);
        Assert.Equal(1, harness.LogCount("Calling GetAverageGPS() before it's ready, default value is 0.0"));
        // No step runs between the two readings, so both use the same average heading.
        float heading = older.GetAverageTrueHeading();
        Assert.Equal(45f - heading, older.GetPlayerAdjustedTrueHeading(), 0.01f);
        Assert.Equal(1, harness.LogCount("Calling GetAveragePlayerRotation() before it's ready, default value is 0.0"));
    }

    [Fact]
    public void The_older_compass_manager_sets_the_cameras_far_plane_from_its_slider()
    {
        var (harness, camera, _, _) = ArScene();
        using var __ = harness;
        var view = camera.AddComponent<Kelvro.Engine.Rendering.Camera>();
        var older = new GameObject("OlderCompass", camera.Transform).AddComponent<TesselCompassManager>();
        older.camDistanceSlider = new GameObject("Slider").AddComponent<Kelvro.Engine.UI.Controls.Slider>();
        // The maximum is raised first, so that 250.5 lies within the slider's range when it is
        // assigned.
        older.camDistanceSlider.MaxValue = 1000;
        older.camDistanceSlider.Value = 250.5f;
        older.distanceSlider = new GameObject("Distance").AddComponent<Kelvro.Engine.UI.Controls.Text>();
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // Turkish writes a decimal comma, so the label shows that the text follows the current
        // culture while the far plane gets the plain number.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("tr-TR");
        try { older.ChangeCameraDistance(); }
        finally { System.Globalization.CultureInfo.CurrentCulture = previous; }
        Assert.Equal(250.5f, view.FarClipPlane);
        Assert.Equal("250,5", older.distanceSlider.Value);
        harness.Host.Step();
        Assert.Single(older.angleQueue);
    }
}
