/*
 * Checks when the entry portal lets a visitor in or closes, which coins show, and which forecast
 * points remain. The portal tests build a small scene by hand through a shared helper, move the
 * portal or the GPS fix, step the host and read the portal's state and the recorded scene loads.
 * The load hook is static, so each of these tests clears it again. The coin and forecast tests
 * call static methods on plain records and need no scene.
 */
using System.Numerics;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.App.Tests.Support;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Portals;

/// <summary>The entry portal's ranges, the coin filter and the forecast's cut, on bare objects.</summary>
public class PortalAndPointsTests
{
    private static readonly GeoPoint Site = new(38.8437, 42.8462);

    /// <summary>
    /// Holds what a portal test changes or reads after the scene is built: the portal, the camera,
    /// the ids asked to load and the fix.
    /// </summary>
    private sealed class Entry
    {
        public required TimePeriodPortalAuto Portal { get; init; }
        public required GameObject Camera { get; init; }
        public List<string> Loads { get; } = new();
        /// <summary>
        /// The portal reads the fix through a delegate that returns this property, so a value set
        /// after the portal has opened counts from the next read.
        /// </summary>
        public GPSUtility.Coordinate Fix { get; set; } = new(Site.Latitude, Site.Longitude);
    }

    /// <summary>
    /// Builds the scene around one portal with a single GPS point and returns it opened. The
    /// content store and the fixes are replaced before the portal is shown, so it reads the test's
    /// data and not a running app's.
    /// </summary>
    private static Entry Open(HeadlessHost host, bool remote)
    {
        var selected = new TimePortal { documentId = "p", gpsPoints = [new GpsPoint { gpsPoint = Site, position = new KPoint3(), rotation = new KPoint3() }] };
        var store = new KDataManager { timePortals = [selected], selectedTimePortal = selected };
        var camera = new GameObject("AR Camera") { Tag = KARAuto.CameraTag };
        new GameObject("KARAuto").AddComponent<KARAuto>();
        var portal = new GameObject("Portal").AddComponent<TimePeriodPortalAuto>();
        portal._portalGO = new GameObject("PortalGO", portal.Transform);
        portal._portalGO.SetActive(false);
        var entry = new Entry { Portal = portal, Camera = camera };
        portal.contentStore = () => store;
        portal.currentFix = () => entry.Fix;
        portal.lastFix = () => entry.Fix;
        LoadDelegate load = id => entry.Loads.Add(id);
        // The load is recorded and not carried out, so entering leaves the scene in place for the
        // asserts.
        LoadArtifactAuto.Load = load;
        // The new components get some frames to start before the portal is shown.
        host.RunFor(0.3);
        portal.ShowPortal("p", remote);
        return entry;
    }

    /// <summary>
    /// Both limits are exclusive: 1.99 m enters remotely and 2.0 m does not. The last case, 2.0 m
    /// on site, shows that the limit depends on the mode.
    /// </summary>
    [Theory]
    [InlineData(true, 1.99f, true)]
    [InlineData(true, 2.0f, false)]
    [InlineData(false, 4.99f, true)]
    [InlineData(false, 5.0f, false)]
    [InlineData(false, 2.0f, true)]
    public void Walking_into_the_portal_enters_within_2_m_remotely_and_5_m_on_site_and_the_edge_does_not(bool remote, float distance, bool enters)
    {
        using var harness = new AppHarness();
        var host = harness.Host;
        var entry = Open(host, remote);
        try
        {
            Assert.True(entry.Portal.IsActive() && KARAuto.instance!.isTimePeriodPortalOpen);
            // The offset lies along one axis from the camera, so its length is exactly the
            // distance under test.
            entry.Portal.portalGO!.Transform.Position = entry.Camera.Transform.Position + new Vector3(distance, 0, 0);
            host.Step(61);
            Assert.Equal(enters ? ["p"] : [], entry.Loads);
            // Entering closes the portal, clears its open flag and resets its period id. Outside
            // the limit it stays open and nothing loads.
            Assert.Equal(!enters, entry.Portal.IsActive());
            Assert.Equal(!enters, KARAuto.instance!.isTimePeriodPortalOpen);
            if (enters) Assert.Equal(KARAuto.NoPeriod, entry.Portal._timePeriodId);
        }
        finally
        {
            LoadArtifactAuto.Load = null;
        }
    }

