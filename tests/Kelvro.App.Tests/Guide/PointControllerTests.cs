/*
 * Checks how the story, info and coin point controllers answer the static KEvents of a time
 * period, on a headless host. Build wires the three controllers to one in-memory portal, and a
 * test then raises loaded or released, or calls a controller directly. The load runs as a chain
 * inside the event call: story nodes first, info points next, coins last, so its results are
 * asserted without stepping the host. A release also removes the story container at once, while
 * objects destroyed in the ordinary way are checked after a host step.
 */
using System.Numerics;
using Kelvro.App.Core.Records;
using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Tests.Guide;

public class PointControllerTests
{
    /// <summary>
    /// The expected results treat status differently in the two lists: the speech point "wall" is
    /// placed although its status is false, while the info point "p_P2" is left out. Some rotations
    /// are non-zero so that a node which copied them would show up.
    /// </summary>
    private static TimePortal Portal() => new()
    {
        documentId = "urartu-fortress",
        speechPoints =
        [
            new SpeechPoint { documentId = "gate", position = new KPoint3(1, 0, 2), rotation = new KPoint3(0, 90, 0), status = true },
            new SpeechPoint { documentId = "wall", position = new KPoint3(-3, 0, 5), status = false },
        ],
        infoPoints =
        [
            new InfoPoint { documentId = "p_P1", position = new KPoint3(4, 1, 0), rotation = new KPoint3(0, 45, 0), status = true },
            new InfoPoint { documentId = "p_P2", position = new KPoint3(9, 9, 9), status = false },
            new InfoPoint { documentId = "p_P3", position = new KPoint3(0, 0, 7), status = true },
        ],
    };

    private sealed class Scene
    {
        public required StoryPointsController Story { get; init; }
        public required InfoPointController Info { get; init; }
        public required OrvelPointController Coins { get; init; }
        public List<string> Calls { get; } = new();
    }

    // The AR scene's statics are per thread and outlive a test's world, so each test sets them.
    private static Scene Build(HeadlessHost host, TimePortal portal)
    {
        // Without this, a transform left by an earlier test on the same thread could serve as the
        // parent, and the "neither" layout expects null.
        KARConstants.sceneOffsetTransform = null;
        var info = new GameObject("InfoPoints").AddComponent<InfoPointController>();
        info.selectedTimePortal = () => portal;
        info.getLatestUserInformation = done => done(true);
        var story = new GameObject("StoryPoints").AddComponent<StoryPointsController>();
        story.selectedTimePortal = () => portal;
        var coins = new GameObject("Coins").AddComponent<OrvelPointController>();
        var scene = new Scene { Story = story, Info = info, Coins = coins };
        // The count is read when the loader asks for its store, not when the scene is built, so
        // the text proves the order: two info points already made give "coins after 2 info
        // points".
        coins.contentStore = () =>
        {
            scene.Calls.Add("coins after " + info.PointsTransform.Count + " info points");
            return null;
        };
        host.Step();
        return scene;
    }

    [Theory]
    [InlineData("world container with a child", "Content")]
    [InlineData("scene object", StoryPointsController.SceneOffsetObjectName)]
    [InlineData("neither", null)]
    public void A_loaded_period_places_one_node_per_speech_point_under_the_content_root_then_the_other_points(string layout, string? expectedParent)
    {
        using var host = new HeadlessHost();
        var scene = Build(host, Portal());
        var world = new GameObject("WorldContainer");
        new GameObject("Root").AddComponent<KARAuto>()._worldContainer = world.Transform;
        // The child sits at x = 10, so the gate's local (1, 0, 2) differs from its world position,
        // and the later check proves that the record's position is used as a local one.
        if (layout == "world container with a child") new GameObject("Content", world.Transform).Transform.LocalPosition = new Vector3(10, 0, 0);
        if (layout == "scene object") new GameObject(StoryPointsController.SceneOffsetObjectName);

        KEvents.RaiseTimePeriodLoaded();

        var container = scene.Story.parentContainer!;
        Assert.Equal(StoryPointsController.ContainerName, container.Name);
        Assert.Equal(expectedParent, container.Transform.Parent?.Name);
        Assert.Equal(expectedParent, KARConstants.sceneOffsetTransform?.Name);
        Assert.Equal(["gate", "wall"], container.Transform.Children.Select(c => c.GameObject.Name));
        var gate = container.Transform.GetChild(0);
        Assert.Equal(new Vector3(1, 0, 2), gate.LocalPosition);
        // The gate's record asks for 90 degrees about y, but a story node keeps the identity
        // rotation.
        Assert.Equal(Quaternion.Identity, gate.LocalRotation);
        // Names lose the "p_" of the document id, and P2 is absent because its status is false.
        Assert.Equal(["P1", "P3"], scene.Info.PointsTransform.Select(t => t.GameObject.Name));
        Assert.Equal(new Vector3(4, 1, 0), scene.Info.PointsTransform[0].LocalPosition);
        Assert.Equal(["coins after 2 info points"], scene.Calls);
    }

