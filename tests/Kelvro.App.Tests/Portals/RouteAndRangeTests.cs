/*
 * Tests how distance from a portal's GPS points decides between a remote and an on-site visit,
 * when the site becomes accessible, and what the exit and the user's route state do. Most tests
 * call Start, which wires a content store, a route and a tracker to one movable fix and runs the
 * first frame; the test then moves the fix, steps the host and reads the results. A remote visit
 * overwrites the portal's live points, so the store's backup in gpsPointsHolder is what the
 * original positions are compared with. Static events and hooks are shared between tests, so those
 * that use them detach in a finally block.
 */
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Portals;

/// <summary>The visit decision, the site range and the route state, on a bare scene with the fix given by the test.</summary>
public class RouteAndRangeTests
{
    /// <summary>
    /// Each distance in the tests is measured from here, and it is also point 0 of the portals that
    /// have points.
    /// </summary>
    private static readonly GeoPoint Site = new(38.8437, 42.8462);

    /// <summary>
    /// Point ids are the indexes as text, "0", "1" and so on. Called without points it gives an
    /// empty list, not null.
    /// </summary>
    private static TimePortal Portal(params GeoPoint[] points) => new()
    {
        documentId = "vanora-urartu",
        gpsPoints = points.Select((p, i) => new GpsPoint
        {
            documentId = i.ToString(System.Globalization.CultureInfo.InvariantCulture),
            gpsPoint = p,
            position = new KPoint3(0, 0, 0),
            rotation = new KPoint3(0, 0, 0),
            exitPoint = new KPoint3(0, 0, -6),
        }).ToList(),
    };

    /// <summary>The point <paramref name="metres"/> due north of the site on the app's own haversine (to a few nanometres).</summary>
    private static GPSUtility.Coordinate North(double metres)
    {
        // Solve for the latitude whose haversine distance is exactly the figure, so the table's edges are exact.
        double lat = Site.Latitude + metres / GPSUtility.DistanceRadius * GPSUtility.RadiansToDegrees;
        // Each pass measures the distance reached and adds the error back as degrees. If 500 m
        // came out as 500.002, the latitude would drop by the equivalent of 0.002 m. This lets
        // cases such as 10.49999 and 10.50001 fall on the intended side of a limit.
        for (int i = 0; i < 4; i++)
        {
            double d = GPSUtility.GetDistance(Site.Latitude, Site.Longitude, lat, Site.Longitude);
            lat += (metres - d) / GPSUtility.DistanceRadius * GPSUtility.RadiansToDegrees;
        }
        return new GPSUtility.Coordinate(lat, Site.Longitude);
    }

    private sealed class Visit
    {
        public required KDataManager Store { get; init; }
        public required RouteMapAuto Route { get; init; }
        public required SelectTimePeriodManager Manager { get; init; }
        public required SiteGPSRangeTrackerAuto Tracker { get; init; }
        public required AccessibleTimePeriodsAuto Accessible { get; init; }
        /// <summary>
        /// The only member that changes after Start. The store, the route and the tracker read it
        /// through delegates, so setting it moves the visitor for all three at once.
        /// </summary>
        public GPSUtility.Coordinate Fix { get; set; }
    }

    /// <summary>
    /// Builds the scene and runs its first frame. The delegates and references must be set before
    /// that step, because the route makes its remote decision during it. The returned visit is
    /// already decided for the given fix, and later changes to Fix act on that state.
    /// </summary>
    private static Visit Start(HeadlessHost host, TimePortal portal, GPSUtility.Coordinate fix)
    {
        var store = new KDataManager { timePortals = [portal], selectedTimePortal = portal };
        var manager = new GameObject("SelectTimePeriodManager").AddComponent<SelectTimePeriodManager>();
        var accessible = manager.GameObject.AddComponent<AccessibleTimePeriodsAuto>();
        var route = new GameObject("RouteMapAuto").AddComponent<RouteMapAuto>();
        var tracker = new GameObject("Tracker").AddComponent<SiteGPSRangeTrackerAuto>();
        var visit = new Visit { Store = store, Route = route, Manager = manager, Tracker = tracker, Accessible = accessible, Fix = fix };
        store.lastFix = () => new Kelvro.Platform.Device.LocationFix(visit.Fix.Latitude, visit.Fix.Longitude, 5, 0, 0);
        route.contentStore = () => store;
        route.currentFix = () => visit.Fix;
        tracker.contentStore = () => store;
        tracker.currentFix = () => visit.Fix;
        tracker.rma = route;
        tracker._accessibleTimePeriods = accessible;
        host.Step();
        return visit;
    }

