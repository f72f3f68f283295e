namespace Kelvro.App.Core.Data;

/// <summary>A database geo-point value: latitude and longitude in degrees.</summary>
public readonly record struct GeoPoint(double latitude, double longitude);
