using Kelvro.Platform.Device;

namespace Kelvro.Platform.Tests.Device;

/// <summary>
/// The simulator's geodesy against values worked by hand on its 6 378 137 m sphere: 1 km along a meridian is
/// 1000 / 6 378 137 rad = 0.008983152841195214°; 0.02° of longitude at 60° N is 2 × 6 378 137 × asin(cos 60° × sin 0.01°).
/// </summary>
public sealed class SessionGeodesyTests
{
    private const double KilometreOfLatitude = 0.008983152841195214;

    [Theory]
    [InlineData(38.8437, 42.8462, 38.8437 + KilometreOfLatitude, 42.8462, 1000.0, 0.0)]
    [InlineData(38.8437 + KilometreOfLatitude, 42.8462, 38.8437, 42.8462, 1000.0, 180.0)]
    [InlineData(60.0, 179.99, 60.0, -179.99, 1113.1949, 90.0)]
    [InlineData(60.0, -179.99, 60.0, 179.99, 1113.1949, 270.0)]
    public void Distance_and_bearing_of_reference_pairs(double lat1, double lon1, double lat2, double lon2, double metres, double degrees)
    {
        var a = new GeoCoordinate(lat1, lon1);
        var b = new GeoCoordinate(lat2, lon2);
        Assert.Equal(metres, SessionGeodesy.Distance(a, b), 1e-3);
        // The great circle leaves 60° N eastward 0.009° north of east; along the meridian it is exact.
        Assert.Equal(degrees, SessionGeodesy.InitialBearing(a, b), 0.01);
    }

    [Theory]
    [InlineData(0.0, KilometreOfLatitude, 0.0)]
    [InlineData(180.0, -KilometreOfLatitude, 0.0)]
    public void A_kilometre_along_the_meridian_lands_on_the_reference_latitude(double bearing, double dLat, double dLon)
    {
        var moved = SessionGeodesy.Destination(new GeoCoordinate(38.8437, 42.8462), 1000, bearing);
        Assert.Equal(38.8437 + dLat, moved.Latitude, 1e-12);
        Assert.Equal(42.8462 + dLon, moved.Longitude, 1e-12);
    }

    [Fact]
    public void A_destination_across_the_antimeridian_wraps_into_range()
    {
        // 0.02° of the equator is 6 378 137 × 0.02 × π / 180 = 2226.3898 m.
        var moved = SessionGeodesy.Destination(new GeoCoordinate(0, 179.99), 2226.3898, 90);
        Assert.Equal(-179.99, moved.Longitude, 1e-6);
        Assert.Equal(0.0, moved.Latitude, 1e-9);
    }
}
