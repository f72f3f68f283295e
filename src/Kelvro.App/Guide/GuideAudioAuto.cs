using System.Collections;
using Kelvro.App.Core;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Platform.Content;

namespace Kelvro.App.Guide;

/// <summary>
/// The guide's voice: its built-in speeches (groups of clips per language: index 0 Turkish, 1 every other language), the
/// narration of a talking point by content key (complete once the voice has stopped beyond 95 % of the clip), the narration
/// player's time display, and the jaw moved by the loudness of the narration. The ambience ducking and the previous-clip
/// step have no caller. Main thread only.
/// </summary>
public sealed class GuideAudioAuto : Behaviour
{
    public const string TurkishCulture = "tr-TR";
    public const int OpeningSpeech = 0;
    public const int UninterruptingSpeech = 2;
    public const int ClosingSpeech = 6;
    public const int JawSamples = 4096;
    public const float JawDegrees = 120f * 0.5f;
    public const string AudioManagerTag = "AudioManager";
    public const float FadeSeconds = 1f;
    public const float SpeechRetrySeconds = 0.1f;

    [ThreadStatic] private static GuideAudioAuto? _instance;

    private readonly float[] _samples = new float[JawSamples];
    private Coroutine? _playRoutine;
    private Coroutine? _timeRoutine;

    public bool isInitilized;
    public AudioSource? audioSource;
    public bool setGuideVolume;
    public AudioManager? audioManager;
    public MixerGroup[] tempMixerGroup = [];
    public Transform? jaw;
    public System.Numerics.Vector3 jawStartingRotation;
    public string? addresssableKey;
    public Task<AudioClip>? audioHandle;
    public GuideMediaPlayer? guideMediaPlayer;
    public GuideAudioList[] _GuideAudioList = [];
    public int choosenLanguage;
    public int whileCount;
    public int audioGroupNumber;
    public bool updatingAudioTime;

    /// <summary>Loads a narration clip by its content key (the period loader's package loader by default).</summary>
    internal Func<string, Task<AudioClip>> loadClip = key =>
        (Portals.LoadArtifactAuto.instance?.packageLoader() ?? throw new InvalidOperationException("No content loader in the scene."))
        .LoadClipAsync(key);

    /// <summary>True while the scene's speech clips are still loading.</summary>
    internal Func<bool> speechLoading = () => false;

    /// <summary>The selected locale's culture name.</summary>
    internal Func<string?> selectedCulture = () => KAppServices.CurrentOrNull?.Locales.SelectedLocale?.Code;

    /// <summary>The scene's voice, found by type on first use and kept while it lives.</summary>
    public static GuideAudioAuto? instance
    {
        get
        {
            if (!IsAlive(_instance)) _instance = FindObjectOfType<GuideAudioAuto>();
            return _instance;
        }
    }

    /// <summary>Per guide tick: takes the voice source over once, then moves the jaw.</summary>
    public void UpdateAudio()
    {
        if (GuideConstants.audioSource is not { } source) return;
        if (!isInitilized)
        {
            audioSource = source;
            jaw = source.Transform;
            jawStartingRotation = jaw.LocalEulerAngles;
            source.SpatialBlend = 0f;
            source.Volume = 1f;
            isInitilized = true;
        }
        MoveJaw();
    }

    private void MoveJaw()
    {
        if (jaw is null || !IsAlive(jaw)) return;
        float z = jawStartingRotation.Z;
        if (GuideConstants.isAudioPlaying && IsAlive(audioSource))
        {
            audioSource.GetOutputData(_samples, 0);
            float sum = 0f;
            foreach (var s in _samples) sum += Math.Abs(s);
            z += sum / _samples.Length * JawDegrees;
        }
        var euler = jaw.LocalEulerAngles;
        jaw.LocalEulerAngles = new System.Numerics.Vector3(euler.X, euler.Y, z);
    }

