using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;

namespace Kelvro.Platform.Content.Scenes;

/// <summary>
/// Turns node descriptions into objects on the main thread. A factory that fails destroys what was built and fails
/// the build naming the package and node, so a broken package leaves nothing in the world.
/// </summary>
internal static class SceneTreeBuilder
{
    public static List<GameObject> Build(IReadOnlyList<NodeDescription> nodes, Transform? parent, ComponentFactoryRegistry registry,
        PackageFiles files, Logger log)
    {
        var built = new List<GameObject>();
        var skipped = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            foreach (var node in nodes) built.Add(BuildNode(node, parent, registry, files, skipped));
        }
        catch
        {
            foreach (var root in built) EngineObject.DestroyImmediate(root);
            throw;
        }
        foreach (var (kind, count) in skipped)
            log.Warning($"Package '{files.PackageKey}': no factory for '{kind}' components; {count} left out.");
        return built;
    }

    private static GameObject BuildNode(NodeDescription node, Transform? parent, ComponentFactoryRegistry registry, PackageFiles files,
        Dictionary<string, int> skipped)
    {
        var go = new GameObject(node.Name, parent);
        try
        {
            // Inactive nodes are switched off before their components arrive, so nothing in them wakes.
            if (!node.Active) go.SetActive(false);
            go.Tag = node.Tag;
            go.Layer = node.Layer;
            go.Transform.LocalPosition = node.Position;
            go.Transform.LocalEulerAngles = node.Rotation;
            go.Transform.LocalScale = node.Scale;
            foreach (var component in node.Components)
            {
                if (!registry.Has(component.Kind))
                {
                    skipped[component.Kind] = skipped.GetValueOrDefault(component.Kind) + 1;
                    continue;
                }
                try { registry.Create(go, component, files); }
                catch (Exception ex)
                {
                    throw new ContentException($"Package '{files.PackageKey}' node '{node.Path}': the {component.Kind} component failed: {ex.Message}", ex);
                }
            }
            foreach (var child in node.Children) BuildNode(child, go.Transform, registry, files, skipped);
            return go;
        }
        catch
        {
            EngineObject.DestroyImmediate(go);
            throw;
        }
    }
}
