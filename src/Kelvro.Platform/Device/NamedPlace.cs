namespace Kelvro.Platform.Device;

/// <summary>A place the simulator can jump to: a demo site, or a geo point the app registered.</summary>
public sealed record NamedPlace(string Name, GeoCoordinate Location);
