namespace Kelvro.Platform.Device;

/// <summary>
/// The simulator's own geodesy: great circles on a sphere of 6 378 137 m. It is deliberately independent of the app's
/// formulas, so that what the app computes from fixes is checked against other maths.
/// </summary>
public static class SessionGeodesy
{
    public const double Radius = 6378137.0;

    private const double Deg = Math.PI / 180.0;

    /// <summary>The point reached from <paramref name="from"/> after <paramref name="metres"/> along the great circle leaving at <paramref name="bearing"/> degrees.</summary>
    public static GeoCoordinate Destination(GeoCoordinate from, double metres, double bearing)
    {
        double phi1 = from.Latitude * Deg, lambda1 = from.Longitude * Deg, theta = bearing * Deg, delta = metres / Radius;
        double sinPhi2 = Math.Sin(phi1) * Math.Cos(delta) + Math.Cos(phi1) * Math.Sin(delta) * Math.Cos(theta);
        double phi2 = Math.Asin(Math.Clamp(sinPhi2, -1.0, 1.0));
        double lambda2 = lambda1 + Math.Atan2(Math.Sin(theta) * Math.Sin(delta) * Math.Cos(phi1), Math.Cos(delta) - Math.Sin(phi1) * Math.Sin(phi2));
        double lon = (lambda2 / Deg + 540.0) % 360.0 - 180.0;
        return new GeoCoordinate(phi2 / Deg, lon, from.Altitude);
    }

    /// <summary>Great-circle distance in metres (haversine).</summary>
    public static double Distance(GeoCoordinate a, GeoCoordinate b)
    {
        double dPhi = (b.Latitude - a.Latitude) * Deg, dLambda = (b.Longitude - a.Longitude) * Deg;
        double h = Math.Pow(Math.Sin(dPhi / 2), 2) + Math.Cos(a.Latitude * Deg) * Math.Cos(b.Latitude * Deg) * Math.Pow(Math.Sin(dLambda / 2), 2);
        return 2 * Radius * Math.Asin(Math.Min(1.0, Math.Sqrt(h)));
    }

    /// <summary>Initial great-circle bearing from a to b in degrees, in [0, 360); 0 for the same point.</summary>
    public static double InitialBearing(GeoCoordinate a, GeoCoordinate b)
    {
        double phi1 = a.Latitude * Deg, phi2 = b.Latitude * Deg, dLambda = (b.Longitude - a.Longitude) * Deg;
        double y = Math.Sin(dLambda) * Math.Cos(phi2);
        double x = Math.Cos(phi1) * Math.Sin(phi2) - Math.Sin(phi1) * Math.Cos(phi2) * Math.Cos(dLambda);
        if (Math.Abs(x) < 1e-15 && Math.Abs(y) < 1e-15) return 0;
        return (Math.Atan2(y, x) / Deg + 360.0) % 360.0;
    }
}
