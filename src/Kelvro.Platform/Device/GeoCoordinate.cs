using System.Globalization;

namespace Kelvro.Platform.Device;

/// <summary>A place on the Earth: latitude and longitude in degrees (north and east positive), altitude in metres.</summary>
public readonly record struct GeoCoordinate(double Latitude, double Longitude, double Altitude = 0)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Latitude:0.000000},{Longitude:0.000000}");
}
