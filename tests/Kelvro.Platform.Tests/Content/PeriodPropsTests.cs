/*
 * Loads the repository's demo periods one at a time and checks that their model props do not
 * overlap the colliders of walls and towers. Walls are picked by name prefix among the solid
 * colliders, and props are the mesh renderers with a model whose names are not listed in Built.
 * ModelBounds gives a prop's world box, which is shrunk slightly and tested against the walls.
 * Clashes are gathered over the periods and reported together at the end.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.Content.Scenes;

namespace Kelvro.Platform.Tests.Content;

/// <summary>The demo periods as built: their props (trees, steles, jars, figures) stand clear of their walls and towers.</summary>
public class PeriodPropsTests
{
    private static readonly string[] WallNames = ["Wall_", "Tower_", "CourtWall_", "Store_"];

    // Parts of the walls themselves: the gates in them, the apse and dome on them.
    private static readonly string[] Built = ["Tower_", "GateModel", "PortalModel", "Apse", "Dome"];

    /// <summary>The world box around a model's meshes at rest, through its nodes and the object's transform.</summary>
    private static Bounds ModelBounds(MeshRenderer renderer)
    {
        // Callers must pass a renderer that has a model; the test filters out the others first.
        var model = renderer.Model!;
        var nodes = new Matrix4x4[model.Nodes.Count];
        for (int i = 0; i < nodes.Length; i++)
        {
            var n = model.Nodes[i];
            var local = Matrix4x4.CreateScale(n.Scale) * Matrix4x4.CreateFromQuaternion(n.Rotation) * Matrix4x4.CreateTranslation(n.Translation);
            // Parents have to come before their children, since a parent's matrix is read from the
            // entries already filled. A node with parent -1, or with a parent at its own index or
            // later, is treated as a root.
            nodes[i] = n.Parent >= 0 && n.Parent < i ? local * nodes[n.Parent] : local;
        }
        var toWorld = renderer.Transform.LocalToWorldMatrix;
        // Starting from infinities lets the first corner set both limits.
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var part in model.Parts)
        {
            var m = (part.Node >= 0 && part.Node < nodes.Length ? nodes[part.Node] : Matrix4x4.Identity) * toWorld;
            var (lo, hi) = (part.Mesh.BoundsMin, part.Mesh.BoundsMax);
            // The three bits of c choose low or high per axis: c = 5 is binary 101 and gives hi.X,
            // lo.Y, hi.Z. Eight corners are needed because a rotation can make a different one the
            // outermost.
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return new Bounds(min, max);
    }

    [Fact]
    public void No_prop_of_a_demo_period_reaches_into_a_wall_or_a_tower()
    {
        var content = Path.Combine(Backend.ContentSeederTests.RepositoryRoot(), "content");
        var assets = new PackageAssetCache();
        using var rig = new ContentRig(EngineComponentFactories.CreateRegistry(assets), contentRoot: content, assets: assets);
        var periods = rig.LoadCatalogue().Where(k => k.EndsWith("-period", StringComparison.Ordinal)).Distinct().ToList();
        Assert.True(periods.Count >= 2, "two demo periods");
        var world = new GameObject("World");
        var clashes = new List<string>();
        foreach (var key in periods)
        {
            var instance = rig.Run(rig.Package(key).HasScene ? rig.Loader.LoadSceneAsync(key, world.Transform) : rig.Loader.InstantiateAsync(key, world.Transform));
            var root = instance.Root!;
            var walls = root.GetComponentsInChildren<Collider>(true)
                .Where(c => !c.IsTrigger && WallNames.Any(w => c.GameObject.Name.StartsWith(w, StringComparison.Ordinal))).ToList();
            // A renamed wall prefix would otherwise leave nothing to collide with and let the
            // period pass.
            Assert.NotEmpty(walls);
            foreach (var prop in root.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.Model is not null))
            {
                // Tower_ is in both lists, so a tower's model is not tested against its own
                // collider.
                if (Built.Any(b => prop.GameObject.Name.StartsWith(b, StringComparison.Ordinal))) continue;
                var box = ModelBounds(prop);
                // A centimetre's grace for props set against a wall on purpose.
                var inner = new Bounds(box.Min + new Vector3(0.01f), box.Max - new Vector3(0.01f));
                // A prop spanning 2.00 to 3.00 on an axis is tested as 2.01 to 2.99, so touching a
                // wall face at 2.00 is no clash.
                foreach (var wall in walls.Where(w => w.Bounds.Intersects(inner)))
                    clashes.Add($"{key}: {prop.GameObject.Name} reaches into {wall.GameObject.Name}");
            }
            instance.Release();
            rig.Host.Step();
        }
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }
}