    [Theory]
    [InlineData(19.99, true)]
    [InlineData(20.01, false)]
    public void On_site_the_portal_closes_only_beyond_20_m_from_point_0_by_gps(double metres, bool stays)
    {
        using var harness = new AppHarness();
        var host = harness.Host;
        var entry = Open(host, remote: false);
        try
        {
            // At 10 m the portal is beyond the 5 m entry limit, so the GPS distance alone decides
            // the result.
            entry.Portal.portalGO!.Transform.Position = new Vector3(0, 0, 10);
            // The derived position and the distance use different radii. Scaling by their ratio
            // makes the measured distance equal the wanted one, and the assert below confirms this
            // to 5 mm.
            var away = GPSUtility.CalculateDerivedPosition(new GPSUtility.Coordinate(Site.Latitude, Site.Longitude),
                metres * GPSUtility.EarthRadius / GPSUtility.DistanceRadius, 0);
            entry.Fix = away;
            Assert.Equal(metres, GPSUtility.GetDistance(Site.Latitude, Site.Longitude, away.Latitude, away.Longitude), 0.005);
            host.Step(61);
            Assert.Equal(stays, entry.Portal.IsActive());
            Assert.Empty(entry.Loads);
        }
        finally
        {
            LoadArtifactAuto.Load = null;
        }
    }

    [Fact]
    public void A_portal_without_gps_points_opens_no_entry_portal()
    {
        using var harness = new AppHarness();
        var host = harness.Host;
        var entry = Open(host, remote: false);
        // The hook is cleared as soon as the scene is built, since nothing after it needs a load.
        LoadArtifactAuto.Load = null;
        // The helper has already opened the portal, so it is closed first. Otherwise the asserts
        // would see the earlier opening.
        entry.Portal.DisablePortal();
        entry.Portal.contentStore = () => new KDataManager { selectedTimePortal = new TimePortal { documentId = "p", gpsPoints = [] } };
        entry.Portal.ShowPortal("p", false);
        Assert.False(entry.Portal.IsActive());
        Assert.False(KARAuto.instance!.isTimePeriodPortalOpen);
    }

    /// <summary>
    /// The type is compared with its case: "Hybrid" shows in neither mode, and nor does a null
    /// type. A false status hides the coin in both modes, whatever its type.
    /// </summary>
    [Theory]
    [InlineData("hybrid", true, true, true)]
    [InlineData("Hybrid", true, false, false)]
    [InlineData("onsite", true, true, false)]
    [InlineData("remote", true, false, true)]
    [InlineData("hybrid", false, false, false)]
    [InlineData(null, true, false, false)]
    public void Coins_show_by_discovery_type_exactly_and_status(string? type, bool status, bool onSite, bool remote)
    {
        var point = new OrvelPoint { documentId = "c", discoveryType = type, status = status };
        Assert.Equal(onSite, OrvelPointController.ShowsInMode(point, isRemoteDiscovery: false));
        Assert.Equal(remote, OrvelPointController.ShowsInMode(point, isRemoteDiscovery: true));
    }

    /// <summary>
    /// Without an underscore the whole id is the name. An underscore at the end leaves an empty
    /// name.
    /// </summary>
    [Theory]
    [InlineData("vanora-urartu_coin_c", "c")]
    [InlineData("vanora-urartu-coin-01", "vanora-urartu-coin-01")]
    [InlineData("a_", "")]
    public void A_coin_is_named_by_the_last_underscore_part_of_its_id(string id, string name) =>
        Assert.Equal(name, OrvelPointController.CoinName(id));

    /// <summary>
    /// Five points of type 0 are mixed with two of type 1, valued 1 and 2, and one of type 2. The
    /// mixed order shows that the cut filters by type and keeps the list's order.
    /// </summary>
    private static readonly ZEBPoint[] Points =
    [
        new() { documentId = "t1", type = 0, value = 1, status = true },
        new() { documentId = "b1", type = 1, value = 1, status = true },
        new() { documentId = "t2", type = 0, value = 1, status = true },
        new() { documentId = "b2", type = 1, value = 2, status = true },
        new() { documentId = "t3", type = 0, value = 1, status = true },
        new() { documentId = "u1", type = 2, value = 1, status = true },
        new() { documentId = "t4", type = 0, value = 1, status = true },
        new() { documentId = "t5", type = 0, value = 1, status = true },
    ];

    /// <summary>
    /// For tokens the count is a number to keep and must be below the five there are: 4 keeps four,
    /// 5 keeps none. For boxes it is a value to find, so "basicBox" with 2 gives b2 and with 3
    /// nothing. An unknown or null type is treated as tokens.
    /// </summary>
    [Theory]
    [InlineData("zeb", 3, "t1,t2,t3")]
    [InlineData("zeb", 4, "t1,t2,t3,t4")]
    [InlineData("zeb", 5, "")]
    [InlineData("zeb", 7, "")]
    [InlineData("zeb", 0, "")]
    [InlineData("basicBox", 2, "b2")]
    [InlineData("basicBox", 1, "b1")]
    [InlineData("basicBox", 3, "")]
    [InlineData("upperBox", 1, "u1")]
    [InlineData("mystery", 2, "t1,t2")]
    [InlineData(null, 1, "t1")]
    public void The_forecast_keeps_the_first_count_tokens_below_their_number_or_the_first_box_of_the_counted_value(string? type, int count, string kept)
    {
        var cut = ZEBPointController.Cut(Points, new ZEBPointController.GetClaimClass { type = type, count = count });
        Assert.Equal(kept, string.Join(",", cut.Select(p => p.documentId)));
    }
}
