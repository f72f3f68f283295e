/*
 * Assembles the audio and narration objects of the AR scene and wires them to components that
 * already exist. Build needs the safe area of the heads-up display, and passes the new story
 * controller to the narration player and that player to the voice. The voice and the end panel
 * hang on the guide manager and its tour, and are skipped when these are absent. Clip loads are
 * started but not awaited, so Build can return while clips are still missing; callbacks fill the
 * component fields later, and a failed load leaves its field as it was.
 */
using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.App.UI;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Scenes;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;
using System.Numerics;

namespace Kelvro.App.Scenes;

/// <summary>
/// The AR portal scene's sound and narration: the story-point controller with its node template and source, the
/// narration player, the interface sound player, the Zuroza ambience on the period mixer, the guide's voice with its
/// built-in speeches, and the end-of-visit panel. Clips come from the content packages by key, loaded when the scene is built.
/// </summary>
public static class NarrationSceneBuilder
{
    public const string ArQuitName = "ARQuitPopup";

    /// <summary>The story-point trigger: 4 m across and 3 m high, standing on the point.</summary>
    public static readonly Vector3 StoryTriggerSize = new(4, 3, 4);

    /// <summary>Built-in speech clips by group: group 0 opens a visit, group 6 closes a tour.</summary>
    private static readonly (int Group, string Clip)[] Speeches = [(GuideAudioAuto.OpeningSpeech, "opening_01"), (GuideAudioAuto.OpeningSpeech, "opening_02"), (GuideAudioAuto.ClosingSpeech, "closing_01")];

    /// <summary>Adds the story points, player, sounds, ambience, voice and end panel to the scene built so far.</summary>
    public static void Build()
    {
        var mixer = PeriodMixer.Of(World.Current);
        var story = StoryPoints();
        var safeArea = EngineObject.FindObjectOfType<SafeAreaInsets>()?.Transform
            ?? throw new InvalidOperationException("The heads-up display is built first.");
        var player = NarrationPlayerBuilder.Build(safeArea, story);
        Sounds();
        Ambience(mixer);
        // Without a guide manager there is no voice and no end panel, and no error; a manager
        // without a tour controller still gets its voice. The player is built before this because
        // the voice keeps a reference to it.
        if (GuideManagerAuto.instance is { } manager)
        {
            Voice(manager, player);
            if (manager.tourController is { } tour) ArQuit(safeArea, tour);
        }
    }

    private static StoryPointsController StoryPoints()
    {
        var holder = new GameObject("StoryPoints");
        var source = holder.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var story = holder.AddComponent<StoryPointsController>();
        story.audioSource = source;
        story.nodeTemplate = Template.Of("StoryNode", node =>
        {
            var trigger = node.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = StoryTriggerSize;
            // A box extends evenly around its centre, so it is raised by half its height: 3 / 2 =
            // 1.5 makes it reach from 0 to 3 m above the node. With centre 0 its lower half would
            // lie below the point.
            trigger.Center = new Vector3(0, StoryTriggerSize.Y / 2, 0);
        });
        return story;
    }

    private static void Sounds()
    {
        var holder = new GameObject("SoundEffects");
        holder.AddComponent<AudioSource>().PlayOnAwake = false;
        var sounds = holder.AddComponent<SoundEffects>();
        Load("popupOpen", c => sounds.popupOpen = c);
        Load("popupClose", c => sounds.popupClose = c);
        Load("coinCollect", c => sounds.coinCollect = c);
        Load("stargateIn", c => sounds.stargateIn = c);
        Load("missionOpen", c => sounds.missionOpen = c);
        Load("missionStart", c => sounds.missionStart = c);
        Load("missionWin", c => sounds.missionWin = c);
        Load("missionLose", c => sounds.missionLose = c);
    }

    private static void Ambience(AudioMixer mixer)
    {
        var holder = new GameObject(GuideAudioAuto.AudioManagerTag) { Tag = GuideAudioAuto.AudioManagerTag };
        var ambience = holder.AddComponent<AudioZuroza>();
        ambience.mixerGroups = PeriodMixer.Groups(mixer);
        ambience.guideMixer = mixer.FindGroup(PeriodMixer.Guide);
        Load("sheep_bleat", c => ambience.sheepClips = [c]);
    }

