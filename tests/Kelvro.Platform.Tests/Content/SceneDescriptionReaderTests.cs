/*
 * Exercises SceneDescriptionReader.Read, which turns scene JSON into a tree of nodes with typed
 * components or refuses it with a ContentException. Two tests read valid scenes, one from shared
 * test content and one written inline, and compare the resulting descriptions value by value. The
 * theory feeds in faulty JSON and checks that the message leads to the place and the cause. Read
 * receives the JSON, a package name and a file name, and the last two matter here because they
 * open the fault message.
 */
using System.Numerics;
using Kelvro.Platform.Content;
using Kelvro.Platform.Content.Scenes;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Platform.Tests.Content;

public class SceneDescriptionReaderTests
{
    [Fact]
    public void Reads_nodes_with_defaults_poses_and_every_component_kind()
    {
        var scene = SceneDescriptionReader.Read(ContentTestSite.SiteScene, "site-a", "scene.json");
        // The order of the names is part of the check: the indexes used below, such as Nodes[2]
        // for GuideStart and Nodes[3] for Wind, depend on it.
        Assert.Equal(["Ground", "Tower", "GuideStart", "Wind"], scene.Nodes.Select(n => n.Name));
        var ground = scene.Nodes[0];
        Assert.Equal(("Ground", 8, true), (ground.Tag, ground.Layer, ground.Active));
        Assert.Equal(new Vector3(40, 0.1f, 40), ground.Scale);
        // IsType demands the exact class and returns the cast object, so a component read as
        // another kind fails here rather than at a later property.
        var mesh = Assert.IsType<MeshDescription>(ground.Components[0]);
        Assert.Equal(("cube", new ContentColor(0x8B, 0x7D, 0x6B, 0xFF)), (mesh.Primitive, mesh.Material!.Color));
        var collider = Assert.IsType<ColliderDescription>(ground.Components[1]);
        Assert.Equal(("box", Vector3.One, false), (collider.Shape, collider.Size, collider.Trigger));

        var tower = scene.Nodes[1];
        Assert.Equal(("Untagged", new Vector3(0, 90, 0), Vector3.One), (tower.Tag, tower.Rotation, tower.Scale));
        // All four colour bytes are compared. The last is 0xCC, so a reader that filled it with
        // 0xFF would pass for Ground and fail here.
        Assert.Equal(new ContentColor(0xA0, 0x52, 0x2D, 0xCC), ((MeshDescription)tower.Components[0]).Material!.Color);
        // A child's path is its ancestors' names and its own joined by a slash, the same form that
        // fault messages use, as in node 'A/B' below.
        Assert.Equal("Tower/Door", tower.Children[1].Path);
        Assert.False(tower.Children[1].Active, "Door is inactive");
        Assert.True(((ColliderDescription)tower.Children[1].Components[0]).Trigger, "Door collider is a trigger");
        var light = Assert.IsType<LightDescription>(tower.Children[0].Components[0]);
        Assert.Equal(("point", 12f, 1f), (light.Type, light.Range, light.Intensity));
        Assert.IsType<AnchorDescription>(scene.Nodes[2].Components[0]);
        var audio = Assert.IsType<AudioDescription>(scene.Nodes[3].Components[0]);
        Assert.Equal(("popupOpen", true, 0.5f, "Ambience", true), (audio.Clip, audio.Loop, audio.Volume, audio.MixerGroup, audio.PlayOnAwake));
    }

    [Fact]
    public void A_behaviour_keeps_its_type_and_its_numbers_vectors_and_name_lists()
    {
        var scene = SceneDescriptionReader.Read("""
            {"nodes": [{"name": "Walker", "components": [{"kind": "behaviour", "type": "PingPong",
              "settings": {"timeToEndPoint": 4, "to": [1, 0, 2], "props": ["Cart", "Canal"]}}]}]}
            """, "site-a", "scene.json");
        var behaviour = Assert.IsType<BehaviourDescription>(scene.Nodes[0].Components[0]);
        Assert.Equal("PingPong", behaviour.Type);
        Assert.Equal(4f, behaviour.Number("timeToEndPoint", 0));
        // The second argument is the fallback: "missing" is not among the settings, so 9 comes
        // back, while "timeToEndPoint" above yields its stored 4 and not the fallback 0.
        Assert.Equal(9f, behaviour.Number("missing", 9));
        Assert.Equal(new Vector3(1, 0, 2), behaviour.Vector("to", Vector3.Zero));
        Assert.Equal(["Cart", "Canal"], behaviour.NameList("props"));
        // An absent list reads as empty, not as null or a fault, so a caller can loop over it
        // without a check.
        Assert.Empty(behaviour.NameList("points"));
    }

    /// <summary>
    /// Each row gives the JSON, the place to be named and a fragment of the cause. A nested fault
    /// is placed by its path ('A/B'), and a node without a name by its index ('#0'). The last two
    /// rows fail before there is a node to name, so they expect just the file name. A component
    /// without a "kind" is reported as kind '', and "layer": 40 is quoted back as layer 40.
    /// </summary>
    [Theory]
    [InlineData("""{"nodes": [{"name": "A", "children": [{"name": "B", "components": [{"kind": "particles"}]}]}]}""", "node 'A/B'", "unknown component kind 'particles'")]
    [InlineData("""{"nodes": [{"name": "A", "components": [{"color": "#fff"}]}]}""", "node 'A'", "unknown component kind ''")]
    [InlineData("""{"nodes": [{"name": "A", "position": [1, 2]}]}""", "node 'A'", "three numbers")]
    [InlineData("""{"nodes": [{"name": "A", "components": [{"kind": "mesh", "primitive": "teapot"}]}]}""", "node 'A'", "'teapot'")]
    [InlineData("""{"nodes": [{"name": "A", "components": [{"kind": "mesh", "model": "../x.glb"}]}]}""", "node 'A'", "'../x.glb'")]
    [InlineData("""{"nodes": [{"name": "A", "components": [{"kind": "mesh", "primitive": "cube", "model": "models/a.glb"}]}]}""", "node 'A'", "exactly one")]
    [InlineData("""{"nodes": [{"name": "A", "components": [{"kind": "light", "color": "red"}]}]}""", "node 'A'", "'red'")]
    [InlineData("""{"nodes": [{"name": "A", "layer": 40}]}""", "node 'A'", "layer 40")]
    [InlineData("""{"nodes": [{"name": "A", "components": [{"kind": "behaviour", "type": "Ping.Pong"}]}]}""", "node 'A'", "letters and digits")]
    [InlineData("""{"nodes": [{"name": "A", "components": [{"kind": "behaviour", "type": "PingPong", "settings": {"to": [1, "x", 2]}}]}]}""", "node 'A'", "setting \"to\"")]
    [InlineData("""{"nodes": [{"tag": "x"}]}""", "node '#0'", "needs a \"name\"")]
    [InlineData("""{"objects": []}""", "scene.json", "\"nodes\" array")]
    [InlineData("""{"nodes": [""", "scene.json", "not JSON")]
    public void Faults_are_refused_naming_package_and_node(string json, string where, string what)
    {
        var ex = Assert.Throws<ContentException>(() => SceneDescriptionReader.Read(json, "site-b", "scene.json"));
        // The start of the message is fixed for all rows, while the place and the cause are
        // searched for anywhere, so the wording between them may change freely.
        Assert.StartsWith("Package 'site-b' scene.json", ex.Message);
        Assert.Contains(where, ex.Message);
        Assert.Contains(what, ex.Message);
    }
}
