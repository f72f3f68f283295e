/*
 * Checks three things: the search for a route over map segments, the placing of the user's icon
 * from anchors whose coordinates are known, and the map update that ties a site selection to that
 * search. The search tests build a small Graph after starting a HeadlessHost, run a search, and
 * read the result from two places: the returned segments and the legs left in the graph's
 * UserRouteManager. The projection tests need neither host nor graph: they set anchors round a
 * known user position and expect the calculation to lead back to it. The last test lets the host
 * run between a change of selection and its check.
 */
using System.Numerics;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Portals;
using Kelvro.App.Portals.RouteMap;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Tests.Portals;

public class RouteMapTests
{
    /// <summary>
    /// The user's position in the projection tests. It has no bearing on the Graph, whose latitudes
    /// are plain node indexes.
    /// </summary>
    private const double Lat = 38.84, Lon = 42.84;

    /// <summary>
    /// A small map: S(0,0) - A(10,0) - B(20,0) along the bottom, A - C(10,10) up, B - G(20,10) and C - G to the corner, and
    /// an island X with a segment of its own. Every node is a GPS node whose latitude is its index, to read walks back.
    /// </summary>
    private sealed class Graph
    {
        public readonly Dictionary<string, RouteNode> Nodes = new();
        public readonly Dictionary<string, RouteSegment> Segments = new();
        public readonly UserRouteManager Routes = new();
        /// <summary>
        /// Null stands for no GPS fix. The search gets a delegate that reads this field when
        /// called, so a value set after construction still counts.
        /// </summary>
        public GPSUtility.Coordinate? Fix;
        public readonly Transform Map = new GameObject("Map").Transform;

        public Graph()
        {
            // The index becomes the latitude, so the order of this array must match the letters in
            // Walk: S is 0, A is 1, up to X at 5.
            int i = 0;
            foreach (var (name, x, y) in new[] { ("S", 0f, 0f), ("A", 10f, 0f), ("B", 20f, 0f), ("C", 10f, 10f), ("G", 20f, 10f), ("X", 50f, 50f) })
            {
                var node = new GameObject(name, Map).AddComponent<RouteNode>();
                node.Transform.LocalPosition = new Vector3(x, y, 0);
                node.siteId = "Zuroza_" + name;
                node.isGPSNode = true;
                node.latitude = i++;
                node.longitude = 0;
                Nodes[name] = node;
            }
            // Nodes exist by now, since segments look them up by name; the neighbour links come
            // last because they look up segments. Each of s1 to s5 is 10 units long, which makes
            // route lengths easy to count.
            Segment("s1", "S", "A");
            Segment("s2", "A", "B");
            Segment("s3", "A", "C");
            Segment("s4", "B", "G");
            Segment("s5", "C", "G");
            // One node and no neighbour link: X lies on a segment, yet no walk from the others can
            // get to it.
            Segment("s6", "X");
            // s1, s2 and s3 all meet at A, so they are linked pairwise; the other links are at B
            // (s2, s4), C (s3, s5) and G (s4, s5).
            Touch("s1", "s2"); Touch("s1", "s3"); Touch("s2", "s3"); Touch("s2", "s4"); Touch("s3", "s5"); Touch("s4", "s5");
        }

        private void Segment(string name, params string[] nodes)
        {
            var segment = new GameObject(name, Map).AddComponent<RouteSegment>();
            segment.segmentNodes = nodes.Select(n => Nodes[n]).ToList();
            segment.Initialize();
            Segments[name] = segment;
        }

        private void Touch(string a, string b)
        {
            // The link is entered on both sides, so a search can cross the joint from either
            // segment.
            Segments[a].neighborSegments.Add(Segments[b]);
            Segments[b].neighborSegments.Add(Segments[a]);
        }

        /// <summary>
        /// Gives a new search on every call, but over the same segment objects and route manager. A
        /// segment reversed by one search is therefore still reversed for the next.
        /// </summary>
        public RouteSearch Search() => new(Segments.Values.ToList(), Routes, () => Fix);

        /// <summary>
        /// Turns a leg's coordinates back into node letters by using each latitude as an index:
        /// latitudes 0, 1, 3, 4 read "SACG".
        /// </summary>
        public string Walk(KData.RouteData leg) =>
            string.Concat(leg.connectingCoordinates!.Select(c => "SABCGX"[(int)c.latitude]));

        public List<RouteNode> Goals(params string[] names) => names.Select(n => Nodes[n]).ToList();
    }

