/*
 * Checks how the data store decides that a visit is remote, orders portals and finds the nearest
 * older location. The tests replace the device position through the lastFix delegate, so no
 * location service is needed. FindRemoteDiscovery compares that fix with the portal's points and
 * remembers the portal as selectedLocation, which a later call with null relies on.
 */
using Kelvro.App.Core.Data;
using Kelvro.Platform.Database;
using Kelvro.App.Core.Records;
using Kelvro.Platform.Device;
using Kelvro.App.Portals;

namespace Kelvro.App.Tests.Core.Data;

public sealed class KDataManagerTests
{
    private const double SiteLatitude = 38.5, SiteLongitude = 43.4;

    /// <summary>A fix due north of the site at <paramref name="metres"/> on the store's sphere.</summary>
    private static LocationFix NorthOfSite(double metres) =>
        new(SiteLatitude + metres / GPSUtility.DistanceRadius * 180.0 / Math.PI, SiteLongitude, 5, 0, 0);

    private static TimePortal PortalWithPoints(params (double Lat, double Lon)[] points) => new()
    {
        documentId = "p",
        gpsPoints = points.Select((p, i) => new GpsPoint { documentId = i.ToString(), gpsPoint = new GeoPoint(p.Lat, p.Lon) }).ToList(),
    };

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(500.0, false)]
    [InlineData(500.01, true)]
    [InlineData(20000.0, true)]
    public void A_visit_is_remote_only_beyond_500_metres_of_the_nearest_point(double metres, bool remote)
    {
        var fix = NorthOfSite(metres);
        // Guards the helper itself: an error here must stay well below the 0.01 m that separates
        // the two cases around the limit.
        Assert.InRange(GPSUtility.GetDistance(fix.Latitude, fix.Longitude, SiteLatitude, SiteLongitude), metres - 1e-6, metres + 1e-6);
        var store = new KDataManager { lastFix = () => fix };
        // The first point lies a whole degree away, roughly 111 km, so a check of the first point
        // alone would call every case remote.
        var portal = PortalWithPoints((SiteLatitude + 1, SiteLongitude), (SiteLatitude, SiteLongitude));
        Assert.Equal(remote, store.FindRemoteDiscovery(portal));
    }

    [Fact]
    public void A_portal_without_usable_points_or_fix_is_remote_and_no_portal_retests_the_last_one()
    {
        var store = new KDataManager { lastFix = () => NorthOfSite(10) };
        Assert.True(store.FindRemoteDiscovery(new TimePortal()), "points not loaded");
        Assert.True(store.FindRemoteDiscovery(PortalWithPoints()), "no points");

        var near = PortalWithPoints((SiteLatitude, SiteLongitude));
        Assert.False(store.FindRemoteDiscovery(near));
        // Passing null reuses the portal of the previous call, so the order of these calls
        // matters.
        Assert.False(store.FindRemoteDiscovery(null));
        Assert.Same(near, store.selectedLocation);

        // Without a fix the distance is unknown, and the answer falls back to remote even for a
        // portal that was near a moment ago.
        store.lastFix = () => null;
        Assert.True(store.FindRemoteDiscovery(near), "no fix yet");
    }

    [Fact]
    public void The_AR_scenes_decided_flag_wins_over_the_position()
    {
        // The position is exactly on the point, so only the flag can make this visit remote.
        var store = new KDataManager { lastFix = () => NorthOfSite(0), arSceneRemoteDiscovery = () => true };
        Assert.True(store.FindRemoteDiscovery(PortalWithPoints((SiteLatitude, SiteLongitude))));
    }

    [Fact]
    public void Only_active_portals_are_kept_in_stable_display_order()
    {
        TimePortal P(string id, int order, bool status) => new() { documentId = id, UIOrder = order, status = status };
        var loaded = new[] { P("a", 2, true), P("b", 1, true), P("c", 0, false), P("d", 1, true), P("e", 2, true), P("f", -1, true) };
        // "c" is inactive and drops out despite its low order. "b" stays before "d" and "a" before
        // "e", because portals of equal order keep their loaded sequence.
        Assert.Equal(["f", "b", "d", "a", "e"], KDataManager.ActiveInDisplayOrder(loaded).Select(p => p.documentId));
    }

    [Fact]
    public void The_nearest_older_location_keeps_the_earlier_of_equal_distances()
    {
        KData.LocationData L(string id, double lat) => new() { id = id, latitude = lat, longitude = SiteLongitude };
        // Despite their ids, "east" and "west" lie 0.01 degree north and south of the fix, hence
        // equally far. The first listed must win.
        var store = new KDataManager(new KData.AllLocations { locationDatas = [L("far", SiteLatitude + 1), L("east", SiteLatitude + 0.01), L("west", SiteLatitude - 0.01)] })
        {
            lastFix = () => new LocationFix(SiteLatitude, SiteLongitude, 5, 0, 0),
        };
        Assert.Equal("east", store.GetNearestLocationData()!.id);
        // With no locations there is no nearest one, and the result is null.
        Assert.Null(new KDataManager().GetNearestLocationData());
    }
}