    private static void Voice(GuideManagerAuto manager, GuideMediaPlayer player)
    {
        var voice = manager.GameObject.AddComponent<GuideAudioAuto>();
        manager._guideAudio = voice;
        voice.guideMediaPlayer = player;
        // Index 0 Turkish, 1 every other language; groups 0 to 6.
        string[] languages = ["tr-TR", "en-US"];
        // Counts the speech loads still open: 2 languages x 3 clips = 6. It is set before the
        // first Load because a load that ends at once runs its callback during the Select below;
        // speechLoading reads this same captured variable and turns false at 0.
        int loading = languages.Length * Speeches.Length;
        voice.speechLoading = () => loading > 0;
        voice._GuideAudioList = languages.Select(language =>
        {
            var list = new GuideAudioList { language = language };
            // Creates groups 0 to 6 up front so that a group number can serve as list index;
            // groups 1 to 5 stay empty here.
            for (int g = 0; g <= GuideAudioAuto.ClosingSpeech; g++) list.audioGroups.Add(new AudioGroup());
            foreach (var (group, clip) in Speeches)
            {
                var data = new AudioData { audioClipId = clip };
                // The entry is added before its clip arrives, so the order follows Speeches and
                // not the load times; after a failed load it remains, with its id but no loaded
                // clip.
                list.audioGroups[group].audioDatas.Add(data);
                // The key drops the hyphen of the language: opening_01 in tr-TR loads
                // guide_opening_01_trTR. The count falls after a load or a logged failure alike,
                // so a missing clip does not hold speechLoading at true.
                Load($"guide_{clip}_{language.Replace("-", "", StringComparison.Ordinal)}", c => data._audioClip = c, () => loading--);
            }
            return list;
        }).ToArray();
    }

    private static void ArQuit(Transform safeArea, TourControllerAuto tour)
    {
        var root = UiKit.Node(ArQuitName, safeArea);
        root.Band(1, 640, Metrics.Margin, Metrics.TopBarStripHeight + Metrics.GapLarge);
        UiKit.Box("Shadow", root.Transform, Palette.Shadow, Metrics.CardRadius).RectTransform.Stretch(0, -8, 0, 8);
        UiKit.Box("Card", root.Transform, Palette.Surface, Metrics.CardRadius, takesTouches: true);
        var image = UiKit.Box("Image", root.Transform, Palette.LightGround, Metrics.CardRadius);
        // Measured from the panel's top, the image covers 0 to 360, the title 384 to 456 and the
        // message 468 to 588, within the height of 640; a change to one moves the offsets needed
        // below it.
        image.RectTransform.Band(1, 360);
        image.PreserveAspect = false;
        var title = UiKit.Label("Title", root.Transform, "ui_arquit_title", TypeScale.Section, Palette.Text, FontStyle.Bold);
        title.GetComponent<Text>()!.RectTransform.Band(1, 72, Metrics.GapLarge, 384);
        var message = UiKit.Label("Message", root.Transform, "ui_arquit_message", TypeScale.Caption, Palette.TextMuted);
        var messageText = message.GetComponent<Text>()!;
        messageText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        messageText.RectTransform.Band(1, 120, Metrics.GapLarge, 468);
        var close = UiKit.Box("Close", root.Transform, Palette.DarkGround.WithAlpha(0.6f), 48, takesTouches: true);
        close.RectTransform.At(new Vector2(1, 1), new Vector2(96, 96), new Vector2(-Metrics.GapSmall, -Metrics.GapSmall));
        UiKit.Icon("Icon", close.Transform, Icons.Close, 60, Palette.TextOnDark);
        // Closing only hides the panel, so the references given to the tour below stay usable for
        // showing it again.
        close.GameObject.AddComponent<Button>().OnClick.AddListener(() => root.GameObject.SetActive(false));
        tour.arQuitPopup = root.GameObject;
        tour.arQuitImage = image.GameObject;
        tour.arQuitArtifactName = title.GameObject;
        root.GameObject.SetActive(false);
    }

    /// <summary>Loads a clip of the content packages by key and hands it over; a clip that does not load is left out with a warning.</summary>
    private static void Load(string key, Action<AudioClip> set, Action? done = null) => _ = LoadAsync(key, set, done);

    /// <summary>
    /// Awaits the clip, then calls set and, last, done. A missing content loader throws inside the
    /// try, so it ends as a warning for this clip, as does an exception from set; done stands after
    /// the catch and so runs in these cases too.
    /// </summary>
    private static async Task LoadAsync(string key, Action<AudioClip> set, Action? done)
    {
        try
        {
            var clip = await (LoadArtifactAuto.instance?.packageLoader() ?? throw new InvalidOperationException("No content loader in the scene."))
                .LoadClipAsync(key);
            set(clip);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning(string.Format("Audio clip {0} not loaded: {1}", key, e.Message));
        }
        done?.Invoke();
    }
}
