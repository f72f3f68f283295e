using System.Numerics;

namespace Kelvro.App.Events;

/// <summary>The slippy-map projection: Web Mercator in 256-pixel tiles, pixels counted east from 180° W and south from the top.</summary>
public static class WebMercator
{
    public const int TileSize = 256;
    public const double MaxLatitude = 85.05112878;

    /// <summary>The world pixel of a longitude and latitude at <paramref name="zoom"/>.</summary>
    public static (double X, double Y) ToPixel(double longitude, double latitude, int zoom)
    {
        double size = TileSize * Math.Pow(2, zoom);
        double lat = Math.Clamp(latitude, -MaxLatitude, MaxLatitude) * Math.PI / 180;
        double x = (longitude + 180) / 360 * size;
        double y = (1 - Math.Log(Math.Tan(lat) + 1 / Math.Cos(lat)) / Math.PI) / 2 * size;
        return (x, y);
    }

    /// <summary>The longitude and latitude of a world pixel at <paramref name="zoom"/>.</summary>
    public static (double Longitude, double Latitude) ToGeo(double x, double y, int zoom)
    {
        double size = TileSize * Math.Pow(2, zoom);
        double longitude = x / size * 360 - 180;
        double latitude = Math.Atan(Math.Sinh(Math.PI * (1 - 2 * y / size))) * 180 / Math.PI;
        return (longitude, latitude);
    }

    /// <summary>The offset in map pixels of a point from the map's centre, x east and y north (up on screen).</summary>
    public static Vector2 Offset((double X, double Y) point, (double X, double Y) centre) =>
        new((float)(point.X - centre.X), (float)(centre.Y - point.Y));
}
