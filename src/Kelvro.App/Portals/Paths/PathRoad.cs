namespace Kelvro.App.Portals.Paths;

/// <summary>A road: a chain of nodes.</summary>
public sealed class PathRoad
{
    public PathNode[] nodes { get; set; } = [];

    /// <summary>Links each pair of consecutive nodes both ways.</summary>
    public void AssignReferences()
    {
        for (int k = 1; k < nodes.Length; k++)
        {
            nodes[k - 1].nextNodes.Add(nodes[k]);
            nodes[k].previousNodes.Add(nodes[k - 1]);
        }
    }
}
