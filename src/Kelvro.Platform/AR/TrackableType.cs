namespace Kelvro.Platform.AR;

/// <summary>What an AR raycast may hit: planes inside their detected polygon, inside their bounds, or anywhere on their infinite extension.</summary>
[Flags]
public enum TrackableType
{
    None = 0,
    PlaneWithinPolygon = 1,
    PlaneWithinBounds = 2,
    PlaneWithinInfinity = 4,
    Planes = PlaneWithinPolygon | PlaneWithinBounds | PlaneWithinInfinity,
}
