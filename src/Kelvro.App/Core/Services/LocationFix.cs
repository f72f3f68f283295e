namespace Kelvro.App.Core.Services;

/// <summary>One position sample, degrees.</summary>
public readonly record struct LocationFix(double latitude, double longitude);