    /// <summary>
    /// The second point lies 0.01 degrees south, about 1.1 km further from the fix. At 500 m the
    /// visit still counts as on site, so one point in range is enough; at 500.01 m both are out of
    /// range and it turns remote. The limit itself belongs to the on-site side.
    /// </summary>
    [Theory]
    [InlineData(500.0, false)]
    [InlineData(500.01, true)]
    [InlineData(30.0, false)]
    [InlineData(2000.0, true)]
    public void The_visit_is_remote_only_beyond_500_m_of_every_gps_point(double metres, bool remote)
    {
        using var host = new HeadlessHost();
        var visit = Start(host, Portal(Site, new GeoPoint(Site.Latitude - 0.01, Site.Longitude)), North(metres));
        Assert.Equal(remote, visit.Route.isRemoteDiscovery);
        Assert.Equal(remote, visit.Manager.isRemoteDiscovery);
        // The content store's test before the scene: the same rule on the backed-up points.
        var before = new KDataManager { lastFix = visit.Store.lastFix };
        // Uses the backup because a remote visit has already moved the portal's live points next
        // to the visitor, where this check would find them in range.
        Assert.Equal(remote, before.FindRemoteDiscovery(new TimePortal { gpsPoints = visit.Store.gpsPointsHolder["vanora-urartu"] }));
        var p0 = visit.Store.selectedTimePortal!.gpsPoints![0].gpsPoint;
        // A remote visit places point 0 at a fixed latitude offset from the visitor; an on-site
        // visit must leave it exactly where it was.
        if (remote) Assert.Equal(visit.Fix.Latitude + RouteMapAuto.RemoteLatitudeOffset, p0.Latitude, 12);
        else Assert.Equal(Site, p0);
        Assert.Equal(["vanora-urartu"], visit.Route.routeOrder.Select(p => p.documentId));
    }

    [Fact]
    public void A_remote_visit_gives_the_points_back_when_the_scene_ends_and_a_second_visit_starts_from_the_backup()
    {
        using var host = new HeadlessHost();
        var portal = Portal(Site);
        var visit = Start(host, portal, North(2000));
        Assert.NotEqual(Site, portal.gpsPoints![0].gpsPoint);
        Assert.Equal(Site, visit.Store.gpsPointsHolder["vanora-urartu"][0].gpsPoint);

        // Destroying the route is what gives the points back; the step lets the destruction run
        // before they are read.
        EngineObject.Destroy(visit.Route.GameObject);
        host.Step();
        Assert.Equal(Site, portal.gpsPoints![0].gpsPoint);

        // Moved again by hand: the next scene's start restores from the backup before it decides.
        portal.gpsPoints[0].gpsPoint = new GeoPoint(0, 0);
        // With the point left at (0, 0) a visitor 30 m from the site would be thousands of
        // kilometres away and the visit remote. The false result therefore shows that the restore
        // came before the decision.
        var second = new GameObject("RouteMapAuto").AddComponent<RouteMapAuto>();
        second.contentStore = () => visit.Store;
        second.currentFix = () => North(30);
        host.Step();
        Assert.False(second.isRemoteDiscovery);
        Assert.Equal(Site, portal.gpsPoints![0].gpsPoint);
    }

    /// <summary>
    /// The fix stands exactly on the site, so only the empty list can make this visit remote. The
    /// 120 steps cover two accessibility checks, and neither may log an error.
    /// </summary>
    [Fact]
    public void A_portal_without_gps_points_is_remote_and_never_accessible_and_nothing_fails()
    {
        using var host = new HeadlessHost();
        var visit = Start(host, Portal(), North(0));
        Assert.True(visit.Route.isRemoteDiscovery);
        host.Step(120);
        Assert.Empty(visit.Accessible.timePeriodIds);
        Assert.DoesNotContain(host.Capture.Entries, e => e.Level >= Kelvro.Engine.Logging.LogLevel.Error);
    }

    [Theory]
    [InlineData(10.4, true)]
    [InlineData(10.49999, true)]
    [InlineData(10.50001, false)]
    [InlineData(10.6, false)]
    public void The_site_is_accessible_within_10_5_m_of_point_0_checked_every_60_frames(double metres, bool accessible)
    {
        using var host = new HeadlessHost();
        var visit = Start(host, Portal(Site), North(30));
        int raised = 0;
        // The event is static and outlives the test, so the same local function is removed in the
        // finally block.
        AccessibleTimePeriodsAuto.AccessibleTimePeriodsAutoChanged += Count;
        try
        {
            // The visit began 30 m away, on site but out of reach, so an entry can only come from
            // this move.
            visit.Fix = North(metres);
            host.Step(60);
            Assert.Equal(accessible, visit.Accessible.timePeriodIds.Contains("vanora-urartu"));
            // Two more checks at the same distance must not raise the event again: it reports a
            // change, not a state.
            host.Step(120);
            Assert.Equal(accessible ? 1 : 0, raised);

            // Moving just past the limit must take the site out again at the next check; for the
            // cases that were never inside, the list simply stays empty.
            visit.Fix = North(10.6);
            host.Step(60);
            Assert.Empty(visit.Accessible.timePeriodIds);
        }
        finally
        {
            AccessibleTimePeriodsAuto.AccessibleTimePeriodsAutoChanged -= Count;
        }

        void Count() => raised++;
    }

