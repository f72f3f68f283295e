/*
 * Builds the small scene that narration tests run in and replaces the app's services with
 * delegates the test can steer. Build creates the camera, player and story controller, links them
 * to each other, wires clip loading, activity writing and user data to the rig's own collections,
 * then steps the host once. After that a test fills Clips, loads a key or walks the camera into a
 * node with Enter, and reads Loaded and Written to see what the controller asked for.
 */
using System.Numerics;
using Kelvro.App.Core.Records;
using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Scenes;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.Guide;

/// <summary>
/// A story-point scene without the app: the AR camera (tag "CullCamera", trigger sphere, body), the story controller with
/// its source and a bare narration player under a panel with a canvas group, and clips served by key from memory.
/// </summary>
internal sealed class NarrationRig
{
    public required HeadlessHost Host { get; init; }
    public required Transform Camera { get; init; }
    public required StoryPointsController Story { get; init; }
    public required AudioSource Source { get; init; }
    public required GuideMediaPlayer Player { get; init; }
    public required CanvasGroup Panel { get; init; }

    public Dictionary<string, AudioClip> Clips { get; } = new();
    /// <summary>
    /// Holds each requested key in order, failed loads included, because the key is noted before
    /// the outcome is decided.
    /// </summary>
    public List<string> Loaded { get; } = new();
    public List<string> Written { get; } = new();
    /// <summary>
    /// The player reads this very list through its delegate, so an id added after Build counts at
    /// the next read. Ids in Written are not copied here; a test that wants them heard adds them
    /// itself.
    /// </summary>
    public List<string> Heard { get; } = new();
    /// <summary>
    /// Lets a test make chosen keys fail: a true result turns the load into a faulted task, without
    /// a look into Clips.
    /// </summary>
    public Func<string, bool> Fails { get; set; } = _ => false;

    /// <summary>A silent clip of <paramref name="seconds"/> at 1 kHz (full scale when <paramref name="level"/> is 1).</summary>
    public static AudioClip Clip(string name, float seconds, float level = 0f)
    {
        // One channel at 1000 samples a second: 0.5 s gives 500 samples, and a fraction of a
        // sample is dropped.
        var samples = new float[(int)(seconds * 1000)];
        Array.Fill(samples, level);
        return new AudioClip(name, samples, 1, 1000);
    }

    public static NarrationRig Build(HeadlessHost host, TimePortal? portal = null)
    {
        var camera = new GameObject("AR Camera") { Tag = KARAuto.CameraTag };
        camera.AddComponent<Rigidbody>();
        camera.AddComponent<SphereCollider>().Radius = 0.2f;
        // Far from the nodes a test places near the origin, so no trigger is entered until the
        // camera is moved. Enter brings it back to this same spot.
        camera.Transform.Position = new Vector3(0, 1.5f, -50);

        var panel = new GameObject("Panel");
        panel.AddComponent<RectTransform>();
        var group = panel.AddComponent<CanvasGroup>();
        var player = new GameObject("Player", panel.Transform).AddComponent<GuideMediaPlayer>();
        player.timeSlider = new GameObject("Slider", player.Transform).AddComponent<Slider>();
        player.currentTimeText = new GameObject("Current", player.Transform).AddComponent<Text>();
        player.fullTimeText = new GameObject("Full", player.Transform).AddComponent<Text>();
        // Holder and button are separate objects, so a test can tell a hidden holder (ActiveSelf)
        // from a disabled button (Interactable).
        GameObject Holder(string name)
        {
            var holder = new GameObject(name, player.Transform);
            new GameObject("Button", holder.Transform).AddComponent<Button>();
            return holder;
        }
        player.resumeButton = Holder("Resume");
        player.pauseButton = Holder("Pause");
        player.nextButton = Holder("Next");
        player.previousButton = Holder("Previous");
        player.restartButton = Holder("Restart");
        player.talkingPointContainer = new GameObject("Row", player.Transform);
        player.notHeardMarker = Template.Of("NotHeard", m => m.AddComponent<RectTransform>());
        player.heardMarker = Template.Of("Heard", m => m.AddComponent<RectTransform>());
        player.talkingPointSlider = Template.Of("Connector", c =>
        {
            c.AddComponent<RectTransform>();
            c.AddComponent<Slider>();
        });

        var storyObject = new GameObject("StoryPoints");
        var source = storyObject.AddComponent<AudioSource>();
        // Keeps the source from starting by itself, so playback seen in a test was started by a
        // call.
        source.PlayOnAwake = false;
        var story = storyObject.AddComponent<StoryPointsController>();
        story.audioSource = source;
        story.guideMediaPlayer = player;
        story.nodeTemplate = Template.Of("StoryNode", n =>
        {
            var box = n.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(3, 4, 3);
        });
        player.guideAudioAuto = story;
        // Created before the delegates below, because they capture it to record keys and ids.
        var rig = new NarrationRig { Host = host, Camera = camera.Transform, Story = story, Source = source, Player = player, Panel = group };
        story.selectedTimePortal = () => portal;
        story.loadClip = key =>
        {
            rig.Loaded.Add(key);
            // A key that is neither failing nor in Clips throws from the lookup itself rather than
            // through the returned task, so clips must be registered before they are loaded.
            return rig.Fails(key) ? Task.FromException<AudioClip>(new InvalidDataException("no clip " + key)) : Task.FromResult(rig.Clips[key]);
        };
        // Answers success at once, within the call, so a write is complete without running another
        // frame.
        story.addActivity = (id, done) =>
        {
            rig.Written.Add(id);
            done(true);
        };
        story.getLatestUserInformation = done => done(true);
        player.getLatestUserInformation = done => done(true);
        player.userActivityIds = () => rig.Heard;
        // The step comes last, so that this frame already finds the fields and delegates set.
        host.Step();
        return rig;
    }

    /// <summary>
    /// Each culture may appear once, since a repeated one makes ToDictionary throw; with no sounds
    /// the dictionary is empty.
    /// </summary>
    public static SpeechPoint Point(string id, Vector3 at, params (string Culture, string Key)[] sounds) => new()
    {
        documentId = id,
        position = new KPoint3 { x = at.X, y = at.Y, z = at.Z },
        speechPointSound = sounds.ToDictionary(s => s.Culture, s => s.Key),
    };

    /// <summary>Walks the camera into the node at <paramref name="at"/>, a frame inside, then back out.</summary>
    public void Enter(Vector3 at, double stay = 0.1)
    {
        // The camera jumps instead of walking, so the host must run while it is inside for the
        // trigger to notice it, and again after it leaves for the exit to be seen.
        Camera.Position = at + new Vector3(0, 1.5f, 0);
        Host.RunFor(stay);
        Camera.Position = new Vector3(0, 1.5f, -50);
        Host.RunFor(0.05);
    }
}
