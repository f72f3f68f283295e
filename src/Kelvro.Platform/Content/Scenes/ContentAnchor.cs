using Kelvro.Engine.Core;

namespace Kelvro.Platform.Content.Scenes;

/// <summary>Marks a named point of package content; the app finds it by the object's name.</summary>
public sealed class ContentAnchor : Component
{
    /// <summary>The package the anchor came from.</summary>
    public string PackageKey { get; internal set; } = "";
}
