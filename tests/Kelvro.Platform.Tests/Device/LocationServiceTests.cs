/*
 * Checks how the simulated phone's location reaches the engine's location service, and how the
 * jump keys change the true location. The service goes from stopped to initializing on Start, to
 * running with the first fix, and to failed once location is switched off. Without a fix it stays
 * initializing, and jumps leave the tracked pose alone.
 */
using Kelvro.Engine.Input;
using Kelvro.Platform.AR;
using Kelvro.Platform.Device;

namespace Kelvro.Platform.Tests.Device;

public class LocationServiceTests
{
    [Fact]
    public void The_engine_location_service_runs_after_its_first_fix_and_fails_with_location_off()
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host);
        var service = platform.Device.Location;
        Assert.Equal(LocationServiceStatus.Stopped, service.Status);

        service.Start();
        Assert.Equal(LocationServiceStatus.Initializing, service.Status);
        TestDevice.Until(host, () => service.Status == LocationServiceStatus.Running, 2);
        // Nine decimals can match because the test device is installed with GpsNoise 0.
        Assert.Equal(TestDevice.Start.Latitude, service.LastData!.Value.Latitude, 9);

        platform.Device.LocationEnabled = false;
        host.Step();
        // One frame is enough for a running service to notice the switch.
        Assert.Equal(LocationServiceStatus.Failed, service.Status);
        Assert.False(service.IsEnabledByUser);
    }

    [Fact]
    public void With_no_fix_the_service_keeps_initializing()
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host, s => s.NoFix = true);
        platform.Device.Location.Start();
        host.RunFor(5);
        Assert.Equal(LocationServiceStatus.Initializing, platform.Device.Location.Status);
        Assert.Null(platform.Device.LatestFix);
    }

    [Fact]
    public void Jump_keys_lead_near_each_site_and_far_away_without_moving_the_tracked_pose()
    {
        using var host = TestDevice.Host();
        var site = SessionGeodesy.Destination(TestDevice.Start, 900, 60);
        var platform = TestDevice.Install(host, s => s.Sites.Add(new NamedPlace("Fortress", site)));
        TestDevice.BuildRig();
        TestDevice.Until(host, () => ArSession.State == ArSessionState.Tracking, 2);
        var pose = platform.Device.Pose;

        // F1 belongs to the first site, the only one here. It starts 900 m away, so ending 8 m
        // from it proves the jump.
        host.World.Input.SetKey(KeyCode.F1, true);
        host.Step();
        // The key is released for a frame so that F1 is no longer down when F9 is pressed.
        host.World.Input.SetKey(KeyCode.F1, false);
        host.Step();
        Assert.Equal(8, SessionGeodesy.Distance(site, platform.Device.TrueLocation), 2);
        Assert.Equal(pose, platform.Device.Pose);

        host.World.Input.SetKey(KeyCode.F9, true);
        host.Step();
        Assert.True(SessionGeodesy.Distance(site, platform.Device.TrueLocation) > 500, "F9 leads more than 500 m away");
    }
}
