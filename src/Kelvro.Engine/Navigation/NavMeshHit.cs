using System.Numerics;

namespace Kelvro.Engine.Navigation;

/// <summary>A point found on walkable ground and its distance from the point asked about.</summary>
public readonly record struct NavMeshHit(Vector3 Position, float Distance, bool Hit);
