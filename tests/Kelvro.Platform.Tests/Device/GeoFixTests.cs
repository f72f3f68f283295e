/*
 * Checks that the simulated visitor's place and heading on the globe stay consistent with the AR
 * session's local space. Scripted walks and turns must show up in the fix, compass and gyroscope,
 * while moving the rig, starting a session or resetting it must not shift the visitor. Most tests
 * install a device on a headless host, run a script to its end and compare readings from before
 * and after. The conversion test uses a GeoFrame alone.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Platform.AR;
using Kelvro.Platform.Device;

namespace Kelvro.Platform.Tests.Device;

public class GeoFixTests
{
    /// <summary>
    /// The start heading varies to show that the walk's direction is a true bearing and not
    /// relative to where the phone faced at the start.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(37.5)]
    [InlineData(271.0)]
    public void Walking_100_m_north_moves_the_fix_100_m_at_bearing_0(double startHeading)
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host, s => s.StartHeading = startHeading);
        var device = platform.Device;
        var start = TestDevice.NextFix(host, device);

        TestDevice.Complete(host, platform.Script.Walk(100, 0, speed: 5f), 60);
        var end = TestDevice.NextFix(host, device);

        double distance = TestDevice.Haversine(start.Latitude, start.Longitude, end.Latitude, end.Longitude);
        double bearing = TestDevice.Bearing(start.Latitude, start.Longitude, end.Latitude, end.Longitude);
        Assert.True(Math.Abs(distance - 100) < 0.5, $"walked {distance:0.###} m by haversine");
        // Takes the shorter way round to north, so a bearing of 359.995 counts as 0.005 off and
        // not as nearly a full turn.
        Assert.True(Math.Min(bearing, 360 - bearing) < 0.01, $"bearing {bearing:0.####}°");
        Assert.Equal(start.Longitude, end.Longitude, 9);
    }

    /// <summary>
    /// The last case starts at 10 and ends at 350, on the other side of north, where a wrap error
    /// would show.
    /// </summary>
    [Theory]
    [InlineData(0.0, 90.0)]
    [InlineData(200.0, 90.0)]
    [InlineData(10.0, 350.0)]
    public void Turning_to_a_heading_reports_that_heading(double startHeading, double target)
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host, s => s.StartHeading = startHeading);
        platform.Device.Compass.Enabled = true;

        TestDevice.Complete(host, platform.Script.TurnTo(target), 10);
        host.Step();

        Assert.Equal(target, platform.Device.Compass.TrueHeading, 3);
        Assert.Equal(target, platform.Device.TrueHeading, 3);
    }

    [Fact]
    public void Moving_or_turning_the_rig_changes_neither_fix_nor_compass()
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host);
        var device = platform.Device;
        device.Compass.Enabled = true;
        var (rig, camera) = TestDevice.BuildRig();
        TestDevice.Until(host, () => ArSession.State == ArSessionState.Tracking, 2);
        // Walks before the rig is moved, so the device has a position away from the session's
        // origin and the comparison is not one of zeros.
        TestDevice.Complete(host, platform.Script.Walk(12, 45, speed: 3f), 20);
        var before = TestDevice.NextFix(host, device);
        double headingBefore = device.Compass.TrueHeading;
        var cameraWorldBefore = camera.Transform.Position;

        rig.Transform.Position += new Vector3(30, 0, -20);
        rig.Transform.Rotation = Rotation.Euler(0, 120, 0);
        var after = TestDevice.NextFix(host, device);

        // Proves that the rig's move reached the camera. Without it, the checks below could pass
        // because nothing had happened.
        Assert.True(Vector3.Distance(cameraWorldBefore, camera.Transform.Position) > 10, "the camera moved in the world with the rig");
        Assert.Equal(before.Latitude, after.Latitude, 10);
        Assert.Equal(before.Longitude, after.Longitude, 10);
        Assert.Equal(headingBefore, device.Compass.TrueHeading, 6);
        Assert.True(Vector3.Distance(device.Pose.Position, camera.Transform.LocalPosition) < 1e-4f, "the camera's local pose is the device pose");
    }

    [Fact]
    public void A_session_start_and_a_reset_lay_session_space_on_the_visitor_without_moving_the_fix()
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host, s => s.StartHeading = 30);
        var device = platform.Device;
        // Walks before a session exists. The walk towards 90 also leaves the visitor facing 90,
        // which is why the frame's heading is expected to be 90 below and not the start heading of
        // 30.
        TestDevice.Complete(host, platform.Script.Walk(20, 90, speed: 4f), 20);
        var walked = device.TrueLocation;

        TestDevice.BuildRig();
        TestDevice.Until(host, () => ArSession.State == ArSessionState.Tracking, 2);
        Assert.Equal(Vector3.Zero, device.Pose.Position);
        Assert.Equal(0f, device.Pose.Yaw);
        Assert.True(SessionGeodesy.Distance(walked, device.TrueLocation) < 1e-6, "the session starts where the visitor stands");
        Assert.Equal(90, device.Frame.Heading, 2);

        TestDevice.Complete(host, platform.Script.Walk(5, 0, speed: 4f), 10);
        var beforeReset = device.TrueLocation;
        EngineObject.FindObjectOfType<ArSession>()!.Reset();
        // Reset must leave Tracking at once; otherwise the wait below could end on the old state,
        // before the new origin is laid.
        Assert.Equal(ArSessionState.Initializing, ArSession.State);
        TestDevice.Until(host, () => ArSession.State == ArSessionState.Tracking, 2);
        Assert.Equal(Vector3.Zero, device.Pose.Position);
        Assert.True(SessionGeodesy.Distance(beforeReset, device.TrueLocation) < 1e-6, "a reset re-origins, the visitor stays");
        // The last walk went towards 0, so the new frame faces north. The angle difference also
        // accepts a heading just below 360.
        Assert.True(Math.Abs(Mathf.DeltaAngle(0f, (float)device.Frame.Heading)) < 1e-3f, $"after the reset +z faces where the visitor faced: {device.Frame.Heading}");
    }

    [Fact]
    public void Session_and_geo_positions_convert_both_ways_on_the_sphere()
    {
        var frame = new GeoFrame(TestDevice.Start, 63);
        var place = frame.ToGeo(new Vector3(250, 0, -400));
        var back = frame.ToSession(place);
        Assert.True(Vector3.Distance(new Vector3(250, 0, -400), back) < 0.01f, $"round trip gave {back}");
        // The frame's heading of 63 turns the offset without stretching it, so the distance on the
        // sphere must still be about 471.7 m, the length of (250, -400).
        Assert.Equal(Math.Sqrt(250 * 250 + 400 * 400), SessionGeodesy.Distance(TestDevice.Start, place), 3);
    }

    [Fact]
    public void The_gyroscope_attitude_turns_back_into_the_camera_rotation_about_true_north_and_survives_a_reset()
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host, s => s.StartHeading = 40);
        var device = platform.Device;
        TestDevice.BuildRig();
        TestDevice.Until(host, () => ArSession.State == ArSessionState.Tracking, 2);
        TestDevice.Complete(host, platform.Script.TurnTo(130), 10);
        TestDevice.Complete(host, platform.Script.Look(-25), 5);
        // Sets a roll directly, so that pitch, yaw and roll are all non-zero and a swapped axis or
        // sign in the conversion shows up.
        device.Pose = device.Pose with { Roll = 10f };
        Assert.Equal(Quaternion.Identity, device.Gyroscope.Attitude);

        device.Gyroscope.Enabled = true;
        var q = device.Gyroscope.Attitude;
        var camera = Rotation.Euler(90, 0, 0) * new Quaternion(q.X, q.Y, -q.Z, -q.W);
        // Uses the true heading 130 as yaw. The pose's own yaw is measured from the session's
        // start heading of 40 and would be off by that much.
        var expected = Rotation.Euler(device.Pose.Pitch, 130f, device.Pose.Roll);
        Assert.True(TestDevice.AngleBetween(camera, expected) < 0.05f,
            $"Euler(90,0,0) × (x, y, −z, −w) gives the camera's rotation with the true heading as yaw: {Rotation.ToEuler(camera)}");

        EngineObject.FindObjectOfType<ArSession>()!.Reset();
        TestDevice.Until(host, () => ArSession.State == ArSessionState.Tracking, 2);
        Assert.Equal(0f, device.Pose.Yaw);
        // The reset has set the session yaw to 0, yet the attitude must match the one read before
        // it, because it refers to true north and not to session space.
        Assert.True(TestDevice.AngleBetween(q, device.Gyroscope.Attitude) < 0.05f, "a tracking reset does not move the gyroscope");
    }
}
