using System.Numerics;

namespace Kelvro.Platform.AR;

/// <summary>Where an AR ray met a detected plane: a world pose (position, rotation with the plane's up), its distance and the plane.</summary>
public readonly record struct ArRaycastHit(Vector3 Position, Quaternion Rotation, float Distance, ArPlane Trackable, TrackableType HitType);
