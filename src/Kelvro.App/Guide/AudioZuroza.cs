using System.Collections;
using Kelvro.App.Portals;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;

namespace Kelvro.App.Guide;

/// <summary>
/// The Zuroza period's ambience. The crowd murmur is the mixer parameter "MumbleVolume": silent from the start, 0 dB from
/// each site entry, silent again after each exit. On entry the animal and activity sounds start on the objects found by
/// their tags, each tag with its own repeating routine; a routine ends once one of its objects is gone (the content was released).
/// Main thread only.
/// </summary>
public sealed class AudioZuroza : AudioManager
{
    public const string MumbleParameter = "MumbleVolume";
    public const float MumbleOnDb = 0f;
    public const float MumbleOffDb = -80f;
    public const string DonkeyTag = "DonkeyAudio";

    /// <summary>Tags of the sound objects, in the order their routines start.</summary>
    public static readonly string[] ArrayTags = ["HorseAudio", "SheepAudio", "CowAudio", "CatAudio", "DogAudio", "TeaAudio", "HookahAudio"];

    public AudioClip[] horseClips = [];
    public AudioClip[] sheepClips = [];
    public AudioClip[] cowClips = [];
    public AudioClip[] catClips = [];
    public AudioClip[] dogClips = [];
    public AudioClip[] teaClips = [];
    public AudioClip[] hookahClips = [];

    /// <summary>The murmur's mixer: the one of the fourth ambience group. A missing group is logged and the murmur left alone.</summary>
    private AudioMixer? Mixer
    {
        get
        {
            if (mixerGroups.Length > 3 && mixerGroups[3]?.mixerGroup?.Mixer is { } mixer) return mixer;
            Log.Warning("The ambience has no fourth mixer group: the crowd murmur is not set.");
            return null;
        }
    }

    protected override void OnEnable()
    {
        KEvents.SiteEntered += UpdateSounds;
        KEvents.SiteExited += TurnMixerOff;
    }

    protected override void OnDisable()
    {
        KEvents.SiteEntered -= UpdateSounds;
        KEvents.SiteExited -= TurnMixerOff;
    }

    protected override void Start() => TurnMixerOff();

    /// <summary>Silences the crowd murmur.</summary>
    public void TurnMixerOff() => SetMumble(MumbleOffDb);

    /// <summary>Brings the murmur up and starts the sounds of the tagged objects of the loaded content.</summary>
    public void UpdateSounds()
    {
        SetMumble(MumbleOnDb);
        AudioClip[][] clips = [horseClips, sheepClips, cowClips, catClips, dogClips, teaClips, hookahClips];
        for (int i = 0; i < ArrayTags.Length; i++)
        {
            var objects = GameObject.FindGameObjectsWithTag(ArrayTags[i]);
            if (objects.Count > 0) StartCoroutine(PlayZurozaArrays(objects.ToArray(), clips[i], animalMin, animalMax));
        }
        var donkeys = GameObject.FindGameObjectsWithTag(DonkeyTag);
        if (donkeys.Count > 0) StartCoroutine(PlayZurozaClip(donkeys.ToArray()));
    }

    /// <summary>Each pass gives every idle source a random clip and pitch and a start 2–6 s later, then waits [min, max] s.</summary>
    public IEnumerator PlayZurozaArrays(GameObject[]? objects, AudioClip[] clips, float minTime, float maxTime)
    {
        if (objects is null || clips.Length == 0) yield break;
        while (true)
        {
            foreach (var obj in objects)
            {
                if (!IsAlive(obj)) yield break;
                var source = obj.GetComponent<AudioSource>();
                if (source is null || source.IsPlaying) continue;
                source.Pitch = Range(0.9f, 1.1f);
                source.Clip = clips[random.Next(clips.Length)];
                source.PlayDelayed(Range(2f, 6f));
            }
            yield return new WaitForSeconds(Range(minTime, maxTime));
        }
    }

    /// <summary>Each pass restarts every source's own clip at a random pitch 0.1–3 s later, then waits [animalMin, animalMax] s.</summary>
    public IEnumerator PlayZurozaClip(GameObject[]? objects)
    {
        if (objects is null) yield break;
        while (true)
        {
            foreach (var obj in objects)
            {
                if (!IsAlive(obj)) yield break;
                var source = obj.GetComponent<AudioSource>();
                if (source is null) continue;
                source.Pitch = Range(0.85f, 1.15f);
                source.PlayDelayed(Range(0.1f, 3f));
            }
            yield return new WaitForSeconds(Range(animalMin, animalMax));
        }
    }

    private void SetMumble(float decibels)
    {
        if (Mixer is { } mixer && !mixer.SetFloat(MumbleParameter, decibels))
            Log.Warning("The ambience mixer has no parameter " + MumbleParameter + ".");
    }
}
