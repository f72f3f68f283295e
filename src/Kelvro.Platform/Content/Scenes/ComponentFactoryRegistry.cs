using Kelvro.Engine.Core;

namespace Kelvro.Platform.Content.Scenes;

/// <summary>
/// The factories that turn component descriptions into engine components, one per kind of <see cref="ComponentKinds"/>.
/// Only those kinds can be registered. A kind without a factory is left out of built trees with a warning.
/// </summary>
public sealed class ComponentFactoryRegistry
{
    private readonly Dictionary<string, ComponentFactory> _factories = new(StringComparer.Ordinal);

    /// <summary>A registry holding the factories the platform itself provides (anchors).</summary>
    public static ComponentFactoryRegistry CreateDefault()
    {
        var registry = new ComponentFactoryRegistry();
        registry.Register(ComponentKinds.Anchor, (target, _, package) =>
        {
            var anchor = target.AddComponent<ContentAnchor>();
            anchor.PackageKey = package.PackageKey;
            return anchor;
        });
        return registry;
    }

    public void Register(string kind, ComponentFactory factory)
    {
        if (!ComponentKinds.All.Contains(kind))
            throw new ArgumentException($"'{kind}' is not a component kind; one of {string.Join(", ", ComponentKinds.All)}.", nameof(kind));
        _factories[kind] = factory;
    }

    public bool TryGet(string kind, out ComponentFactory factory) => _factories.TryGetValue(kind, out factory!);

    public bool Has(string kind) => _factories.ContainsKey(kind);

    internal Component? Create(GameObject target, ComponentDescription description, PackageFiles package) =>
        _factories.TryGetValue(description.Kind, out var factory) ? factory(target, description, package) : null;
}
