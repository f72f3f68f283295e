/*
 * Tests the simulated compass in two ways: against the app's formula for finding true north from
 * camera angles and a reading, and for its bias, noise and disabled state. The first test turns
 * and tilts the phone under a rotated rig and expects the same north each time. The second
 * collects readings from a still phone and checks their mean and spread.
 */
using Kelvro.Engine.Mathematics;
using Kelvro.Platform.AR;

namespace Kelvro.Platform.Tests.Device;

public class CompassTests
{
    /// <summary>
    /// The app's heading frame: from the camera's world Euler angles and the compass, the yaw of a frame whose +z points
    /// to true north; a pitch strictly between 180 and 360 (looking up) counts as flipped.
    /// </summary>
    private static float AppNorthFrameYaw(float pitch, float yaw, float roll, float compass)
    {
        // Looking up turns the compass reading by 180°, and the added 180 cancels that. With roll
        // 0 and yaw 50, pitch 30 and compass 50 give 0; pitch 330 and compass 230 give 50 + 180 -
        // 230 = 0 as well.
        bool flipped = 180f < pitch && pitch < 360f;
        return yaw + (flipped ? 180f + roll : -roll) - compass;
    }

    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(25.0, 40f)]
    [InlineData(300.0, -75f)]
    public void The_north_frame_stays_put_when_the_phone_looks_up_level_or_down(double startHeading, float rigYaw)
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host, s => s.StartHeading = startHeading);
        var device = platform.Device;
        device.Compass.Enabled = true;
        var (rig, camera) = TestDevice.BuildRig();
        rig.Transform.Rotation = Rotation.Euler(0, rigYaw, 0);
        TestDevice.Until(host, () => ArSession.State == ArSessionState.Tracking, 2);
        TestDevice.Complete(host, platform.Script.TurnTo(startHeading + 33), 5);

        var frames = new List<float>();
        var compasses = new List<double>();
        foreach (float pitch in new[] { -30f, 0f, 30f })
        {
            TestDevice.Complete(host, platform.Script.Look(pitch, 0), 2);
            host.Step();
            var e = camera.Transform.EulerAngles;
            compasses.Add(device.Compass.TrueHeading);
            frames.Add(Mathf.NormalizeAngle(AppNorthFrameYaw(e.X, e.Y, e.Z, (float)device.Compass.TrueHeading)));
        }

        // The world yaw of true north: the rig's yaw minus the session's heading.
        float expected = Mathf.NormalizeAngle(rigYaw - (float)startHeading);
        // Compared as an angle difference, so that 359.99 and 0 count as close.
        foreach (var f in frames)
            Assert.True(MathF.Abs(Mathf.DeltaAngle(expected, f)) < 0.05f, $"north frame {f:0.###}°, expected {expected:0.###}°; frames {string.Join(", ", frames)}");
        Assert.True(Math.Abs(Mathf.DeltaAngle((float)compasses[0], (float)compasses[2])) > 179.9f,
            $"looking up reports the azimuth turned by 180°: {string.Join(", ", compasses)}");
    }

    [Fact]
    public void Bias_and_noise_are_added_and_a_disabled_compass_reads_zero()
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host, s => { s.StartHeading = 100; s.CompassBias = 7; s.CompassNoise = 3; });
        var compass = platform.Device.Compass;
        Assert.Equal(0, compass.TrueHeading);

        compass.Enabled = true;
        var readings = new List<double>();
        // The expected mean is 100 + 7 = 107, far enough from 0 and 360 for a plain average. With
        // independent noise of deviation 3, the mean of 400 readings strays by about 0.15, well
        // inside the 0.5 allowed.
        for (int i = 0; i < 400; i++)
        {
            host.Step();
            readings.Add(compass.TrueHeading);
        }

        double mean = readings.Average();
        double sd = Math.Sqrt(readings.Sum(r => (r - mean) * (r - mean)) / readings.Count);
        Assert.InRange(mean, 106.5, 107.5);
        Assert.InRange(sd, 2.4, 3.6);
    }
}
