using System.Collections;
using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Startup;
using Kelvro.App.Portals;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Scenes;
using Kelvro.Engine.Settings;

namespace Kelvro.App.Guide;

/// <summary>
/// The AR scene's story-point controller. When a period has been loaded it places one node per speech point of the selected
/// portal in the container "TalkingPoints" under the content root (which becomes <see cref="KARConstants.sceneOffsetTransform"/>),
/// then loads the information, coin and token points, each in its own guard; when the period is released it removes the
/// container, hides the narration controls and ends the narration. A node the camera walks into plays its narration on
/// <see cref="audioSource"/> (the same key twice in a row does not restart it) and drives <see cref="guideMediaPlayer"/>.
/// The first copy that wakes is <see cref="instance"/>; later copies destroy themselves. Main thread only.
/// </summary>
public sealed class StoryPointsController : Behaviour
{
    public const string ContainerName = "TalkingPoints";
    public const string SceneOffsetObjectName = "SceneOffsetTransform";
    public const string FallbackCulture = "en-US";

    // One world per thread (the engine's rule), so these statics are per thread too.
    [ThreadStatic] private static StoryPointsController? _instance;

    private bool _subscribed;
    private Coroutine? _playRoutine;
    private Coroutine? _timeRoutine;

    /// <summary>The source that plays the narration; set in the scene.</summary>
    public AudioSource? audioSource;

    /// <summary>The narration player this controller drives; set in the scene.</summary>
    public GuideMediaPlayer? guideMediaPlayer;

    /// <summary>The template of a story-point node with the trigger the camera enters; set in the scene. Without one, nodes are empty objects.</summary>
    public Template? nodeTemplate;

    /// <summary>The container of the loaded period's nodes.</summary>
    public GameObject? parentContainer;

    /// <summary>The load of the last requested narration.</summary>
    public Task<AudioClip>? audioHandle;

    /// <summary>Content key of the last requested narration.</summary>
    public string currentStoryKey = string.Empty;

    /// <summary>True while the visitor drags the time slider: the time display stops following the clip.</summary>
    public bool updatingAudioTime;

    /// <summary>The portal whose speech points are placed: the content store's selected portal.</summary>
    internal Func<TimePortal?> selectedTimePortal = () => KApp.instance?.kDataManager?.selectedTimePortal;

    /// <summary>Loads a narration clip by its content key (the period loader's package loader by default).</summary>
    internal Func<string, Task<AudioClip>> loadClip = key =>
        (LoadArtifactAuto.instance?.packageLoader() ?? throw new InvalidOperationException("No content loader in the scene."))
        .LoadClipAsync(key);

    /// <summary>The user store's activity write (the app's by default).</summary>
    internal Action<string, Action<bool>> addActivity = (id, done) => _ = KApp.instance?.userManager?.AddActivity(id, done);

    /// <summary>The user store's refresh of the user document (the app's by default).</summary>
    internal Action<Action<bool>> getLatestUserInformation = done => _ = KApp.instance?.userManager?.GetLatestUserInformation(done);

