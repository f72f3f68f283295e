/*
 * Exercises scene loading on a headless host: replacing a scene, keeping a persistent singleton
 * across loads, loading asynchronously or additively, and building objects from a template.
 * WithScenes registers builders under the names First and Main; a test loads them by name and
 * looks up the results through GameObject.Find or FindObjectsOfType. LoadScene is checked straight
 * after the call, while an async load needs a host.Step first. Root.instance is static, so it
 * outlives the host that set it.
 */
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Scenes;

namespace Kelvro.Engine.Tests.Scenes;

public class SceneTests
{
    private sealed class Root : Behaviour
    {
        public static Root? instance;

        protected internal override void Awake()
        {
            // A destroyed instance compares equal to null, so a new Root can replace a dead one.
            // While another Root lives, the newcomer destroys its whole GameObject and returns
            // before it claims the field or becomes persistent.
            if (instance != null && !ReferenceEquals(instance, this))
            {
                Destroy(GameObject);
                return;
            }
            instance = this;
            DontDestroyOnLoad(GameObject);
        }
    }

    private sealed class Marker : Behaviour { }

    private static HeadlessHost WithScenes()
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("First", _ =>
        {
            new GameObject("App").AddComponent<Root>();
            // Marker ends up on Canvas/Screen; neither object is made persistent, so a scene
            // change takes both away.
            new GameObject("Screen", new GameObject("Canvas").Transform).AddComponent<Marker>();
        });
        host.World.Scenes.Register("Main", _ => new GameObject("Home").AddComponent<Marker>());
        return host;
    }

    [Fact]
    public void A_scene_change_destroys_only_the_objects_that_are_not_persistent()
    {
        using var host = WithScenes();
        host.World.Scenes.LoadScene("First");
        var app = GameObject.Find("App")!;
        var canvas = GameObject.Find("Canvas")!;
        Assert.True(app.IsPersistent);

        host.World.Scenes.LoadScene("Main");
        Assert.True(EngineObject.IsAlive(app), "the persistent root survives");
        Assert.False(EngineObject.IsAlive(canvas));
        Assert.Null(GameObject.Find("Canvas/Screen"));
        Assert.NotNull(GameObject.Find("Home"));
        Assert.Equal("Main", host.World.Scenes.ActiveScene.Name);
        // Screen in First carried a Marker too, so a count of one shows that it went with its
        // canvas and that Home's is left.
        Assert.Single(EngineObject.FindObjectsOfType<Marker>());
    }

    [Fact]
    public void A_second_copy_of_a_singleton_destroys_itself_and_a_destroyed_singleton_reads_as_absent()
    {
        using var host = WithScenes();
        // Clears what an earlier test may have left in the static field, so that the Root built
        // next claims it.
        Root.instance = null;
        host.World.Scenes.LoadScene("First");
        var first = Root.instance;
        host.World.Scenes.LoadScene("First");
        host.Step();
        Assert.Same(first, Root.instance);
        Assert.Single(EngineObject.FindObjectsOfType<Root>());

        EngineObject.Destroy(first!.GameObject);
        host.Step();
        Assert.True(Root.instance == null, "a destroyed instance compares equal to null");
        Assert.False(Root.instance, "and tests false");
        Assert.Null(EngineObject.FindObjectOfType<Root>());
        Assert.Null(GameObject.Find("App"));
    }

    [Fact]
    public void An_async_load_reports_progress_and_completes_at_the_end_of_a_frame()
    {
        using var host = WithScenes();
        host.World.Scenes.LoadScene("First");
        var unloaded = new List<string>();
        host.World.Scenes.SceneUnloaded += s => unloaded.Add(s.Name);
        var op = host.World.Scenes.LoadSceneAsync("Main");
        bool completed = false;
        op.Completed += _ => completed = true;
        Assert.False(op.IsDone);
        // The old scene stays whole until a frame runs.
        Assert.NotNull(GameObject.Find("Canvas"));
        host.Step();
        Assert.True(op.IsDone && completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(["First"], unloaded);
        Assert.NotNull(GameObject.Find("Home"));

        // An unregistered name does not throw: the operation comes back already done, with Error
        // set, and needs no step.
        var bad = host.World.Scenes.LoadSceneAsync("Nowhere");
        Assert.True(bad.IsDone);
        Assert.NotNull(bad.Error);
    }

    [Fact]
    public void Additive_loads_keep_the_active_scene_and_templates_build_named_children()
    {
        using var host = WithScenes();
        host.World.Scenes.LoadScene("First");
        host.World.Scenes.LoadScene("Main", LoadSceneMode.Additive);
        Assert.Equal("First", host.World.Scenes.ActiveScene.Name);
        Assert.Equal(2, host.World.Scenes.LoadedScenes.Count);

        var row = Template.Of("Row", r =>
        {
            new GameObject("Title", r.Transform);
            // Right is created under the row before Icon is created under it, which gives the path
            // Right/Icon looked up below.
            new GameObject("Icon", new GameObject("Right", r.Transform).Transform);
        });
        var list = new GameObject("List");
        var a = row.Instantiate(list.Transform);
        var b = row.Instantiate(list.Transform);
        Assert.NotSame(a, b);
        Assert.Equal(2, list.Transform.ChildCount);
        Assert.NotNull(b.Transform.Find("Right/Icon"));
        Assert.NotNull(GameObject.Find("List/Row/Title"));
    }
}
