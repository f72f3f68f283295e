/*
 * Computes the distance in metres along the Earth's surface between two latitude and longitude
 * pairs given in degrees.
 */
namespace Kelvro.App.Core.Data;

/// <summary>Distances on the Earth: haversine on a sphere of 6 376 500 m.</summary>
public static class GreatCircle
{
    public const double EarthRadiusMetres = 6376500.0;

    public static double DistanceMetres(double latitude1, double longitude1, double latitude2, double longitude2)
    {
        const double rad = Math.PI / 180.0;
        double dLat = (latitude2 - latitude1) * rad;
        double dLon = (longitude2 - longitude1) * rad;
        // Squared sines make direction and the date line harmless: longitudes 179 and -179 count
        // as 2 degrees apart.
        double a = Math.Pow(Math.Sin(dLat / 2), 2)
                   + Math.Cos(latitude1 * rad) * Math.Cos(latitude2 * rad) * Math.Pow(Math.Sin(dLon / 2), 2);
        return EarthRadiusMetres * 2 * Math.Atan2(Math.Sqrt(a), Math.Sqrt(1 - a));
    }
}
