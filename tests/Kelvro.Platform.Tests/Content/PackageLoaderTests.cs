/*
 * Loads content packages through a PackageLoader inside a running world and checks what appears,
 * what fails and what is left after release. A test builds a ContentRig with a component registry,
 * loads the catalogue, then starts a load and waits for it through the rig. Recording supplies
 * factories that store descriptions in Made components, while other tests use the engine's own
 * factories to look at real renderers, colliders and lights. Leaks are found by comparing the
 * world's object count before a load with the count after Release and one host step, or after a
 * failed load.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.Content;
using Kelvro.Platform.Content.Scenes;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Platform.Tests.Content;

[Collection(LoopbackCollection.Name)]
public class PackageLoaderTests
{
    /// <summary>Stands for an engine component in tree tests: remembers the description it was made from.</summary>
    private sealed class Made : Component
    {
        public ComponentDescription? Description { get; set; }
        /// <summary>
        /// Stays null unless the description was an AudioDescription; then it holds the path that
        /// the package resolved for the clip key.
        /// </summary>
        public string? Clip { get; set; }
    }

    /// <summary>
    /// Replaces the factories of four component kinds with one that records its input. Other kinds
    /// keep the default factory, which is why the GuideStart node still receives a real
    /// ContentAnchor.
    /// </summary>
    private static ComponentFactoryRegistry Recording()
    {
        var registry = ComponentFactoryRegistry.CreateDefault();
        foreach (var kind in new[] { ComponentKinds.Mesh, ComponentKinds.Collider, ComponentKinds.Light, ComponentKinds.Audio })
            registry.Register(kind, (target, description, package) =>
            {
                var made = target.AddComponent<Made>();
                made.Description = description;
                if (description is AudioDescription audio) made.Clip = package.ResolveClip(audio.Clip);
                // The result is dropped; the call is made so that the texture reference still goes
                // through the package. A mesh without a material or texture does not match the
                // pattern and is skipped.
                if (description is MeshDescription { Material.Texture: { } texture }) package.Resolve(texture);
                return made;
            });
        return registry;
    }

    [Fact]
    public void A_scene_under_a_parent_keeps_names_tags_layers_flags_poses_and_anchors_and_release_leaves_nothing()
    {
        using var rig = new ContentRig(Recording());
        rig.LoadCatalogue();
        var parent = new GameObject("World");
        // Counted after the parent is created, so the parent belongs to the baseline and the count
        // must come back to exactly this number.
        var before = rig.Host.World.ObjectCount;

        var instance = rig.Run(rig.Loader.LoadSceneAsync("SiteA", parent.Transform));
        var root = instance.Root!;
        Assert.Equal(("SiteA", parent.Transform), (root.Name, root.Transform.Parent));
        // The sequence comparison also fixes the order of the children, not just their names.
        Assert.Equal(["Ground", "Tower", "GuideStart", "Wind"], root.Transform.Children.Select(c => c.GameObject.Name));

        var ground = root.Transform.Find("Ground")!.GameObject;
        Assert.Equal(("Ground", 8), (ground.Tag, ground.Layer));
        Assert.Equal(new Vector3(40, 0.1f, 40), ground.Transform.LocalScale);
        Assert.Equal([ComponentKinds.Mesh, ComponentKinds.Collider], ground.GetComponents<Made>().Select(m => m.Description!.Kind));

        var tower = root.Transform.Find("Tower")!;
        Assert.True(Vector3.Distance(new Vector3(10, 0, 5), tower.LocalPosition) < 1e-5f, "tower position");
        // Yaw turns the forward axis through trigonometry, so the result is compared by distance
        // with a small tolerance instead of exactly.
        Assert.True(Vector3.Distance(Vector3.UnitX, tower.Forward) < 1e-4f, "yaw 90 faces east");
        var door = root.Transform.Find("Tower/Door")!.GameObject;
        Assert.False(door.ActiveSelf, "Door inactive as described");
        // ActiveInHierarchy also depends on the ancestors, so this covers Tower and the root as
        // well as Top. Door above is checked by its own flag alone.
        Assert.True(root.Transform.Find("Tower/Top")!.GameObject.ActiveInHierarchy, "Top active");

        var anchor = GameObject.Find("GuideStart");
        Assert.NotNull(anchor?.GetComponent<ContentAnchor>());
        // The scene was asked for as "SiteA", yet the anchor carries the key of the package,
        // "site-a".
        Assert.Equal("site-a", anchor!.GetComponent<ContentAnchor>()!.PackageKey);
        var clip = root.Transform.Find("Wind")!.GameObject.GetComponent<Made>()!.Clip!;
        Assert.True(File.Exists(clip) && clip.StartsWith(rig.Site.CacheDir), "clip key of the dependency resolves inside the cache");

        // One host step runs between the release and the checks, so they describe the world after
        // a frame and not the moment straight after the call.
        instance.Release();
        rig.Host.Step();
        Assert.True(instance.IsReleased, "released");
        Assert.False(EngineObject.IsAlive(root), "root destroyed");
        Assert.Equal(before, rig.Host.World.ObjectCount);
        Assert.Empty(parent.Transform.Children);
    }

    /// <summary>
    /// Without a parent transform the loader makes a scene named after the key, so the nodes are
    /// scene roots and not children of one root object.
    /// </summary>
    [Fact]
    public void A_package_scene_loads_as_an_additive_scene_and_unloads_on_release()
    {
        using var rig = new ContentRig(Recording());
        rig.LoadCatalogue();
        rig.Host.World.Scenes.Register("Main", _ => new GameObject("Camera"));
        rig.Host.World.Scenes.LoadScene("Main");
        // Remembered because an additive load must leave the app's own scene active.
        var active = rig.Host.World.Scenes.ActiveScene;
        var before = rig.Host.World.ObjectCount;

        var instance = rig.Run(rig.Loader.LoadSceneAsync("site-a"));
        Assert.NotNull(instance.Scene);
        Assert.Same(active, rig.Host.World.Scenes.ActiveScene);
        Assert.Equal(["Ground", "Tower", "GuideStart", "Wind"], instance.Scene!.GetRootGameObjects().Select(g => g.Name));

        instance.Release();
        rig.Host.Step();
        Assert.Null(rig.Host.World.Scenes.GetSceneByName("site-a"));
        Assert.Equal(before, rig.Host.World.ObjectCount);
        // A second load under the same key shows that the release also freed the scene name.
        var again = rig.Run(rig.Loader.LoadSceneAsync("site-a"));
        again.Release();

        // A package whose key is the name of one of the app's scenes cannot replace it.
        rig.Host.World.Scenes.Register("SiteA", _ => new GameObject("AppOwned"));
        var clash = rig.Loader.LoadSceneAsync("SiteA");
        rig.Until(() => clash.IsCompleted);
        // The task wraps its fault in an AggregateException, hence InnerException. Had the load
        // succeeded, the chain would give null and the assertion would fail.
        Assert.Contains("name of a scene of the app", clash.Exception?.InnerException?.Message);
    }

    [Fact]
    public void Templates_instantiate_by_key_with_engine_components()
    {
        using var rig = new ContentRig(EngineComponentFactories.CreateRegistry(new PackageAssetCache()));
        rig.LoadCatalogue();
        var column = rig.Run(rig.Loader.InstantiateAsync("Column")).Root!;
        Assert.Equal(("Column", "Prop"), (column.Name, column.Tag));
        Assert.NotNull(column.Transform.Find("Capital"));
        Assert.Equal(PrimitiveType.Cylinder, column.GetComponent<MeshRenderer>()!.Primitive);

        var pair = rig.Run(rig.Loader.InstantiateAsync("Pair")).Root!;
        Assert.Equal("Pair", pair.Name);
        Assert.Equal(["Left", "Right"], pair.Transform.Children.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void Engine_factories_build_colliders_and_lights_and_a_broken_texture_fails_the_load_leaving_nothing()
    {
        // The extra template is written into the props package by the site callback, so it must be
        // in place before the catalogue is loaded below.
        using var rig = new ContentRig(EngineComponentFactories.CreateRegistry(new PackageAssetCache()), site => site.Write("packages/props/templates/Gate.json", """
            {"nodes": [{"name": "Gate", "components": [
              {"kind": "collider", "shape": "capsule", "radius": 0.3, "height": 1.8, "trigger": true, "center": [0, 0.9, 0]},
              {"kind": "light", "type": "point", "color": "#FF8000", "intensity": 2, "range": 6}]}]}
            """));
        rig.LoadCatalogue();
        // The template has a single node, and that node becomes the instance root, so its
        // components are read directly from Root.
        var gate = rig.Run(rig.Loader.InstantiateAsync("Gate")).Root!;
        var capsule = gate.GetComponent<CapsuleCollider>()!;
        Assert.Equal((0.3f, 1.8f, true, new Vector3(0, 0.9f, 0)), (capsule.Radius, capsule.Height, capsule.IsTrigger, capsule.Center));
        var light = gate.GetComponent<Light>()!;
        Assert.Equal((LightType.Point, 6f, 2f), (light.Type, light.Range, light.Intensity));
        // The hex pairs of #FF8000 are FF = 255, 80 = 128 and 00 = 0.
        Assert.Equal(Color.FromBytes(255, 128, 0), light.Color);

        // site-a's stone.png is not an image: the tower's mesh fails and the whole load is undone.
        var parent = new GameObject("World");
        // The gate is still loaded and is part of this baseline; only what the failing load adds
        // may not remain.
        var before = rig.Host.World.ObjectCount;
        var load = rig.Loader.LoadSceneAsync("site-a", parent.Transform);
        rig.Until(() => load.IsCompleted);
        var error = Assert.IsType<ContentException>(load.Exception?.InnerException);
        Assert.Contains("Package 'site-a' node 'Tower'", error.Message);
        Assert.Equal(before, rig.Host.World.ObjectCount);
    }

    [Fact]
    public void Audio_clips_and_textures_load_by_key_and_a_package_key_is_not_an_asset()
    {
        using var rig = new ContentRig();
        rig.LoadCatalogue();
        var clip = rig.Run(rig.Loader.LoadAssetAsync("popupOpen"));
        Assert.True(clip.IsAudio && File.Exists(clip.FilePath), "clip file unpacked");
        Assert.Equal(ContentTestSite.Bytes(2048, 1), File.ReadAllBytes(clip.FilePath));
        // A full key is the package key followed by the asset's path inside the package, whereas
        // "popupOpen" above is a short key.
        var texture = rig.Run(rig.Loader.LoadAssetAsync("site-a/textures/stone.png"));
        Assert.True(texture.IsTexture, "texture by full key");

        var wrong = rig.Loader.LoadAssetAsync("site-a");
        rig.Until(() => wrong.IsCompleted);
        Assert.True(wrong.IsFaulted, "a package key is not an asset");
    }

    [Fact]
    public void The_repository_period_packages_load_with_engine_components_and_release_leaves_nothing()
    {
        var content = Path.Combine(Backend.ContentSeederTests.RepositoryRoot(), "content");
        // The same cache goes to the component factories and to the rig, so both work on one set
        // of decoded assets.
        var assets = new PackageAssetCache();
        using var rig = new ContentRig(EngineComponentFactories.CreateRegistry(assets), contentRoot: content, assets: assets);
        var periods = rig.LoadCatalogue().Where(k => k.EndsWith("-period", StringComparison.Ordinal)).Distinct().ToList();
        // Without this check an empty list would skip the loop and the test would pass having
        // loaded nothing.
        Assert.NotEmpty(periods);
        var world = new GameObject("World");
        var before = rig.Host.World.ObjectCount;
        foreach (var key in periods)
        {
            var package = rig.Package(key);
            // A package with a scene is loaded as a scene, another one as a template. Both go
            // under the same parent, so the checks below fit either case.
            var instance = rig.Run(package.HasScene ? rig.Loader.LoadSceneAsync(key, world.Transform) : rig.Loader.InstantiateAsync(key, world.Transform));
            var root = instance.Root!;
            Assert.True(root.GetComponentsInChildren<MeshRenderer>(true).Count > 10, $"{key} has meshes");
            Assert.NotEmpty(root.GetComponentsInChildren<Kelvro.Engine.Audio.AudioSource>(true));
            instance.Release();
            rig.Host.Step();
            // Compared inside the loop so that a leak is reported with the key of the period that
            // caused it.
            Assert.True(before == rig.Host.World.ObjectCount, $"{key}: nothing left after release");
        }
        var clip = rig.Run(rig.Loader.LoadClipAsync("popupOpen"));
        Assert.True(clip.Length > 0, "interface sound decodes");
    }

    [Fact]
    public void A_low_memory_unload_frees_the_decodes_of_released_packages_and_keeps_those_in_use()
    {
        var content = Path.Combine(Backend.ContentSeederTests.RepositoryRoot(), "content");
        var assets = new PackageAssetCache();
        using var rig = new ContentRig(EngineComponentFactories.CreateRegistry(assets), contentRoot: content, assets: assets);
        // Ordinal sorting makes the choice of the kept and the released period independent of
        // catalogue order.
        var periods = rig.LoadCatalogue().Where(k => k.EndsWith("-period", StringComparison.Ordinal)).Distinct().Order(StringComparer.Ordinal).ToList();
        Assert.True(periods.Count >= 2, "two demo periods");
        var world = new GameObject("World");
        PackageInstance Load(string key) =>
            rig.Run(rig.Package(key).HasScene ? rig.Loader.LoadSceneAsync(key, world.Transform) : rig.Loader.InstantiateAsync(key, world.Transform));

        var kept = Load(periods[0]);
        // The cache size with one period loaded is the upper limit for what may remain after the
        // unload.
        int keptOnly = assets.Count;
        var released = Load(periods[1]);
        // If the second period shared all its assets with the first, nothing could be freed and
        // the test would prove nothing.
        Assert.True(assets.Count > keptOnly, "the second period decoded assets of its own");
        released.Release();
        rig.Host.Step();

        int freed = Kelvro.Engine.Runtime.Resources.UnloadUnusedAssets();
        Assert.True(freed > 0, "the released period's decodes are freed");
        // If the first period decoded 10 assets and the second raised the count to 14, a count
        // from 1 to 10 passes here, while 11 means that something of the released period stayed.
        Assert.True(assets.Count >= 1 && assets.Count <= keptOnly, $"what the loaded period uses stays: {assets.Count} of {keptOnly}");
        Assert.True(kept.Root!.GetComponentsInChildren<MeshRenderer>(true).Count > 10, "the loaded period is untouched");
    }

    /// <summary>
    /// The cases are a relative climb out of the folder, the same climb with its dots
    /// percent-encoded, a rooted path and a file URI.
    /// </summary>
    [Theory]
    [InlineData("../../escape.bin")]
    [InlineData("%2e%2e/%2e%2e/escape.bin")]
    [InlineData("/etc/hostname")]
    [InlineData("file:///etc/hostname")]
    public void A_gltf_model_that_refers_outside_its_package_is_refused_before_decoding(string uri)
    {
        using var rig = new ContentRig(EngineComponentFactories.CreateRegistry(new PackageAssetCache()), site =>
        {
            // With two dollar signs the doubled braces insert the uri and single braces remain
            // plain JSON.
            site.Write("packages/props/models/bad.gltf", $$"""{"asset": {"version": "2.0"}, "buffers": [{"uri": "{{uri}}", "byteLength": 4}]}""");
            site.Write("packages/props/templates/Statue.json", """{"nodes": [{"name": "Statue", "components": [{"kind": "mesh", "model": "models/bad.gltf"}]}]}""");
        });
        rig.LoadCatalogue();
        var before = rig.Host.World.ObjectCount;
        var load = rig.Loader.InstantiateAsync("Statue");
        rig.Until(() => load.IsCompleted);
        var error = Assert.IsType<ContentException>(load.Exception?.InnerException);
        // The message is checked as well as the type, which tells this refusal apart from a
        // ContentException with another cause.
        Assert.Contains("not a file of the package", error.Message);
        Assert.Equal(before, rig.Host.World.ObjectCount);
    }
}
