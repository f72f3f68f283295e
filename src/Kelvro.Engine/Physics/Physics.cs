using System.Numerics;
using Kelvro.Engine.Core;

namespace Kelvro.Engine.Physics;

/// <summary>Queries against the colliders of the current world. Main thread only.</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Every layer but "Ignore Raycast" (2): the mask a ray uses when none is given.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> see trigger colliders.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> for at most <paramref name="maxDistance"/>
    /// metres against colliders on the layers of <paramref name="layerMask"/>, and gives the nearest hit. A collider that
    /// contains the origin is not hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || maxDistance < 0f) return false;
        var dir = Vector3.Normalize(direction);
        bool hitTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        float best = float.PositiveInfinity;
        bool found = false;
        foreach (var c in PhysicsScene.Of(World.Current).Colliders)
        {
            if (!c.Participates || (c.IsTrigger && !hitTriggers)) continue;
            if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) continue;
            if (!c.GetWorldShape().Raycast(origin, dir, maxDistance, out float distance, out var normal) || distance >= best) continue;
            best = distance;
            hit = new RaycastHit(origin + dir * distance, normal, distance, c);
            found = true;
        }
        return found;
    }

    public static bool Raycast(Rendering.Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider on the layers of <paramref name="layerMask"/> that overlaps a sphere.</summary>
    public static List<Collider> OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        bool hitTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        var probe = WorldShape.Sphere(position, radius);
        var result = new List<Collider>();
        foreach (var c in PhysicsScene.Of(World.Current).Colliders)
        {
            if (!c.Participates || (c.IsTrigger && !hitTriggers)) continue;
            if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) continue;
            if (c.GetWorldShape().Overlaps(probe)) result.Add(c);
        }
        return result;
    }
}
