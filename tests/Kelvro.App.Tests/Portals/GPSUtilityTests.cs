/*
 * Checks the geographic maths of GPSUtility: distance, bearing, derived position, the offset of a
 * target around the user, and the distance text. Results are compared with the simulator's
 * SessionGeodesy and with figures worked by hand, so that an error common to both codes would
 * still show. Distances and derived positions use different earth radii, and RadiusRatio converts
 * between them wherever a test mixes the two. Angles are in degrees and lengths in metres
 * throughout.
 */
using System.Globalization;
using Kelvro.App.Portals;
using Kelvro.Platform.Device;

namespace Kelvro.App.Tests.Portals;

public class GPSUtilityTests
{
    // The simulator's geodesy uses 6 378 137 m where distances use 6 376 500 m: they differ by that ratio, 2.6e-4.
    private const double RadiusRatio = 6376500.0 / 6378137.0;

    /// <summary>
    /// Each row is latitude and longitude of the first point, then of the second, in the order of
    /// the theory's parameters.
    /// </summary>
    public static TheoryData<double, double, double, double> KnownPairs => new()
    {
        { 38.8437, 42.8462, 38.8441671, 42.8465229 },  // across the Vanora site
        { 38.8437, 42.8462, 40.6412, 43.1186 },        // Vanora to Zerkan, about 200 km
        { 51.4779, -0.0015, 48.8584, 2.2945 },         // Greenwich to the Eiffel tower
        { -33.8568, 151.2153, -33.8523, 151.2108 },    // the southern hemisphere, west of north
        { 0.0, 179.99, 0.0, -179.99 },                 // across the ±180° meridian
        { 10.0, 20.0, 10.0, 20.0 },                    // the same point
    };

    [Theory]
    [MemberData(nameof(KnownPairs))]
    public void Distance_agrees_with_the_simulators_great_circles_scaled_to_the_distance_radius(double lat1, double lon1, double lat2, double lon2)
    {
        double expected = SessionGeodesy.Distance(new GeoCoordinate(lat1, lon1), new GeoCoordinate(lat2, lon2)) * RadiusRatio;
        double actual = GPSUtility.GetDistance(lat1, lon1, lat2, lon2);
        // The tolerance is relative for long pairs, about 0.0002 m at 200 km, with a floor of 1e-6
        // m so that the row with equal points, where the expected distance is 0, keeps some room.
        Assert.Equal(expected, actual, Math.Max(1e-6, expected * 1e-9));
        // Goes through the Coordinate overload with the points swapped, so it checks both that the
        // overloads agree and that the distance is symmetric.
        Assert.Equal(actual, GPSUtility.GetDistance(new GPSUtility.Coordinate(lat2, lon2), new GPSUtility.Coordinate(lat1, lon1)), 1e-6);
        // Against the simulator's own radius the difference stays within the two radii's ratio.
        double simulator = SessionGeodesy.Distance(new GeoCoordinate(lat1, lon1), new GeoCoordinate(lat2, lon2));
        // The radii differ by 1637 m in 6 378 137, or 2.567e-4, just under the 2.6e-4 allowed. The
        // added 1e-9 serves the row whose distance is 0.
        Assert.InRange(Math.Abs(simulator - actual), 0, simulator * 2.6e-4 + 1e-9);
    }

    [Theory]
    [InlineData(0.0, 0.0, 1.0, 0.0, 111290.92)]      // one degree along a meridian: 6 376 500 × π / 180
    [InlineData(0.0, 0.0, 0.0, 1.0, 111290.92)]      // one degree along the equator
    [InlineData(45.0, 10.0, 45.0, 10.0, 0.0)]
    public void Distance_of_exact_cases(double lat1, double lon1, double lat2, double lon2, double metres) =>
        Assert.Equal(metres, GPSUtility.GetDistance(lat1, lon1, lat2, lon2), 0.01);