    [Fact]
    public void Only_the_first_controller_subscribes_and_a_release_removes_the_nodes_at_once_and_stops_the_narration()
    {
        using var host = new HeadlessHost();
        var scene = Build(host, Portal());
        var second = new GameObject("Second").AddComponent<StoryPointsController>();
        host.Step();
        Assert.Same(scene.Story, StoryPointsController.instance);
        Assert.False(IsAliveObject(second.GameObject), "a later copy destroys its own object");

        var narration = scene.Story.GameObject.AddComponent<AudioSource>();
        narration.Clip = AudioClip.Create("story", 44100 * 10, 1, 44100);
        narration.Play();
        scene.Story.audioSource = narration;

        KEvents.RaiseTimePeriodLoaded();
        // One entry means that one controller handled the event; a second subscriber would have
        // logged it again.
        Assert.Single(host.Capture.Entries, e => e.Message == "StoryPoints Loading");

        KEvents.RaiseTimePeriodReleased();
        Assert.Null(GameObject.Find(StoryPointsController.ContainerName));
        Assert.Null(scene.Story.parentContainer);
        Assert.False(narration.IsPlaying, "the narration is stopped");
        // The release leaves the position at the end of the 10 s clip, not at 0, although the host
        // has not stepped since Play.
        Assert.InRange(narration.Time, 9.98f, 10f);

        // With the owner destroyed, a further load must build no container, which shows that its
        // subscription went with it.
        EngineObject.Destroy(scene.Story.GameObject);
        host.Step();
        KEvents.RaiseTimePeriodLoaded();
        Assert.Null(GameObject.Find(StoryPointsController.ContainerName));
    }

    [Fact]
    public void A_failing_point_loader_is_logged_as_a_warning_and_the_story_points_stay()
    {
        using var host = new HeadlessHost();
        var scene = Build(host, Portal());
        // Replaces Build's delegate. The exception must stay inside the event call, or the raise
        // below would fail the test before its assertions.
        scene.Coins.contentStore = () => throw new InvalidOperationException("no coin controller");

        KEvents.RaiseTimePeriodLoaded();

        Assert.Equal(2, scene.Story.parentContainer!.Transform.ChildCount);
        Assert.Contains(host.Capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no coin controller", StringComparison.Ordinal));
    }

    [Fact]
    public void DestroyPoint_moves_the_controller_home_and_destroys_every_point_it_made()
    {
        using var host = new HeadlessHost();
        var scene = Build(host, Portal());
        Assert.Same(scene.Info, InfoPointController.instance);
        scene.Info.Transform.SetPositionAndRotation(new Vector3(5, 0, 5), Kelvro.Engine.Mathematics.Rotation.Euler(0, 30, 0));
        scene.Info.LoadInfoPoints();
        var made = scene.Info.PointsTransform.Select(t => t.GameObject).ToList();

        scene.Info.DestroyPoint();
        host.Step();

        Assert.Empty(scene.Info.PointsTransform);
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (scene.Info.Transform.Position, scene.Info.Transform.Rotation));
        Assert.All(made, o => Assert.False(IsAliveObject(o), o.Name + " is destroyed"));
        scene.Info.DestroyPoint(); // nothing left: still fine
    }

    [Fact]
    public void The_opened_sheet_count_is_set_back_to_zero_when_the_application_quits()
    {
        // Has no using, because disposing the host is the step under test: it acts as the
        // application's quit.
        var host = new HeadlessHost();
        var scene = Build(host, Portal());
        scene.Info.selectedPointCount = 3;
        host.Dispose();
        Assert.Equal(0, scene.Info.selectedPointCount);
    }

    private static bool IsAliveObject(EngineObject o) => EngineObject.IsAlive(o);
}