    [Fact]
    public void The_segment_search_finds_the_cheaper_way_and_a_start_segment_holding_the_goal_is_the_whole_path()
    {
        using var host = new HeadlessHost();
        var graph = new Graph();
        var search = graph.Search();
        // Both ways from S to G measure 30 (s1, s2, s4 and s1, s3, s5), so this also pins which of
        // the two the search settles on.
        var path = search.CreatePath(graph.Nodes["S"], graph.Nodes["G"])!;
        Assert.Equal(["s1", "s3", "s5"], path.Select(s => s.GameObject.Name));
        Assert.Equal(30f, RouteSearch.CalculatePathLength(path), 3);
        Assert.Equal(["s2"], search.CreatePath(graph.Nodes["A"], graph.Nodes["B"])!.Select(s => s.GameObject.Name));
        // Start and goal being the same node gives an empty path, not null, which is what the
        // search gives back as a list with nothing to walk.
        Assert.Empty(search.CreatePath(graph.Nodes["A"], graph.Nodes["A"])!);
    }

    /// <summary>
    /// B and C both lie 20 from S by way of A, so length can't decide and the order of selection
    /// must. The two cases swap that order to show that neither node is favoured by its place in
    /// the graph.
    /// </summary>
    [Theory]
    [InlineData(new[] { "B", "C" }, "B")]
    [InlineData(new[] { "C", "B" }, "C")]
    public void Of_two_goals_at_equal_route_length_the_one_selected_first_is_visited_first(string[] goals, string first)
    {
        using var host = new HeadlessHost();
        var graph = new Graph();
        graph.Search().CreatePathWithMultipleEndPoints(graph.Nodes["S"], graph.Goals(goals));
        Assert.Equal(["Zuroza_" + first, "Zuroza_" + goals.Single(g => g != first)], graph.Routes.routeData.routes.Select(r => r.siteId));
    }

    [Fact]
    public void A_walk_turns_segments_round_in_place_and_later_searches_still_find_their_way()
    {
        using var host = new HeadlessHost();
        var graph = new Graph();
        var route = graph.Search().CreatePathWithMultipleEndPoints(graph.Nodes["S"], graph.Goals("G"));
        Assert.Equal(["s1", "s3", "s5"], route.Select(s => s.GameObject.Name));
        Assert.Equal("SACG", graph.Walk(graph.Routes.routeData.routes.Single()));

        // Back from G: every segment is met from its far end and reversed where it lies.
        graph.Search().CreatePathWithMultipleEndPoints(graph.Nodes["G"], graph.Goals("S"));
        // Single holds here although the same manager already had a leg from the first run: a new
        // run replaces the earlier legs instead of adding to them.
        var back = graph.Routes.routeData.routes.Single();
        Assert.Equal("GBAS", graph.Walk(back)); // two ways of 30: the first start segment wins
        Assert.Equal(0, back.siteCoordinates!.latitude);
        // The walk home crossed s1 from A to S, and the segment's own node list now has that
        // order. Code that reads segmentNodes can't rely on the order it was set up with.
        Assert.Equal(["A", "S"], graph.Segments["s1"].segmentNodes.Select(n => n.GameObject.Name));

        // Starts from S again with s1 still lying as A, S. B is 20 away and G 30, so B is visited
        // first although G was selected first, and the second leg sets out from B.
        graph.Search().CreatePathWithMultipleEndPoints(graph.Nodes["S"], graph.Goals("G", "B"));
        Assert.Equal(["SAB", "BG"], graph.Routes.routeData.routes.Select(graph.Walk));
    }

    [Fact]
    public void A_start_that_is_itself_selected_gives_a_first_leg_without_a_path()
    {
        using var host = new HeadlessHost();
        var graph = new Graph();
        graph.Search().CreatePathWithMultipleEndPoints(graph.Nodes["A"], graph.Goals("A", "B"));
        // The first leg still holds one coordinate, that of A itself, so the selected start counts
        // as visited and the next leg begins there.
        Assert.Equal(["A", "AB"], graph.Routes.routeData.routes.Select(graph.Walk));
        Assert.Equal("Zuroza_A", graph.Routes.routeData.routes[0].siteId);
    }

    [Fact]
    public void An_unreachable_goal_is_skipped_with_a_warning_and_the_others_are_still_visited()
    {
        using var host = new HeadlessHost();
        var graph = new Graph();
        var route = graph.Search().CreatePathWithMultipleEndPoints(graph.Nodes["S"], graph.Goals("X", "B"));
        // X was selected first, so its failure comes before B has been dealt with; it leaves no
        // leg behind, and the walk to B still starts at S.
        Assert.Equal(["Zuroza_B"], graph.Routes.routeData.routes.Select(r => r.siteId));
        Assert.Equal(["s1", "s2"], route.Select(s => s.GameObject.Name));
        Assert.True(host.Capture.Contains(RouteSearch.NoPath, LogLevel.Error));
        Assert.True(host.Capture.Contains("unreachable site Zuroza_X", LogLevel.Warning));
    }

