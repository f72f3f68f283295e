using System.Numerics;
using Kelvro.Engine.Mathematics;
using PhysicsQueries = Kelvro.Engine.Physics.Physics;

namespace Kelvro.Engine.Navigation;

/// <summary>
/// Walkable ground: the tops of the colliders on <see cref="WalkableLayers"/>. There is no baked mesh; agents walk in
/// straight lines over that ground. Main thread only.
/// </summary>
public static class NavMesh
{
    /// <summary>Every area (the only area mask value the ground distinguishes).</summary>
    public const int AllAreas = ~0;

    /// <summary>Layers whose colliders are walkable ground.</summary>
    public static int WalkableLayers { get; set; } = PhysicsQueries.AllLayers;

    /// <summary>Whether a point has walkable ground at most <paramref name="maxDistance"/> metres above or below it; gives the ground point.</summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        if (areaMask == 0 || maxDistance < 0f) return false;
        var from = source + Vectors.Up * maxDistance;
        if (!PhysicsQueries.Raycast(from, Vectors.Down, out var ground, 2f * maxDistance, WalkableLayers, Physics.QueryTriggerInteraction.Ignore)) return false;
        hit = new NavMeshHit(ground.Point, Vector3.Distance(source, ground.Point), true);
        return true;
    }
}
