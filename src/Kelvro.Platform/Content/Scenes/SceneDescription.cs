namespace Kelvro.Platform.Content.Scenes;

/// <summary>A package's scene or template: a list of root nodes, read from JSON by <see cref="SceneDescriptionReader"/>.</summary>
public sealed record SceneDescription(string PackageKey, string Source, IReadOnlyList<NodeDescription> Nodes);