    public static StoryPointsController? instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        if (IsAlive(_instance) && _instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
        KEvents.TimePeriodLoaded += LoadStoryPoints;
        KEvents.TimePeriodReleased += RemoveStoryPoints;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            KEvents.TimePeriodLoaded -= LoadStoryPoints;
            KEvents.TimePeriodReleased -= RemoveStoryPoints;
            _subscribed = false;
        }
        if (_instance == this) _instance = null;
    }

    /// <summary>Places the loaded period's story points, then loads its information, coin and token points.</summary>
    public void LoadStoryPoints()
    {
        Log.Info("StoryPoints Loading");
        parentContainer = new GameObject(ContainerName);
        var parent = ContentRoot();
        if (parent is not null)
        {
            KARConstants.sceneOffsetTransform = parent;
            parentContainer.Transform.SetParent(parent, false);
        }
        parentContainer.Transform.LocalPosition = Vector3.Zero;
        parentContainer.Transform.LocalRotation = Quaternion.Identity;

        string culture = PlayerSettings.GetString(UserInit.SelectedLanguageKey, string.Empty);
        // Speech points not read yet place no nodes.
        foreach (var point in selectedTimePortal()?.speechPoints ?? new())
        {
            var node = nodeTemplate?.Instantiate(parentContainer.Transform) ?? new GameObject(string.Empty, parentContainer.Transform);
            node.Name = point.documentId ?? string.Empty;
            node.Transform.LocalPosition = point.position?.ToVector3() ?? Vector3.Zero;
            node.Transform.LocalRotation = Quaternion.Identity;
            node.AddComponent<StoryPointCollision>().addresssableKey = NarrationKey(point, culture);
            node.AddComponent<GuideTalkingPointActivity>().activityId = point.documentId;
        }

        Log.Info("wait for orvel and info points");
        try
        {
            InfoPointController.instance?.LoadInfoPoints();
            OrvelPointController.instance?.LoadOrvelInfo();
            ZEBPointController.instance?.LoadZEBInfo();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("Point loading failed: " + e);
        }
    }

    /// <summary>
    /// The point's narration key for <paramref name="culture"/>; without one the "en-US" key, then the first key of the map;
    /// none when the map is empty (the point is placed without narration).
    /// </summary>
    public static string? NarrationKey(SpeechPoint point, string culture)
    {
        var sounds = point.speechPointSound;
        if (sounds is null || sounds.Count == 0) return null;
        if (sounds.TryGetValue(culture, out var key) || sounds.TryGetValue(FallbackCulture, out key)) return key;
        return sounds.Values.First();
    }

    /// <summary>Destroys the story-point container at once, hides the narration controls and ends the narration.</summary>
    public void RemoveStoryPoints()
    {
        if (IsAlive(parentContainer)) DestroyImmediate(parentContainer);
        parentContainer = null;
        GuideUIControlsAuto.instance?.ToggleAudioControls(false);
        StopAudioClip();
    }

    /// <summary>A camera entering a node: the node's narration (unless it is already the current one) and its activity recorded again.</summary>
    public void StoryPointEntered(StoryPointCollision point)
    {
        if (!string.IsNullOrEmpty(point.addresssableKey)) LoadAudioAddressable(point.addresssableKey);
        var activityId = point.GetComponent<GuideTalkingPointActivity>()?.activityId;
        if (string.IsNullOrEmpty(activityId)) return;
        addActivity(activityId, _ => getLatestUserInformation(_ => { }));
    }

    /// <summary>Starts the narration with this content key; the same key as the last request does nothing. Returns at once.</summary>
    public void LoadAudioAddressable(string addressableKey)
    {
        if (string.Equals(addressableKey, currentStoryKey, StringComparison.Ordinal)) return;
        currentStoryKey = addressableKey;
        Task<AudioClip> handle;
        try { handle = loadClip(addressableKey); }
        catch (Exception e) when (e is not OutOfMemoryException) { handle = Task.FromException<AudioClip>(e); }
        audioHandle = handle;
        _ = Loaded(addressableKey, handle);
    }

    private async Task Loaded(string key, Task<AudioClip> handle)
    {
        try { await handle; }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Debug(e.Message); }
        // Only the latest request plays; a later one judges its own load.
        if (!IsAlive(this) || !ReferenceEquals(handle, audioHandle)) return;
        if (!handle.IsCompletedSuccessfully)
        {
            Log.Error("failed to load audio with addressablesKey: " + key);
            // The key is let go, so walking into the point again retries.
            if (currentStoryKey == key) currentStoryKey = string.Empty;
            return;
        }
        Log.Info(key + " loaded");
        if (_playRoutine is not null) StopCoroutine(_playRoutine);
        _playRoutine = StartCoroutine(PlayAudio(handle.Result));
    }

    private IEnumerator PlayAudio(AudioClip clip)
    {
        if (!IsAlive(audioSource)) yield break;
        var source = audioSource;
        source.Clip = clip;
        source.Time = 0f;
        source.Play();
        yield return new WaitUntil(() => source.IsPlaying);
        guideMediaPlayer?.ResumeButtons(true);
        if (_timeRoutine is not null) StopCoroutine(_timeRoutine);
        _timeRoutine = StartCoroutine(NarrationSource.TimeDisplay(source, () => updatingAudioTime, () => guideMediaPlayer));
        GuideUIControlsAuto.instance?.ToggleAudioControls(true);
        yield return new WaitUntil(() => NarrationSource.Completed(source));
        Log.Info(string.Format("audio time {0}", NarrationSource.Fraction(source)));
        guideMediaPlayer?.PauseAudio();
        source.Time = 0f;
        _playRoutine = null;
    }

    /// <summary>Ends the narration: with a clip on the source, moves to 99.9 % of it and pauses; otherwise nothing.</summary>
    public void StopAudioClip() => NarrationSource.Skip(audioSource);

    /// <summary>Plays the narration again from its start; a finished one plays through its play routine again, so its end is kept.</summary>
    public void RestartAudioClip()
    {
        if (PlayAgainIfFinished()) return;
        NarrationSource.Restart(audioSource);
    }

    public void PauseAudioClip()
    {
        if (IsAlive(audioSource)) audioSource.Pause();
    }

    /// <summary>Plays on from the paused position; a finished narration (its play routine over) plays again from its start.</summary>
    public void ResumeAudioClip()
    {
        if (!IsAlive(audioSource) || audioSource.Clip is null) return;
        if (audioSource.IsPlaying) return;
        if (PlayAgainIfFinished()) return;
        float at = audioSource.Time;
        audioSource.UnPause();
        if (audioSource.IsPlaying) return;
        audioSource.Play();
        audioSource.Time = at;
    }

    /// <summary>
    /// With a clip whose play routine has ended, starts the routine again: the clip from its start, the player's playing
    /// state, and at its end the finished state once more. False while a routine runs or without a clip.
    /// </summary>
    private bool PlayAgainIfFinished()
    {
        if (_playRoutine is not null || !IsAlive(audioSource) || audioSource.Clip is not { } clip) return false;
        _playRoutine = StartCoroutine(PlayAudio(clip));
        return true;
    }

    /// <summary>Lets the last narration go: releases it, clears the source and hides the controls. Nothing calls it.</summary>
    public void ReleaseAudioAddressable()
    {
        if (audioHandle is not { IsCompletedSuccessfully: true }) return;
        audioHandle = null;
        if (IsAlive(audioSource)) audioSource.Clip = null;
        GuideUIControlsAuto.instance?.ToggleAudioControls(false);
    }

    private static Transform? ContentRoot()
    {
        if (KARAuto.instance?.worldContainer?.FirstChild is { } first) return first;
        return GameObject.Find(SceneOffsetObjectName)?.Transform;
    }
}
