using System.Numerics;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Mathematics;
using Xunit.Abstractions;

namespace Kelvro.App.Tests.Portals;

/// <summary>
/// How far from the site's true point 0 the entry portal stands, and how far the content's north turns from true north,
/// over seeded on-site visits with GPS noise σ 3 m and compass noise σ 5°.
/// </summary>
/// <remarks>Twenty whole-app starts: run alone, so the measurement does not starve the other tests of the machine.</remarks>
[Collection(MeasurementCollection.Name)]
public class PlacementErrorTests(ITestOutputHelper output)
{
    private const string Portal = "vanora-urartu";

    private static (double Metres, double Degrees) Visit(int seed)
    {
        using var visit = ArVisit.Start(ArVisit.Offset(ArVisit.Vanora, 30, 180), heading: 0, gpsNoise: 3, compassNoise: 5, seed: seed);
        visit.EnterScene(Portal);
        visit.Walk(visit.Walker.WalkTo(ArVisit.Offset(ArVisit.Vanora, 8, 180)));
        var accessible = visit.Find<AccessibleTimePeriodsAuto>();
        visit.RunUntil(() => accessible.timePeriodIds.Contains(Portal));
        // The portal as the create button places it, with the sampler's current fix and the compass frame's yaw.
        var entry = visit.Find<TimePeriodPortalAuto>();
        entry.ShowPortal(Portal, SelectTimePeriodManager.instance!.isRemoteDiscovery);
        var truth = visit.Phone.Device.Frame.ToSession(new Kelvro.Platform.Device.GeoCoordinate(ArVisit.Vanora.Latitude, ArVisit.Vanora.Longitude));
        var placed = entry.portalGO!.Transform.Position;
        double metres = Vector2.Distance(new Vector2(placed.X, placed.Z), new Vector2(truth.X, truth.Z));

        // Entering turns the content by point 0's yaw and the compass: the camera's yaw in the content is its heading.
        float? heading = null;
        SiteEnteredHandler entered = () => heading = Mathf.DeltaAngle((float)visit.Phone.Device.TrueHeading, KARAuto.instance!.player!.Transform.EulerAngles.Y);
        KEvents.SiteEntered += entered;
        try
        {
            entry.DisablePortal();
            LoadArtifactAuto.Load!(Portal);
            visit.RunUntil(() => heading is not null);
        }
        finally
        {
            KEvents.SiteEntered -= entered;
        }
        return (metres, Math.Abs(heading!.Value));
    }

    [Fact]
    public void Over_20_seeded_visits_the_portal_stands_within_the_gps_noise_and_the_content_north_within_the_compass_noise()
    {
        var results = Enumerable.Range(1, 20).Select(Visit).ToList();
        double Median(IEnumerable<double> values)
        {
            var sorted = values.OrderBy(v => v).ToList();
            return (sorted[9] + sorted[10]) / 2;
        }
        double medianMetres = Median(results.Select(r => r.Metres)), worstMetres = results.Max(r => r.Metres);
        double medianDegrees = Median(results.Select(r => r.Degrees)), worstDegrees = results.Max(r => r.Degrees);
        output.WriteLine($"placement: median {medianMetres:0.00} m, worst {worstMetres:0.00} m; north: median {medianDegrees:0.00}°, worst {worstDegrees:0.00}°");
        foreach (var (m, d) in results) output.WriteLine($"  {m:0.00} m  {d:0.00}°");
        // One fix with σ 3 m per axis: the radial error's median is 3.5 m; the compass ring averages 30 headings of σ 5°.
        Assert.InRange(medianMetres, 0, 6);
        Assert.InRange(medianDegrees, 0, 5);
    }
}