    // Reference values worked by hand, independent of any code here: 1 km along the meridian at Vanora is
    // 1000 / 6 376 500 rad = 0.008985459031299665°; 0.02° of longitude at 60° N across ±180° is
    // 2 × 6 376 500 × asin(cos 60° × sin 0.01°) = 1112.90919 m.
    [Theory]
    [InlineData(38.8437, 42.8462, 38.8526854590313, 42.8462, 1000.0, 0.0)]
    [InlineData(38.8526854590313, 42.8462, 38.8437, 42.8462, 1000.0, 180.0)]
    [InlineData(60.0, 179.99, 60.0, -179.99, 1112.90919, 90.0)]
    [InlineData(60.0, -179.99, 60.0, 179.99, 1112.90919, 270.0)]
    public void Distance_and_bearing_of_reference_pairs(double lat1, double lon1, double lat2, double lon2, double metres, double degrees)
    {
        Assert.Equal(metres, GPSUtility.GetDistance(lat1, lon1, lat2, lon2), 1e-4);
        Assert.Equal(degrees, GPSUtility.GetBearing(lat1, lon1, lat2, lon2), 1e-6);
    }

    /// <summary>
    /// The move uses the larger radius, so measured back with GetDistance this kilometre would read
    /// about 999.74 m. Code that pairs the two has to allow for that.
    /// </summary>
    [Fact]
    public void A_kilometre_north_along_the_meridian_lands_on_the_reference_latitude()
    {
        // 1000 / 6 378 137 rad = 0.008983152841195214° on the destination radius.
        var moved = GPSUtility.CalculateDerivedPosition(new GPSUtility.Coordinate(38.8437, 42.8462), 1000, 0);
        Assert.Equal(38.8437 + 0.008983152841195214, moved.Latitude, 1e-12);
        Assert.Equal(42.8462, moved.Longitude, 1e-12);
    }

    /// <summary>
    /// Bearings run clockwise from north and are not negative: west is 270, not -90. From 179 to
    /// -179 the plain difference is -358, which has to wrap to +2 for the answer to be 90. Equal
    /// points give 0.
    /// </summary>
    [Theory]
    [InlineData(10.0, 20.0, 10.001, 20.0, 0.0)]     // due north
    [InlineData(0.0, 20.0, 0.0, 20.001, 90.0)]      // due east along the equator
    [InlineData(10.0, 20.0, 9.999, 20.0, 180.0)]    // due south
    [InlineData(0.0, 20.0, 0.0, 19.999, 270.0)]     // due west
    [InlineData(0.0, 179.0, 0.0, -179.0, 90.0)]     // across the ±180° meridian the short way
    [InlineData(0.0, -179.0, 0.0, 179.0, 270.0)]
    [InlineData(10.0, 20.0, 10.0, 20.0, 0.0)]       // the same point
    public void Bearing_of_exact_cases(double lat1, double lon1, double lat2, double lon2, double degrees) =>
        Assert.Equal(degrees, GPSUtility.GetBearing(lat1, lon1, lat2, lon2), 1e-9);

    /// <summary>
    /// The two bearings differ by roughly half the longitude difference times the sine of the
    /// latitude. For the second row that is 0.0045 / 2 × 0.557, about 0.00125°, well inside the
    /// 0.01 allowed; over long distances they would drift apart.
    /// </summary>
    [Theory]
    [InlineData(38.8437, 42.8462, 38.8441671, 42.8465229)]
    [InlineData(-33.8568, 151.2153, -33.8523, 151.2108)]
    [InlineData(40.6412, 43.1186, 40.6414156, 43.1184343)]
    public void Over_a_site_the_rhumb_bearing_matches_the_great_circle_bearing(double lat1, double lon1, double lat2, double lon2)
    {
        double expected = SessionGeodesy.InitialBearing(new GeoCoordinate(lat1, lon1), new GeoCoordinate(lat2, lon2));
        double actual = GPSUtility.GetBearing(new GPSUtility.Coordinate(lat1, lon1), new GPSUtility.Coordinate(lat2, lon2));
        Assert.InRange(actual, 0, 360);
        Assert.Equal(expected, actual, 0.01);
    }

    /// <summary>
    /// The last two rows start just short of the ±180° meridian and cross it, once eastwards and
    /// once westwards, so the longitude has to wrap in both directions.
    /// </summary>
    [Theory]
    [InlineData(38.8437, 42.8462, 5.0, 0.0)]
    [InlineData(38.8437, 42.8462, 40.0, 137.0)]
    [InlineData(-12.0, 100.0, 10000.0, 300.0)]
    [InlineData(0.0, 179.99999, 10000.0, 90.0)]
    [InlineData(0.0, -179.99999, 10000.0, 270.0)]
    public void Destination_points_agree_with_the_simulator_and_stay_in_range(double lat, double lon, double metres, double bearing)
    {
        var expected = SessionGeodesy.Destination(new GeoCoordinate(lat, lon), metres, bearing);
        var actual = GPSUtility.CalculateDerivedPosition(new GPSUtility.Coordinate(lat, lon), metres, bearing);
        Assert.Equal(expected.Latitude, actual.Latitude, 1e-9);
        Assert.Equal(expected.Longitude, actual.Longitude, 1e-9);
        // The range is half open: a point exactly on the meridian must come back as -180, not 180.
        Assert.InRange(actual.Longitude, -180, 180 - 1e-12);
    }

