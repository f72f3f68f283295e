namespace Kelvro.Platform.Device;

/// <summary>One GPS fix as the location plugin reports it: degrees, metres, and the fix time in Unix milliseconds.</summary>
public readonly record struct LocationFix(double Latitude, double Longitude, double HorizontalAccuracy, long UnixMillis, double Altitude);
