namespace Kelvro.Platform.Database;

/// <summary>A latitude and longitude in degrees, stored as one value.</summary>
public readonly record struct GeoPoint(double Latitude, double Longitude)
{
    public override string ToString() => FormattableString.Invariant($"[{Latitude}, {Longitude}]");
}
