using Kelvro.Engine.Core;

namespace Kelvro.App.Portals.Paths;

/// <summary>A node of a road with its neighbours.</summary>
public sealed class PathNode
{
    public List<PathNode> previousNodes { get; set; } = new();

    public List<PathNode> nextNodes { get; set; } = new();

    public GameObject? nodeObject { get; set; }
}
