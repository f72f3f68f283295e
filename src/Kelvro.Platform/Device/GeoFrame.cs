using System.Numerics;

namespace Kelvro.Platform.Device;

/// <summary>
/// Ties AR session space to the Earth: the session's origin stands at <see cref="Origin"/> and its +z axis points to the
/// true bearing <see cref="Heading"/>; +y is up. Session offsets map to places along great circles of the simulator's sphere.
/// </summary>
public readonly record struct GeoFrame(GeoCoordinate Origin, double Heading)
{
    private const double Deg = Math.PI / 180.0;

    /// <summary>The true bearing of a session-space direction (its horizontal part), in [0, 360).</summary>
    public double BearingOf(Vector3 sessionDirection) =>
        ((Math.Atan2(sessionDirection.X, sessionDirection.Z) / Deg + Heading) % 360.0 + 360.0) % 360.0;

    public GeoCoordinate ToGeo(Vector3 sessionPosition)
    {
        double h = Heading * Deg;
        double east = sessionPosition.X * Math.Cos(h) + sessionPosition.Z * Math.Sin(h);
        double north = -sessionPosition.X * Math.Sin(h) + sessionPosition.Z * Math.Cos(h);
        double distance = Math.Sqrt(east * east + north * north);
        var ground = distance < 1e-9 ? Origin : SessionGeodesy.Destination(Origin, distance, Math.Atan2(east, north) / Deg);
        return ground with { Altitude = Origin.Altitude + sessionPosition.Y };
    }

    /// <summary>Where a place lies in session space, at the session origin's height (y = 0).</summary>
    public Vector3 ToSession(GeoCoordinate place)
    {
        double distance = SessionGeodesy.Distance(Origin, place);
        double bearing = SessionGeodesy.InitialBearing(Origin, place) * Deg;
        double east = distance * Math.Sin(bearing), north = distance * Math.Cos(bearing);
        double h = Heading * Deg;
        double x = east * Math.Cos(h) - north * Math.Sin(h);
        double z = east * Math.Sin(h) + north * Math.Cos(h);
        return new Vector3((float)x, 0f, (float)z);
    }
}