    [Fact]
    public void Five_metres_north_raises_the_latitude_by_five_over_the_earth_radius()
    {
        var moved = GPSUtility.CalculateDerivedPosition(new GPSUtility.Coordinate(0, 0), 5, 0);
        // 5 / 6 378 137 rad is 0.0000449158°. On the equator a degree of longitude is as long as
        // one of latitude, so the move east gives the same figure.
        Assert.Equal(0.0000449158, moved.Latitude, 1e-10);
        Assert.Equal(0.0, moved.Longitude, 1e-12);
        var east = GPSUtility.CalculateDerivedPosition(new GPSUtility.Coordinate(0, 0), 5, 90);
        Assert.Equal(0.0000449158, east.Longitude, 1e-10);
        // 10 000 m is about 0.0898°, so the sum 180.0898 wraps to -179.9102.
        Assert.Equal(-179.91, GPSUtility.CalculateDerivedPosition(new GPSUtility.Coordinate(0, 179.99999), 10000, 90).Longitude, 0.01);
    }

    /// <summary>
    /// The heading is added to the target's bearing, so a northern target lands at (10 sin h, 0, 10
    /// cos h). At 90 it lies on +x, at -30 on the negative x side, and 390 acts as 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(90f, 10f, 0f)]
    [InlineData(-30f, -5f, 8.660254f)]
    [InlineData(390f, 5f, 8.660254f)]
    public void GetPos_turns_a_target_ten_metres_north_by_the_heading(float heading, float x, float z)
    {
        var user = new GPSUtility.Coordinate(38.8437, 42.8462);
        // The derived position uses the larger radius, so the length is stretched to about 10.0026
        // m to make GetPos measure exactly 10.
        var north = GPSUtility.CalculateDerivedPosition(user, 10 / RadiusRatio, 0);
        var pos = GPSUtility.GetPos(user, north, heading);
        Assert.Equal(x, pos.X, 1e-3f);
        Assert.Equal(0f, pos.Y);
        Assert.Equal(z, pos.Z, 1e-3f);
    }

    [Fact]
    public void GetPos_of_a_target_due_east_at_heading_zero_lies_on_plus_x()
    {
        var user = new GPSUtility.Coordinate(0, 10);
        // Turns 20 m into degrees along the equator on the distance radius: 20 / 111290.92 is
        // about 0.00018°.
        var east = new GPSUtility.Coordinate(0, 10 + 20 / (GPSUtility.DistanceRadius * GPSUtility.DegreesToRadians));
        var pos = GPSUtility.GetPos(user, east, 0);
        Assert.Equal(20f, pos.X, 1e-3f);
        Assert.Equal(0f, pos.Z, 1e-3f);
    }

    /// <summary>
    /// Below 1000 the metres are cut, so 999.99 does not become 1000 m. From 1000 on there is at
    /// most one decimal, dropped when zero; the ties 1.25 and 1.35 go to the even digit, 1.2 and
    /// 1.4. The decimal sign follows the current culture.
    /// </summary>
    [Theory]
    [InlineData(999.99, "en-US", "999 m")]
    [InlineData(0, "en-US", "0 m")]
    [InlineData(1000, "en-US", "1 km")]
    [InlineData(1250, "en-US", "1.2 km")]
    [InlineData(1350, "en-US", "1.4 km")]
    [InlineData(1350, "tr-TR", "1,4 km")]
    [InlineData(12345, "tr-TR", "12,3 km")]
    public void Distance_texts(double metres, string culture, string expected)
    {
        // The culture outlives the call, so it is put back even when the assertion fails.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try { Assert.Equal(expected, GPSUtility.ConvertMetersToString(metres)); }
        finally { CultureInfo.CurrentCulture = previous; }
    }
}
