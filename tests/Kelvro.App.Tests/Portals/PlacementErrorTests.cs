using System.Numerics;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Mathematics;
using Kelvro.Platform.Device;
using Xunit.Abstractions;

namespace Kelvro.App.Tests.Portals;

/// <summary>
/// How far from the site's true point 0 the entry portal stands, and how far the compass frame that turns the content
/// stands from true north, over seeded on-site visits with GPS noise σ 3 m and compass noise σ 5°.
/// </summary>
/// <remarks>
/// The noise starts from the seed once the scene is open (<see cref="SimulatedDevice.RestartNoise"/>), so that start-up,
/// whose length follows real time, changes no draw: the same seeds give the same figures. Whole-app starts: run alone,
/// so the measurement does not starve the other tests of the machine.
/// </remarks>
[Collection(MeasurementCollection.Name)]
public class PlacementErrorTests(ITestOutputHelper output)
{
    private const string Portal = "vanora-urartu";

    /// <summary>One placement; <c>FixLagMetres</c> is how far the visitor stands from the fix used (the walk since it, plus its noise).</summary>
    private readonly record struct Placement(double Metres, double Degrees, bool InRange, double FixLagMetres);

    private static ArVisit Open(double gpsNoise, double compassNoise, int seed)
    {
        var visit = ArVisit.Start(ArVisit.Offset(ArVisit.Vanora, 30, 180), heading: 0, gpsNoise: gpsNoise, compassNoise: compassNoise, seed: seed);
        visit.EnterScene(Portal);
        visit.Phone.Device.RestartNoise(seed);
        return visit;
    }

    /// <summary>The portal as the create button places it, with the sampler's current fix and the compass frame's yaw.</summary>
    private static Placement Place(ArVisit visit)
    {
        var device = visit.Phone.Device;
        var entry = visit.Find<TimePeriodPortalAuto>();
        bool inRange = visit.Find<AccessibleTimePeriodsAuto>().timePeriodIds.Contains(Portal);
        entry.ShowPortal(Portal, SelectTimePeriodManager.instance!.isRemoteDiscovery);
        var truth = device.Frame.ToSession(new GeoCoordinate(ArVisit.Vanora.Latitude, ArVisit.Vanora.Longitude));
        var placed = entry.portalGO!.Transform.Position;
        double metres = Vector2.Distance(new Vector2(placed.X, placed.Z), new Vector2(truth.X, truth.Z));

        // The frame's yaw is the AR-world yaw of true north (a true bearing b lies at yaw b + frame yaw).
        var here = device.TrueLocation;
        var north = device.Frame.ToSession(ArVisit.Offset(here, 100, 0)) - device.Frame.ToSession(here);
        float trueNorth = MathF.Atan2(north.X, north.Z) * 180f / MathF.PI;
        float frame = TesselCompassManagerAuto.instance!.Transform.EulerAngles.Y;
        double degrees = Math.Abs(Mathf.DeltaAngle(trueNorth, frame));

        // How far the visitor has walked since the fix the portal was placed from.
        var fix = LocationPollingAuto.instance!.GetGPS();
        double lag = SessionGeodesy.Distance(new GeoCoordinate(fix.Latitude, fix.Longitude), here);
        return new Placement(metres, degrees, inRange, lag);
    }

    /// <summary>Walks to 8 m south of point 0, stands for 2 s (two fixes and at least one range test), places the portal.</summary>
    private static Placement Visit(int seed)
    {
        using var visit = Open(gpsNoise: 3, compassNoise: 5, seed);
        visit.Walk(visit.Walker.WalkTo(ArVisit.Offset(ArVisit.Vanora, 8, 180)));
        visit.Host.RunFor(2);
        return Place(visit);
    }

    [Fact]
    public void Without_noise_the_portal_stands_on_point_0_when_standing_and_off_by_the_distance_walked_since_the_fix()
    {
        using var visit = Open(gpsNoise: 0, compassNoise: 0, seed: 1);
        // Placed on the way, at 1.4 m/s: the fix is up to a second old, and the portal stands that far past point 0.
        var walk = visit.Walker.WalkTo(ArVisit.Offset(ArVisit.Vanora, 8, 180));
        visit.RunUntil(() => SessionGeodesy.Distance(visit.Phone.Device.TrueLocation, ArVisit.Vanora) < 15.3);
        var moving = Place(visit);
        output.WriteLine($"walking: {moving.Metres:0.000} m off, {moving.FixLagMetres:0.000} m walked since the fix");
        Assert.InRange(moving.FixLagMetres, 0.05, 1.45);
        Assert.Equal(moving.FixLagMetres, moving.Metres, 0.05);
        Assert.InRange(moving.Degrees, 0, 0.05);

        visit.Walk(walk);
        visit.Host.RunFor(2);
        var standing = Place(visit);
        output.WriteLine($"standing: {standing.Metres:0.000} m off, north {standing.Degrees:0.000}°");
        Assert.True(standing.InRange, "8 m from point 0 is within the site range");
        Assert.Equal(0, standing.FixLagMetres, 1e-6);
        Assert.InRange(standing.Metres, 0, 0.05);
        Assert.InRange(standing.Degrees, 0, 0.05);
    }

    [Fact]
    public void Over_20_seeded_visits_the_portal_stands_within_the_gps_noise_and_the_content_north_within_the_compass_noise()
    {
        var results = Enumerable.Range(1, 20).Select(Visit).ToList();
        static double Median(IEnumerable<double> values)
        {
            var sorted = values.OrderBy(v => v).ToList();
            return sorted.Count == 0 ? double.NaN
                : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        }
        var inRange = results.Where(r => r.InRange).ToList();
        output.WriteLine($"placement, all {results.Count}: median {Median(results.Select(r => r.Metres)):0.00} m, worst {results.Max(r => r.Metres):0.00} m; "
            + $"north: median {Median(results.Select(r => r.Degrees)):0.00}°, worst {results.Max(r => r.Degrees):0.00}°");
        if (inRange.Count > 0)
            output.WriteLine($"placement, the {inRange.Count} in range: median {Median(inRange.Select(r => r.Metres)):0.00} m, worst {inRange.Max(r => r.Metres):0.00} m");
        foreach (var (r, i) in results.Select((r, i) => (r, i + 1)))
            output.WriteLine($"  seed {i,2}: {r.Metres:0.00} m (the fix {r.FixLagMetres:0.00} m off)  {r.Degrees:0.00}°  {(r.InRange ? "in range" : "out of range")}");

        // Standing, the fix is current: what is left is one fix's noise (σ 3 m a axis; the radial median is 3.5 m) and the
        // compass ring's mean of 30 headings of σ 5°.
        Assert.InRange(Median(results.Select(r => r.Metres)), 0, 6);
        Assert.InRange(Median(results.Select(r => r.Degrees)), 0, 5);
        // The same seeds give the same figures.
        Assert.Equal(results[2], Visit(3));
    }
}