    /// <summary>
    /// S has latitude 0 and A latitude 1, one degree apart. A user at 1.5 is half a degree from A,
    /// so S is dropped; a user at -0.5 is one and a half degrees from A, so S stays.
    /// </summary>
    [Theory]
    [InlineData(1.5, true)]   // the user is nearer to the second coordinate than the first is
    [InlineData(-0.5, false)]
    public void The_first_leg_drops_its_first_coordinate_when_the_user_is_already_nearer_to_the_second(double userLatitude, bool dropped)
    {
        using var host = new HeadlessHost();
        var graph = new Graph { Fix = new GPSUtility.Coordinate(userLatitude, 0) };
        graph.Search().CreatePathWithMultipleEndPoints(graph.Nodes["S"], graph.Goals("B", "G"));
        Assert.Equal(dropped ? "AB" : "SAB", graph.Walk(graph.Routes.routeData.routes[0]));
        Assert.Equal("BG", graph.Walk(graph.Routes.routeData.routes[1]));
    }

    /// <summary>
    /// Map direction, matching compass bearing and rough distance in metres. North and east occur
    /// twice at different distances, and the largest is 30, so the order by distance is
    /// unambiguous.
    /// </summary>
    private static readonly (float East, float North, double Bearing, double Metres)[] SixAround =
    [
        (0, 1, 0, 12), (1, 0, 90, 15), (0, -1, 180, 9), (-1, 0, 270, 11), (0, 1, 0, 30), (1, 0, 90, 25),
    ];

    /// <summary>Anchors at exact bearings from the user, placed on the map where their distances say, plus a seventh far away.</summary>
    private static List<RouteProjection.Anchor> Around(Vector3 user, double metresPerUnit, Vector3 error)
    {
        var anchors = new List<RouteProjection.Anchor>();
        foreach (var (east, north, bearing, metres) in SixAround)
        {
            var where = GPSUtility.CalculateDerivedPosition(new GPSUtility.Coordinate(Lat, Lon), metres, bearing);
            // North and south keep the longitude, east and west the latitude, so the rhumb bearings are exact.
            where = bearing is 0 or 180 ? new GPSUtility.Coordinate(where.Latitude, Lon) : new GPSUtility.Coordinate(Lat, where.Longitude);
            // The distance is measured again after the coordinate was moved onto the axis, so that
            // the map offset agrees with it: about 12 m at 2 metres per unit gives 6 units.
            double d = GPSUtility.GetDistance(Lat, Lon, where.Latitude, where.Longitude);
            anchors.Add(new RouteProjection.Anchor(user + new Vector3(east, north, 0) * (float)(d / metresPerUnit), where.Latitude, where.Longitude));
        }
        anchors[0] = anchors[0] with { map = anchors[0].map + error };
        // About 1.1 km north by its coordinates, and put in the middle of the list, so taking the
        // first six entries instead of the nearest six would give a wrong mean.
        anchors.Insert(2, new RouteProjection.Anchor(new Vector3(900, 900, 0), Lat + 0.01, Lon));
        return anchors;
    }

    [Fact]
    public void The_user_icon_is_the_mean_of_the_six_nearest_anchors_estimates()
    {
        var user = new Vector3(40, 60, 3);
        // One of the six estimates is off by (0.6, -1.2), so the mean is off by a sixth of that:
        // (0.1, -0.2).
        var anchors = Around(user, 0.84143685490014, new Vector3(0.6f, -1.2f, 0));
        var icon = RouteProjection.UserMapPosition(anchors, Lat, Lon, 6, 0.84143685490014)!.Value;
        // Each estimate is exact but the misplaced anchor's; the far seventh takes no part.
        Assert.Equal(user.X + 0.1f, icon.X, 3);
        Assert.Equal(user.Y - 0.2f, icon.Y, 3);
        Assert.Equal(user.Z, icon.Z, 3);

        // Standing on an anchor: it gives its own position, the others theirs, and the icon is their mean.
        var onNode = new List<RouteProjection.Anchor>(anchors) { new(new Vector3(10, 10, 3), Lat, Lon) };
        var mean = RouteProjection.UserMapPosition(onNode, Lat, Lon, 6, 0.84143685490014)!.Value;
        // The anchor at distance zero takes one of the six places and pushes out the one at 30 m;
        // the misplaced one at 12 m stays in. X comes to (10 + 200 + 0.6) / 6 = 35.1.
        var expected = (new Vector3(10, 10, 3) + 5 * user + new Vector3(0.6f, -1.2f, 0)) / 6;
        Assert.Equal(expected.X, mean.X, 3);
        Assert.Equal(expected.Y, mean.Y, 3);
    }