    /// <summary>Takes the guide's voice and says the opening words (group 0); called when the guide model is ready.</summary>
    public void PlayAudioSource()
    {
        audioSource = GuideConstants.audioSource;
        StartSpeech(OpeningSpeech);
    }

    /// <summary>Plays built-in speech group <paramref name="number"/>; group 2 does not interrupt a clip that plays.</summary>
    public void StartSpeech(int number)
    {
        choosenLanguage = selectedCulture() == TurkishCulture ? 0 : 1;
        if (!IsAlive(audioSource) || (audioSource.IsPlaying && number == UninterruptingSpeech)) return;
        whileCount = 0;
        audioGroupNumber = number;
        // The previous speech's next clip is not played over the new one.
        CancelInvoke(nameof(playRandomSpeech));
        audioSource.Stop();
        playRandomSpeech();
    }

    /// <summary>Plays the next clip of the current speech and calls itself by name once that clip is over.</summary>
    public void playRandomSpeech()
    {
        if (!IsAlive(audioSource)) return;
        if (choosenLanguage >= _GuideAudioList.Length || audioGroupNumber < 0 || audioGroupNumber >= _GuideAudioList[choosenLanguage].audioGroups.Count)
        {
            Log.Error(string.Format("The guide has no speech group {0} for language {1}.", audioGroupNumber, choosenLanguage));
            return;
        }
        var clips = _GuideAudioList[choosenLanguage].audioGroups[audioGroupNumber].audioDatas;
        if (whileCount >= clips.Count) return;
        var clip = clips[whileCount]._audioClip;
        if (clip is null && speechLoading())
        {
            // The scene's clips are still arriving from the content: the speech starts once they are in.
            Invoke(nameof(playRandomSpeech), SpeechRetrySeconds);
            return;
        }
        whileCount++;
        if (clip is null)
        {
            Log.Warning(string.Format("The guide's speech clip {0} of group {1} is not loaded.", clips[whileCount - 1].audioClipId, audioGroupNumber));
            playRandomSpeech();
            return;
        }
        audioSource.Clip = clip;
        audioSource.Time = 0f;
        audioSource.Play();
        Invoke(nameof(playRandomSpeech), clip.Length);
    }

    /// <summary>Narrates a talking point: any narration held is let go, then <paramref name="key"/> is loaded and played.</summary>
    public void SetUpAudioClip(string key)
    {
        if (addresssableKey is not null) ReleaseAudioAddressable();
        addresssableKey = key;
        _ = LoadAudioAddressable();
    }

