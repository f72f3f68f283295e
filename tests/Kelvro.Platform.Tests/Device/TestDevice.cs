using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Platform.AR;
using Kelvro.Platform.Device;

namespace Kelvro.Platform.Tests.Device;

/// <summary>A phone without noise at a known start, and an AR rig like the app's scene has.</summary>
internal static class TestDevice
{
    public static readonly GeoCoordinate Start = new(39.0900, 43.3500, 1650);

    public static HeadlessHost Host() => new(new HostOptions { FrameSeconds = 0.02, StartUtc = new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc) });

    public static DevicePlatform Install(HeadlessHost host, Action<DeviceSettings>? tweak = null)
    {
        var settings = new DeviceSettings
        {
            StartLocation = Start,
            Sites = [],
            GpsNoise = 0,
            CompassNoise = 0,
            Seed = 7,
            TrackingDelay = 0.1,
            PlaneDetectionDelay = 0.2,
        };
        tweak?.Invoke(settings);
        return DevicePlatform.Install(host.World, settings);
    }

    /// <summary>Session, rig and camera as the AR scene builds them; the camera is tagged "CullCamera".</summary>
    public static (GameObject Rig, GameObject Camera) BuildRig()
    {
        new GameObject("AR Session").AddComponent<ArSession>();
        var rig = new GameObject("AR Session Origin");
        var camera = new GameObject("AR Camera", rig.Transform) { Tag = "CullCamera" };
        camera.AddComponent<TrackedPoseDriver>();
        rig.AddComponent<ArSessionOrigin>();
        return (rig, camera);
    }

    /// <summary>Haversine on the app's radius, written apart from the simulator's maths.</summary>
    public static double Haversine(double lat1, double lon1, double lat2, double lon2)
    {
        const double R = 6376500.0, D = Math.PI / 180;
        double a = Math.Pow(Math.Sin((lat2 - lat1) * D / 2), 2) + Math.Cos(lat1 * D) * Math.Cos(lat2 * D) * Math.Pow(Math.Sin((lon2 - lon1) * D / 2), 2);
        return R * 2 * Math.Atan2(Math.Sqrt(a), Math.Sqrt(1 - a));
    }

    /// <summary>Rhumb-line bearing in degrees, [0, 360).</summary>
    public static double Bearing(double lat1, double lon1, double lat2, double lon2)
    {
        const double D = Math.PI / 180;
        double dLon = (lon2 - lon1) * D;
        double dPsi = Math.Log(Math.Tan(lat2 * D / 2 + Math.PI / 4) / Math.Tan(lat1 * D / 2 + Math.PI / 4));
        return (Math.Atan2(dLon, dPsi) / D + 360) % 360;
    }

    public static LocationFix NextFix(HeadlessHost host, SimulatedDevice device)
    {
        double after = device.LatestFixTime;
        Until(host, () => device.LatestFixTime > after, 3);
        return device.LatestFix!.Value;
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of virtual time.
    /// The simulated phone needs no outside work, so no frame waits for any.
    /// </summary>
    public static void Until(HeadlessHost host, Func<bool> condition, double seconds,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string? text = null)
    {
        int frames = (int)Math.Ceiling(seconds / host.Options.FrameSeconds);
        for (int i = 0; i < frames && !condition(); i++) host.Step();
        Assert.True(condition(), $"not within {seconds} s: {text}");
    }

    /// <summary>Steps frames until a walker's step is done.</summary>
    public static void Complete(HeadlessHost host, Task step, double seconds) => Until(host, () => step.IsCompleted, seconds);

    public static float AngleBetween(Quaternion a, Quaternion b) => Kelvro.Engine.Mathematics.Rotation.Angle(a, b);
}