    [Fact]
    public void In_a_remote_visit_point_0_stands_5_m_ahead_on_every_check_so_the_site_is_accessible_anywhere()
    {
        using var host = new HeadlessHost();
        var visit = Start(host, Portal(Site), North(2000));
        // The visitor moves another kilometre after the decision. Point 0 must follow to 5 m from
        // the new fix, within 0.05 m, which is inside the 10.5 m limit and so keeps the site
        // accessible.
        visit.Fix = North(3000);
        host.Step(60);
        var p0 = visit.Store.selectedTimePortal!.gpsPoints![0].gpsPoint;
        Assert.Equal(5.0, GPSUtility.GetDistance(p0.Latitude, p0.Longitude, visit.Fix.Latitude, visit.Fix.Longitude), 0.05);
        Assert.Equal(["vanora-urartu"], visit.Accessible.timePeriodIds);
    }

    [Fact]
    public void The_exit_hides_every_information_sheet_when_the_first_one_throws()
    {
        using var host = new HeadlessHost();
        var visit = Start(host, Portal(Site), North(30));
        var hidden = new List<string>();
        bool loaded = false;
        // Replaces the change of scene with a flag, so the test can see that the exit got that
        // far.
        visit.Tracker.loadMainUI = () => loaded = true;
        // Plain assignment drops earlier handlers and puts the throwing one first. Invoking a
        // multicast delegate as a whole stops at the first exception, so both names can only be
        // recorded if the exit calls the handlers one by one and catches each failure.
        ARSceneHooks.hideInfoPopUpsTime = () => throw new InvalidOperationException("balloon sheet gone");
        ARSceneHooks.hideInfoPopUpsTime += () => hidden.Add("HasImage");
        ARSceneHooks.hideInfoPopUpsTime += () => hidden.Add("NoImage");
        try
        {
            visit.Tracker.ExitTimePeriod();
        }
        finally
        {
            ARSceneHooks.hideInfoPopUpsTime = null;
        }
        Assert.Equal(["HasImage", "NoImage"], hidden);
        // The failure is not swallowed silently: its message is logged as a warning.
        Assert.Contains(host.Capture.Entries, e => e.Level == Kelvro.Engine.Logging.LogLevel.Warning && e.Message == "balloon sheet gone");
        Assert.True(loaded, "the exit goes on to the main interface");
    }

    [Fact]
    public void The_route_state_notifies_only_on_changes_and_its_trimmers_leave_short_legs_alone()
    {
        var route = new UserRouteManager();
        int raised = 0;
        UserRouteManager.RouteDataChanged += Count;
        try
        {
            route.AddUserSelectedSite("a");
            route.AddUserSelectedSite("a");
            route.RemoveUserSelectedSite("b");
            route.ClearUserSelectedSites();
            route.ClearUserRouteData();
            // Exactly one event is expected over all five calls. The repeated add and the removal
            // of an absent site change nothing, and since the list ends empty, adding to the
            // selection and emptying it do not both notify.
            Assert.Equal(1, raised);
            Assert.Empty(route.selectedSites);
            Assert.Null(route.GetFirstSiteIdInRoute());
            // On a route without legs both trimmers must return quietly instead of throwing.
            route.RemoveTopConnectingCoordinate();
            route.RemoveConnectingCoordinatesExceptGoal();
            var goal = new KData.RouteCoordinates(1, 2);
            // A leg whose only coordinate is the goal has nothing to trim, so the very same object
            // must remain.
            route.routeData.routes.Add(new KData.RouteData("s", null, [goal]));
            route.RemoveConnectingCoordinatesExceptGoal();
            Assert.Same(goal, route.routeData.routes[0].connectingCoordinates!.Single());
            Assert.Equal("s", route.GetFirstSiteIdInRoute());
            Assert.False(route.RouteContainsNonGPSSite());
        }
        finally
        {
            UserRouteManager.RouteDataChanged -= Count;
        }

        void Count() => raised++;
    }
}
