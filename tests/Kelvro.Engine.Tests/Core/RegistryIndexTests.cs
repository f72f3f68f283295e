using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;

namespace Kelvro.Engine.Tests.Core;

/// <summary>The by-name and by-tag indexes and the sibling lists after removals: order kept, nothing stale.</summary>
public class RegistryIndexTests
{
    [Fact]
    public void Finds_keep_creation_order_through_destroys_renames_and_retags()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("Row") { Tag = "Player" };
        var b = new GameObject("Row") { Tag = "Player" };
        var c = new GameObject("Row") { Tag = "Player" };
        Assert.Same(a, GameObject.Find("Row"));

        EngineObject.DestroyImmediate(a);
        Assert.Same(b, GameObject.Find("Row"));
        Assert.Equal([b, c], GameObject.FindGameObjectsWithTag("Player"));

        b.Name = "Header";
        Assert.Same(c, GameObject.Find("Row"));
        Assert.Same(b, GameObject.Find("Header"));
        b.Name = "Row";
        Assert.Same(c, GameObject.Find("Row"));

        c.Tag = "Untagged";
        Assert.Equal([b], GameObject.FindGameObjectsWithTag("Player"));
        EngineObject.DestroyImmediate(b);
        EngineObject.DestroyImmediate(c);
        Assert.Null(GameObject.Find("Row"));
        Assert.Null(GameObject.FindWithTag("Player"));
        Assert.Null(GameObject.Find("Header"));
    }

    [Fact]
    public void Destroying_children_in_any_order_keeps_the_siblings_in_order()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("List");
        var rows = Enumerable.Range(0, 6).Select(i => new GameObject("Row" + i, parent.Transform)).ToList();
        EngineObject.DestroyImmediate(rows[5]);
        EngineObject.DestroyImmediate(rows[0]);
        EngineObject.DestroyImmediate(rows[2]);
        Assert.Equal(["Row1", "Row3", "Row4"], parent.Transform.Children.Select(t => t.Name));
        Assert.Equal(1, rows[3].Transform.GetSiblingIndex());
        rows[4].Transform.SetAsFirstSibling();
        Assert.Equal(["Row4", "Row1", "Row3"], parent.Transform.Children.Select(t => t.Name));
        rows[1].Transform.SetParent(null);
        Assert.Equal(["Row4", "Row3"], parent.Transform.Children.Select(t => t.Name));
    }
}