    /// <summary>Loads the held key; the guide stops walking at once, and a failed load counts as the end of the narration.</summary>
    public async Task LoadAudioAddressable()
    {
        if (addresssableKey is not { } key) return;
        GuideConstants.isAudioPlaying = true;
        Task<AudioClip> handle;
        try { handle = loadClip(key); }
        catch (Exception e) when (e is not OutOfMemoryException) { handle = Task.FromException<AudioClip>(e); }
        audioHandle = handle;
        try { await handle; }
        catch (Exception e) when (e is ContentException or HttpRequestException or IOException or InvalidDataException or InvalidOperationException or OperationCanceledException)
        {
            Log.Debug(e.Message);
        }
        // A newer narration took over while this one loaded.
        if (!IsAlive(this) || !ReferenceEquals(handle, audioHandle)) return;
        if (!handle.IsCompletedSuccessfully)
        {
            Log.Error("failed to load audio with addressablesKey: " + key);
            audioHandle = null;
            addresssableKey = null;
            GuideConstants.isAudioPlaying = false;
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
        CancelInvoke(nameof(playRandomSpeech));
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
        guideMediaPlayer?.ShowTimeUi(false);
        _playRoutine = null;
        ReleaseAudioAddressable();
    }

    /// <summary>Lets the narration go: the clip leaves the source, the key is cleared and the guide may walk again.</summary>
    public void ReleaseAudioAddressable()
    {
        if (audioHandle is not { IsCompletedSuccessfully: true }) return;
        if (_playRoutine is not null) StopCoroutine(_playRoutine);
        _playRoutine = null;
        audioHandle = null;
        if (IsAlive(audioSource)) audioSource.Clip = null;
        addresssableKey = null;
        GuideConstants.isAudioPlaying = false;
    }

    /// <summary>The skip button: to 99.9 % of the clip and paused, so the narration completes.</summary>
    public void StopAudioClip() => NarrationSource.Skip(audioSource);

    /// <summary>The restart button: from the start again.</summary>
    public void RestartAudioClip() => NarrationSource.Restart(audioSource);

    public void PauseAudioClip()
    {
        if (IsAlive(audioSource)) audioSource.Pause();
    }

    public void ResumeAudioClip()
    {
        if (IsAlive(audioSource)) audioSource.UnPause();
    }

    /// <summary>Skips to the talking point before the current one (nothing calls it).</summary>
    public void PreviousAudioClip()
    {
        StopAudioClip();
        if (GetComponent<GuideMovementAuto>() is not { } movement) return;
        movement.currentTalkingPoint -= 2;
        var route = movement.guideRoute;
        int root = movement.currentTalkingPoint - 1;
        if (route is not null && root >= 0 && root < route.ChildCount) movement.currentWaypoint = route.GetChild(root);
        movement.branchIndex = movement.currentTalkingPoint;
        if (GuideManagerAuto.instance?.tourController is { } tour) tour.currentTalkingPoints = movement.currentTalkingPoint - 1;
    }

    /// <summary>Finds the period's ambience player, copies its groups and routes the voice to its guide group (nothing calls it).</summary>
    public void UpdateSoundManager()
    {
        var holder = GameObject.FindWithTag(AudioManagerTag);
        var first = holder?.Components.FirstOrDefault(c => c is not Kelvro.Engine.Core.Transform);
        // Chosen by the class name of the first component; any other keeps the player it had.
        if (first?.GetType().Name is nameof(AudioUrartu) or nameof(AudioByzantine) or nameof(AudioOttoman) or nameof(AudioZuroza))
            audioManager = (AudioManager)first;
        if (audioManager is null) return;
        tempMixerGroup = audioManager.mixerGroups.ToArray();
        if (IsAlive(audioSource)) audioSource.OutputAudioMixerGroup = audioManager.guideMixer;
    }

    /// <summary>Lowers the ambience groups while the voice plays and brings them back when it stops, once per change (nothing calls it).</summary>
    public void SetAudioVolumes()
    {
        if (!IsAlive(audioSource)) return;
        bool speaking = audioSource.IsPlaying;
        if (speaking == setGuideVolume) return;
        setGuideVolume = speaking;
        foreach (var group in tempMixerGroup)
        {
            if (group?.mixerGroup is null || string.IsNullOrEmpty(group.exposedParameter))
            {
                Log.Warning("An ambience mixer group is missing; it is not faded.");
                continue;
            }
            StartCoroutine(StartFade(group.mixerGroup, group.exposedParameter, FadeSeconds, speaking ? group.targetVolume : group.defaultVolume));
        }
    }

    /// <summary>Moves an exposed mixer volume from its value now to <paramref name="targetVolume"/> dB over <paramref name="duration"/> s.</summary>
    public static IEnumerator StartFade(AudioMixerGroup group, string exposedParam, float duration, float targetVolume)
    {
        var mixer = group.Mixer;
        if (!mixer.GetFloat(exposedParam, out float from))
        {
            Log.Warning(string.Format("The mixer has no parameter {0}; it is not faded.", exposedParam));
            yield break;
        }
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += World.Current.Time.DeltaTime;
            mixer.SetFloat(exposedParam, from + (targetVolume - from) * Math.Min(1f, elapsed / duration));
            yield return null;
        }
    }
}
