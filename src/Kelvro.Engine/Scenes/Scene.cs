using Kelvro.Engine.Core;

namespace Kelvro.Engine.Scenes;

/// <summary>A loaded set of root objects. The persistent scene holds the objects kept across loads.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The empty scene that stands while no scene is loaded; the next load replaces it.</summary>
    internal bool IsPlaceholder { get; init; }

    public IReadOnlyList<GameObject> GetRootGameObjects() => roots.ToArray();

    public override string ToString() => Name;
}
