using System.Numerics;

namespace Kelvro.Platform.Content.Scenes;

/// <summary>One object of a scene description. <see cref="Path"/> is "root/child/..." for messages.</summary>
public sealed record NodeDescription(
    string Name,
    string Path,
    string Tag,
    int Layer,
    bool Active,
    Vector3 Position,
    Vector3 Rotation,
    Vector3 Scale,
    IReadOnlyList<ComponentDescription> Components,
    IReadOnlyList<NodeDescription> Children);
