using System.Globalization;
using System.Numerics;

namespace Kelvro.App.Portals;

/// <summary>
/// Geodesy on a sphere for everything that turns a GPS position into something on screen: haversine distances on
/// 6 376 500 m, rhumb-line bearings, destination points on <see cref="EarthRadius"/>, and the AR-world offset of a GPS
/// target. Pure and allocation-free.
/// </summary>
public static class GPSUtility
{
    public const double DegreesToRadians = 0.017453292519943295;
    public const double RadiansToDegrees = 57.29577951308232;

    /// <summary>Metres; used only for destination points.</summary>
    public const double EarthRadius = 6378137.0;

    /// <summary>Metres; the radius of every distance.</summary>
    public const double DistanceRadius = 6376500.0;

    private const double QuarterPi = 0.7853981633974483;
    private const double Pi = 3.141592653589793;
    private const double TwoPi = 6.283185307179586;

    /// <summary>A latitude and longitude in degrees, north and east positive.</summary>
    public struct Coordinate
    {
        public double Latitude;
        public double Longitude;

        public Coordinate(double latitude, double longitude)
        {
            Latitude = latitude;
            Longitude = longitude;
        }

        public override readonly string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "({0}, {1})", Latitude, Longitude);
    }

    /// <summary>Great-circle distance in metres between two points in degrees.</summary>
    public static double GetDistance(double _latitude1, double _longitude1, double _latitude2, double _longitude2) =>
        _GetDistance(_latitude1, _longitude1, _latitude2, _longitude2);

    public static double GetDistance(Coordinate _coordinate1, Coordinate _coordinate2) =>
        _GetDistance(_coordinate1.Latitude, _coordinate1.Longitude, _coordinate2.Latitude, _coordinate2.Longitude);

    /// <summary>Rhumb-line bearing in degrees from point 1 to point 2, in [0, 360); the shorter way across ±180°.</summary>
    public static double GetBearing(double _latitude1, double _longitude1, double _latitude2, double _longitude2) =>
        _GetBearing(_latitude1, _longitude1, _latitude2, _longitude2);

    public static double GetBearing(Coordinate _coordinate1, Coordinate _coordinate2) =>
        _GetBearing(_coordinate1.Latitude, _coordinate1.Longitude, _coordinate2.Latitude, _coordinate2.Longitude);

    /// <summary>The point reached from <paramref name="source"/> after <paramref name="range"/> metres along the great circle leaving it at <paramref name="bearing"/> degrees.</summary>
    public static Coordinate CalculateDerivedPosition(Coordinate source, double range, double bearing)
    {
        double lat1 = source.Latitude * DegreesToRadians;
        double lon1 = source.Longitude * DegreesToRadians;
        double theta = bearing * DegreesToRadians;
        double delta = range / EarthRadius;
        double lat2 = Math.Asin(Math.Sin(lat1) * Math.Cos(delta) + Math.Cos(lat1) * Math.Sin(delta) * Math.Cos(theta));
        double lon2 = lon1 + Math.Atan2(Math.Sin(theta) * Math.Sin(delta) * Math.Cos(lat1), Math.Cos(delta) - Math.Sin(lat1) * Math.Sin(lat2));
        double shifted = (lon2 + Pi) % TwoPi;
        if (shifted < 0) shifted += TwoPi;
        return new Coordinate(lat2 * RadiansToDegrees, (shifted - Pi) * RadiansToDegrees);
    }

    /// <summary>
    /// Where point 2 lies in the AR world, in metres, seen from point 1, when <paramref name="compassHeading"/> turns a true
    /// bearing into an AR-world yaw. Horizontal: height differences are ignored.
    /// </summary>
    public static Vector3 GetPos(Coordinate _coordinate1, Coordinate _coordinate2, float compassHeading)
    {
        double bearing = GetBearing(_coordinate1, _coordinate2);
        double distance = GetDistance(_coordinate1, _coordinate2);
        float theta = (float)bearing + compassHeading;
        float radians = theta * (float)DegreesToRadians;
        var direction = Vector3.Normalize(new Vector3(MathF.Sin(radians), 0f, MathF.Cos(radians)));
        return direction * (float)distance;
    }

    /// <summary>"1.2 km" from 1000 m (one decimal, the current culture's separator), else whole metres ("999 m").</summary>
    public static string ConvertMetersToString(double _meters)
    {
        if (_meters >= 1000)
        {
            double km = Math.Round(_meters / 1000 * 10, MidpointRounding.ToEven) / 10;
            return km.ToString(CultureInfo.CurrentCulture) + " km";
        }
        return ((long)Math.Truncate(_meters)).ToString(CultureInfo.CurrentCulture) + " m";
    }

    private static double _GetDistance(double latitude1, double longitude1, double latitude2, double longitude2)
    {
        double phi1 = ToRad(latitude1), phi2 = ToRad(latitude2);
        double dPhi = phi2 - phi1;
        double dLambda = ToRad(longitude2) - ToRad(longitude1);
        double a = Math.Pow(Math.Sin(dPhi / 2), 2) + Math.Cos(phi1) * Math.Cos(phi2) * Math.Pow(Math.Sin(dLambda / 2), 2);
        return DistanceRadius * 2 * Math.Atan2(Math.Sqrt(a), Math.Sqrt(1 - a));
    }

    private static double _GetBearing(double latitude1, double longitude1, double latitude2, double longitude2)
    {
        double dLambda = ToRad(longitude2 - longitude1);
        double dPsi = Math.Log(Math.Tan(ToRad(latitude2) * 0.5 + QuarterPi) / Math.Tan(ToRad(latitude1) * 0.5 + QuarterPi));
        if (Math.Abs(dLambda) > Pi) dLambda = dLambda > 0 ? -(TwoPi - dLambda) : dLambda + TwoPi;
        return ToBearing(Math.Atan2(dLambda, dPsi));
    }

    private static double ToRad(double _degrees) => _degrees * DegreesToRadians;

    private static double ToDegrees(double _radians) => _radians * 180 / Math.PI;

    private static double ToBearing(double _radians) => (ToDegrees(_radians) + 360) % 360;
}
