namespace Kelvro.Platform.AR;

/// <summary>Planes found, grown and lost since the last notice.</summary>
public sealed record ArPlanesChangedEventArgs(IReadOnlyList<ArPlane> Added, IReadOnlyList<ArPlane> Updated, IReadOnlyList<ArPlane> Removed);
