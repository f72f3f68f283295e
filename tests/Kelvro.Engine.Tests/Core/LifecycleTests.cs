using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Scenes;

namespace Kelvro.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        private void Add(string hook) => Calls.Add($"{Name}.{hook}");
        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void FixedUpdate() => Add("FixedUpdate");
        protected internal override void Update() => Add("Update");
        protected internal override void LateUpdate() => Add("LateUpdate");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
    }

    [Fact]
    public void Callbacks_of_a_small_tree_follow_the_documented_order()
    {
        using var host = new HeadlessHost(new HostOptions { FrameSeconds = 0.02 });
        var calls = Recorder.Calls;
        calls.Clear();
        host.World.Scenes.Register("A", _ =>
        {
            var parent = new GameObject("P");
            parent.AddComponent<Recorder>();
            var child = new GameObject("C", parent.Transform);
            child.AddComponent<Recorder>();
        });
        host.World.Scenes.Register("B", _ => { });
        host.World.Scenes.LoadScene("A");
        Assert.Equal(["P.Awake", "P.OnEnable", "C.Awake", "C.OnEnable"], calls);

        calls.Clear();
        host.Step();
        Assert.Equal(["P.Start", "C.Start", "P.FixedUpdate", "C.FixedUpdate", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate"], calls);

        calls.Clear();
        var p = GameObject.Find("P")!;
        p.SetActive(false);
        Assert.Equal(["P.OnDisable", "C.OnDisable"], calls);
        Assert.Null(GameObject.Find("C"));

        calls.Clear();
        p.SetActive(true);
        host.Step();
        Assert.Equal(["P.OnEnable", "C.OnEnable", "P.FixedUpdate", "C.FixedUpdate", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate"], calls);

        calls.Clear();
        var c = GameObject.Find("P/C")!;
        EngineObject.Destroy(c);
        Assert.Empty(calls);
        Assert.True(EngineObject.IsAlive(c), "destruction waits for the end of the frame");
        host.Step();
        Assert.Equal(["P.FixedUpdate", "C.FixedUpdate", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate", "C.OnDisable", "C.OnDestroy"], calls);
        Assert.False(EngineObject.IsAlive(c));
        Assert.True(c == null, "a destroyed object compares equal to null");

        calls.Clear();
        host.World.Scenes.LoadScene("B");
        Assert.Equal(["P.OnDisable", "P.OnDestroy"], calls);
    }
}