    [Fact]
    public void With_fewer_anchors_than_it_samples_the_icon_uses_those_it_has_and_none_without_any()
    {
        var user = new Vector3(5, 5, 0);
        var anchors = Around(user, 2, Vector3.Zero).Take(2).ToList();
        var icon = RouteProjection.UserMapPosition(anchors, Lat, Lon, 6, 2)!.Value;
        Assert.Equal(user.X, icon.X, 3);
        Assert.Equal(user.Y, icon.Y, 3);
        Assert.Null(RouteProjection.UserMapPosition([], Lat, Lon, 6, 2));
    }

    [Fact]
    public void Calibration_is_the_mean_ratio_over_ordered_pairs_and_skips_pairs_at_one_map_point()
    {
        var a = new RouteProjection.Anchor(new Vector3(0, 0, 0), Lat, Lon);
        var b = new RouteProjection.Anchor(new Vector3(10, 0, 0), Lat, Lon + 0.0003);
        var c = new RouteProjection.Anchor(new Vector3(0, 0, 0), Lat + 0.0002, Lon);
        double ab = GPSUtility.GetDistance(Lat, Lon, Lat, Lon + 0.0003) / 10;
        double bc = GPSUtility.GetDistance(Lat, Lon + 0.0003, Lat + 0.0002, Lon) / 10;
        Assert.Equal(ab, RouteProjection.AverageMetresPerUnit([a, b])!.Value, 9);
        // a and c share a map point, so their ratio would divide by zero and is left out. What
        // remains is a-b and b-c, each counted in both directions, which gives the plain mean of
        // the two.
        Assert.Equal((ab + bc) / 2, RouteProjection.AverageMetresPerUnit([a, b, c])!.Value, 9);
        // With no usable pair there is no scale to give, so the result is null, as it is for a
        // single anchor.
        Assert.Null(RouteProjection.AverageMetresPerUnit([a, c]));
        Assert.Null(RouteProjection.AverageMetresPerUnit([a]));
    }

    [Fact]
    public void A_map_update_searches_the_segments_for_a_zuroza_selection_and_reads_the_older_model_otherwise()
    {
        using var host = new HeadlessHost();
        var graph = new Graph();
        var mapObject = new GameObject("RouteMap");
        // Kept inactive while the fields and delegates are set, so the component doesn't begin its
        // work without them.
        mapObject.SetActive(false);
        var map = mapObject.AddComponent<RouteMap>();
        map._nodes = graph.Nodes.Values.ToList();
        map._segments = graph.Segments.Values.ToList();
        map._userIcon = new GameObject("UserIcon", graph.Map).AddComponent<Kelvro.Engine.UI.RectTransform>();
        map.routeState = () => graph.Routes;
        var older = new KData.AllLocations
        {
            locationDatas = [new KData.LocationData { id = "vanora", siteDatas = [new KData.SiteData { id = "vanora_gate", latitude = 1, longitude = 2 }] }],
        };
        KDataManager? store = null;
        map.contentStore = () => store;
        map.currentFix = () => new GPSUtility.Coordinate(0, 0);
        mapObject.SetActive(true);

        graph.Routes.AddUserSelectedSite("Zuroza_G");
        host.RunFor(0.2);
        Assert.Equal("Zuroza_G", graph.Routes.routeData.routes.Single().siteId);
        Assert.True(map.IsUpdatingUserLocation);

        graph.Routes.ClearUserSelectedSites();
        graph.Routes.AddUserSelectedSite("vanora_gate");
        host.RunFor(0.2);
        // The content store is still null here, so the selection finds no site and the earlier leg
        // to G is cleared away.
        Assert.Empty(graph.Routes.routeData.routes);

        store = new KDataManager(older);
        map.QueueUpdateMap();
        map.QueueUpdateMap();
        host.RunFor(0.2);
        var leg = graph.Routes.routeData.routes.Single();
        Assert.Equal(("vanora_gate", 1.0, 2.0), (leg.siteId, leg.siteCoordinates!.latitude, leg.siteCoordinates.longitude));
        Assert.Single(leg.connectingCoordinates!);
        // Two queued updates in a burst made one.
        Assert.Equal(3, host.Capture.Entries.Count(e => e.Message == "map update"));
    }
}
