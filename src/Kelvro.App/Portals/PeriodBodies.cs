using System.Numerics;
using Kelvro.App.Guide.Crowd;
using Kelvro.Engine.Core;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.Content;

namespace Kelvro.App.Portals;

/// <summary>
/// Makes a loaded period solid for the visitor: the content brings the colliders of its walls, buildings and props;
/// each figure (an object playing a model's clips) that has none gets an upright capsule around its model, and each
/// figure whose model walks gets its gait, so it walks only while it moves. Runs once per load, on the main thread.
/// </summary>
public static class PeriodBodies
{
    public const float MinRadius = 0.2f;
    public const float MaxRadius = 0.45f;

    public static void Build(PackageInstance content)
    {
        var roots = content.Scene?.GetRootGameObjects() ?? (content.Root is { } root ? [root] : []);
        foreach (var r in roots)
            foreach (var player in r.GetComponentsInChildren<ModelAnimationPlayer>(includeInactive: true))
                Figure(player);
    }

    private static void Figure(ModelAnimationPlayer player)
    {
        var figure = player.GameObject;
        if (figure.GetComponent<Collider>() is null && figure.GetComponent<MeshRenderer>()?.Model is { } model && Extent(model) is var (min, max))
        {
            var scale = Vector3.Abs(figure.Transform.LossyScale);
            float height = (max.Y - min.Y) * scale.Y;
            float radius = Math.Clamp(MathF.Max((max.X - min.X) * scale.X, (max.Z - min.Z) * scale.Z) * 0.5f, MinRadius, MaxRadius);
            var capsule = figure.AddComponent<CapsuleCollider>();
            capsule.Radius = radius / MathF.Max(scale.X, MathF.Max(scale.Z, 1e-6f));
            capsule.Height = MathF.Max(max.Y - min.Y, 2 * capsule.Radius);
            capsule.Center = new Vector3(0, (min.Y + max.Y) * 0.5f, 0);
        }
        if (figure.GetComponent<ActorGait>() is null && player.ClipNames.Contains(ActorGait.WalkClip)) figure.AddComponent<ActorGait>();
    }

    /// <summary>The box around the model's meshes, in the model's own space; null for a model without meshes.</summary>
    private static (Vector3 Min, Vector3 Max)? Extent(Model model)
    {
        if (model.Parts.Count == 0) return null;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var part in model.Parts)
        {
            min = Vector3.Min(min, part.Mesh.BoundsMin);
            max = Vector3.Max(max, part.Mesh.BoundsMax);
        }
        return (min, max);
    }
}
