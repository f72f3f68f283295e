/*
 * Runs the AR rig on a simulated phone in a headless host and checks planes, raycasts, light,
 * geographic markers, the camera background and trigger volumes. Each test creates a host and
 * calls Tracking, which installs the device, builds the rig and waits until the session tracks. It
 * then drives the phone through the platform's script, with TestDevice stepping the host until a
 * condition holds or a movement completes. In session space the phone starts at the origin, the
 * ground lies at y = -1.5 and +z is the heading it started with.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.AR;
using Kelvro.Platform.Device;
using Kelvro.Platform.Tests.Device;

namespace Kelvro.Platform.Tests.AR;

public class ArSceneTests
{
    /// <summary>
    /// The heading has to be given at installation, since it fixes how session axes lie on the
    /// Earth. The session state is static, so the wait reads it from ArSession and not from the
    /// returned rig.
    /// </summary>
    private static (DevicePlatform Platform, ArSessionOrigin Origin, GameObject Camera) Tracking(Engine.Hosting.HeadlessHost host, double heading = 0)
    {
        var platform = TestDevice.Install(host, s => s.StartHeading = heading);
        var (_, origin, camera) = ArRig.Build();
        TestDevice.Until(host, () => ArSession.State == ArSessionState.Tracking, 2);
        return (platform, origin, camera);
    }

    [Fact]
    public void The_ground_is_detected_below_the_phone_and_a_screen_ray_hits_it()
    {
        using var host = TestDevice.Host();
        var (platform, origin, _) = Tracking(host);
        var planes = origin.GetComponent<ArPlaneManager>()!;
        var raycaster = origin.GetComponent<ArRaycastManager>()!;
        var added = new List<ArPlane>();
        // Subscribed before waiting for the plane, otherwise the event that announces it would be
        // missed.
        planes.PlanesChanged += e => added.AddRange(e.Added);
        TestDevice.Until(host, () => planes.Trackables.Count == 1, 2);
        Assert.Single(added);
        Assert.Equal(-1.5f, planes.Trackables[0].Center.Y, 4);

        TestDevice.Complete(host, platform.Script.Look(45f, 0), 1);
        host.Step();
        var hits = new List<ArRaycastHit>();
        var centre = new Vector2(host.World.Screen.Width / 2f, host.World.Screen.Height / 2f);
        Assert.True(raycaster.Raycast(centre, hits), "looking 45° down hits the ground");
        // From 1.5 above the ground at 45° the way is 1.5 * √2 = 2.12; less the 0.1 up to the near
        // plane, 2.02 is left.
        Assert.Equal(1.5f * MathF.Sqrt(2) - 0.1f, hits[0].Distance, 2); // from the ray's start on the near plane
        // At 45° the ray goes as far forward as it goes down, so it lands 1.5 ahead.
        Assert.Equal(new Vector3(0, -1.5f, 1.5f), hits[0].Position, new Vec3Tolerance(0.02f));

        // A positive pitch looks down and a negative one up.
        TestDevice.Complete(host, platform.Script.Look(-20f, 0), 1);
        host.Step();
        Assert.False(raycaster.Raycast(centre, hits), "looking up finds no plane");
    }

    [Fact]
    public void The_plane_grows_as_the_visitor_walks_and_a_reset_loses_and_finds_it_again()
    {
        using var host = TestDevice.Host();
        var (platform, origin, _) = Tracking(host);
        var planes = origin.GetComponent<ArPlaneManager>()!;
        var raycaster = origin.GetComponent<ArRaycastManager>()!;
        TestDevice.Until(host, () => planes.Trackables.Count == 1, 2);
        // A vertical ray through a point 20 m ahead tests the plane's extent there, independent of
        // where the camera looks.
        var far = new Engine.Rendering.Ray(new Vector3(0, 0, 20), Vectors.Down);
        var hits = new List<ArRaycastHit>();
        Assert.False(raycaster.Raycast(far, hits), "20 m ahead is outside the first polygon");
        Assert.True(raycaster.Raycast(far, hits, TrackableType.PlaneWithinInfinity), "the infinite plane is hit");

        // At 6 m/s the 18 m take 3 seconds and leave the phone 2 m from the tested point.
        TestDevice.Complete(host, platform.Script.Walk(18, 0, 6f), 10);
        host.Step();
        Assert.True(raycaster.Raycast(far, hits), "the plane grew with the walk");

        var removed = new List<ArPlane>();
        planes.PlanesChanged += e => removed.AddRange(e.Removed);
        EngineObject.FindObjectOfType<ArSession>()!.Reset();
        TestDevice.Until(host, () => ArSession.State == ArSessionState.Tracking, 2);
        Assert.Single(removed);
        TestDevice.Until(host, () => planes.Trackables.Count == 1, 2);
        // The new plane is centred at x = 0 and z = 0 again, although the phone had walked 18 m
        // before the reset.
        Assert.Equal(Vector3.Zero with { Y = -1.5f }, planes.Trackables[0].Center);
    }

    [Fact]
    public void Hidden_planes_are_still_hit_and_a_reset_loses_them_while_detection_is_off()
    {
        using var host = TestDevice.Host();
        var (_, origin, _) = Tracking(host);
        var planes = origin.GetComponent<ArPlaneManager>()!;
        var raycaster = origin.GetComponent<ArRaycastManager>()!;
        TestDevice.Until(host, () => planes.Trackables.Count == 1, 2);
        var down = new Engine.Rendering.Ray(new Vector3(0, 0, 2), Vectors.Down);
        var hits = new List<ArRaycastHit>();

        // Two separate switches: disabling the manager stops detection, while the next call only
        // hides the planes already found.
        planes.Enabled = false;
        planes.SetTrackablesActive(false);
        Assert.True(raycaster.Raycast(down, hits), "a hidden plane is still tracked and hit");

        EngineObject.FindObjectOfType<ArSession>()!.Reset();
        TestDevice.Until(host, () => ArSession.State == ArSessionState.Tracking, 2);
        Assert.Empty(planes.Trackables);
        Assert.False(raycaster.Raycast(down, hits), "the reset lost the plane");
        // Time has to pass here, because an empty list straight after the reset could just mean
        // that no plane had been found yet.
        host.RunFor(2);
        Assert.Empty(planes.Trackables);

        planes.Enabled = true;
        TestDevice.Until(host, () => planes.Trackables.Count == 1, 2);
    }

    [Fact]
    public void Light_estimation_comes_with_every_frame_and_its_sun_is_fixed_on_the_earth()
    {
        using var host = TestDevice.Host();
        var (_, _, camera) = Tracking(host, heading: 90);
        var frames = new List<ArLightEstimation>();
        // Subscribed only once tracking has begun, so the count below is exactly the five steps
        // that follow.
        camera.GetComponent<ArCameraManager>()!.FrameReceived += frames.Add;

        host.Step(5);

        Assert.Equal(5, frames.Count);
        Assert.All(frames, f => Assert.Equal(1f, f.AverageMainLightBrightness));
        // The sun stands south-south-west, so its light travels north-north-east; with the session's +z facing east
        // its +x faces south, so that is towards -x and +z.
        var d = frames[0].MainLightDirection!.Value;
        Assert.True(d.X < 0 && d.Z > 0 && d.Y < 0, $"light travels north-east and down in session space: {d}");
        Assert.Null(frames[0].AmbientSphericalHarmonics);
    }

    /// <summary>
    /// The point always lies 30 m north. Session +z is the start heading, so facing east (90) puts
    /// north on the left at x = -30, and facing south (180) puts it behind at z = -30.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f, 30f)]
    [InlineData(90.0, -30f, 0f)]
    [InlineData(180.0, 0f, -30f)]
    public void A_registered_point_gets_a_pillar_placed_from_its_gps_position(double heading, float x, float z)
    {
        using var host = TestDevice.Host();
        var (platform, origin, _) = Tracking(host, heading);
        var site = SessionGeodesy.Destination(platform.Device.TrueLocation, 30, 0);
        platform.Device.RegisterGeoPoint("fortress", site.Latitude, site.Longitude);
        host.Step();

        var pillar = origin.Transform.Find(SimulatedSurroundings.ObjectName + "/Marker fortress");
        Assert.NotNull(pillar);
        // The pillar stands on the ground and its position is its middle, hence half its height
        // above -1.5.
        Assert.True(Vector3.Distance(new Vector3(x, -1.5f + SurroundingsLayout.PillarHeight / 2, z), pillar!.LocalPosition) < 0.05f,
            $"pillar at {pillar.LocalPosition}");
        Assert.NotNull(pillar.GetComponent<MeshRenderer>());

        // The walk's direction is a compass bearing, not relative to the start heading: going 10 m
        // north leaves 30 - 10 = 20 m in all three cases. Walking along +z with heading 90 would
        // leave about 31.6 m.
        TestDevice.Complete(host, platform.Script.Walk(10, 0, 5f), 5);
        host.Step();
        var pillarAfterWalk = origin.Transform.Find(SimulatedSurroundings.ObjectName + "/Marker fortress")!;
        Assert.True(Vector3.Distance(new Vector3(x, -1.5f + SurroundingsLayout.PillarHeight / 2, z), pillarAfterWalk.LocalPosition) < 0.05f,
            "walking does not move what stands on the Earth");
        var toPillar = pillarAfterWalk.LocalPosition - platform.Device.Pose.Position;
        // Height is dropped, as the phone and the pillar's middle are at different levels.
        Assert.Equal(20f, new Vector2(toPillar.X, toPillar.Z).Length(), 1);
    }

    [Fact]
    public void Switching_the_camera_background_off_hides_the_surroundings_and_the_sky()
    {
        using var host = TestDevice.Host();
        var (_, origin, camera) = Tracking(host);
        host.Step();
        var surroundings = origin.Transform.Find(SimulatedSurroundings.ObjectName)!.GameObject;
        var view = camera.GetComponent<Camera>()!;
        Assert.True(surroundings.ActiveInHierarchy);
        Assert.Equal(SimulatedSurroundings.SkyColor, view.BackgroundColor);

        // No step follows before the checks: switching the background must take effect at once, in
        // both directions.
        camera.GetComponent<ArCameraBackground>()!.Enabled = false;
        Assert.False(surroundings.ActiveInHierarchy);
        Assert.NotEqual(SimulatedSurroundings.SkyColor, view.BackgroundColor);

        camera.GetComponent<ArCameraBackground>()!.Enabled = true;
        Assert.True(surroundings.ActiveInHierarchy);
    }

    /// <summary>
    /// Records the names of colliders that enter, keeping only those tagged as the AR camera's, so
    /// other bodies cannot fill the list.
    /// </summary>
    private sealed class Zone : Behaviour
    {
        public readonly List<string> Entered = new();
        protected override void OnTriggerEnter(Collider other)
        {
            if (other.CompareTag("CullCamera")) Entered.Add(other.Name);
        }
    }

    [Fact]
    public void The_walking_ar_camera_enters_trigger_volumes_of_the_world()
    {
        using var host = TestDevice.Host();
        var (platform, _, _) = Tracking(host);
        var zoneObject = new GameObject("Story point");
        zoneObject.Transform.Position = new Vector3(0, 0, 6);
        var box = zoneObject.AddComponent<BoxCollider>();
        // Two deep and centred at z = 6, the zone spans z from 5 to 7. The first walk stops at 4,
        // one metre short; the second ends at 6, in its middle.
        box.Size = new Vector3(2, 3, 2);
        box.IsTrigger = true;
        var zone = zoneObject.AddComponent<Zone>();

        TestDevice.Complete(host, platform.Script.Walk(4, 0, 2f), 5);
        // Extra steps give the physics time to report an overlap, which makes the empty list
        // meaningful.
        host.Step(3);
        Assert.Empty(zone.Entered);
        TestDevice.Complete(host, platform.Script.Walk(2, 0, 2f), 5);
        host.Step(3);

        Assert.Equal(["AR Camera"], zone.Entered);
    }

    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Closeness within a tolerance has no matching hash, so one constant keeps the rule that
        /// equal vectors share a hash code.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
