using System.Collections;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;

namespace Kelvro.App.Guide;

/// <summary>
/// The base of the period ambience players: the guide's mixer group, the ambience groups the guide's voice lowers, the
/// pause ranges, and the repeating routines that give the period's sources their sounds at random intervals.
/// Placed on an object tagged "AudioManager" in a period's content or the scene. Main thread only.
/// </summary>
public abstract class AudioManager : Behaviour
{
    public AudioMixerGroup? guideMixer;

    /// <summary>The ambience groups lowered while the guide speaks.</summary>
    public MixerGroup[] mixerGroups = [];

    public float animalMin = 20f;
    public float animalMax = 30f;
    public float teaMin = 5f;
    public float teaMax = 10f;
    public float hookahMin = 3f;
    public float hookahMax = 5f;
    public float washMin = 0.01f;
    public float washMax = 2f;

    /// <summary>Source of the random pitches, clips and waits.</summary>
    internal Random random = new();

    /// <summary>Each pass gives every idle source a random clip and pitch and a start 2–6 s later, then waits [min, max] s.</summary>
    public IEnumerator PlayAudioSourceArrays(AudioSource[] sources, AudioClip[] clips, float minTime, float maxTime)
    {
        if (clips.Length == 0) yield break;
        while (true)
        {
            foreach (var source in sources)
            {
                if (!IsAlive(source) || source.IsPlaying) continue;
                source.Pitch = Range(0.9f, 1.1f);
                source.Clip = clips[random.Next(clips.Length)];
                source.PlayDelayed(Range(2f, 6f));
            }
            yield return new WaitForSeconds(Range(minTime, maxTime));
        }
    }

    /// <summary>Each pass restarts every source's own clip at a random pitch 0.1–3 s later, then waits [animalMin, animalMax] s.</summary>
    public IEnumerator SingleClip(AudioSource[] sources)
    {
        while (true)
        {
            foreach (var source in sources)
            {
                if (!IsAlive(source)) continue;
                source.Pitch = Range(0.85f, 1.15f);
                source.PlayDelayed(Range(0.1f, 3f));
            }
            yield return new WaitForSeconds(Range(animalMin, animalMax));
        }
    }

    /// <summary>Plays the clips in order on one source, each until it stops, then starts over; at least a frame per clip, and nothing without clips.</summary>
    public IEnumerator PlayMusic(AudioSource? source, AudioClip[] clips)
    {
        if (source is null || clips.Length == 0)
        {
            Log.Warning("The period music has no source or no clips.");
            yield break;
        }
        while (IsAlive(source))
        {
            foreach (var clip in clips)
            {
                if (!IsAlive(source)) yield break;
                source.Clip = clip;
                source.Play();
                do yield return null;
                while (IsAlive(source) && source.IsPlaying);
            }
        }
    }

    /// <summary>Each pass plays a random clip when the source is idle, then waits 0.1–1 s.</summary>
    public IEnumerator BlacksmithAudio(AudioSource? source, AudioClip[] clips)
    {
        if (source is null || clips.Length == 0) yield break;
        while (IsAlive(source))
        {
            if (!source.IsPlaying)
            {
                source.Clip = clips[random.Next(clips.Length)];
                source.Play();
            }
            yield return new WaitForSeconds(Range(0.1f, 1f));
        }
    }

    /// <summary>Each pass plays a random clip at a pitch of 0.95–1.05, then waits 0.5–1 s. No period starts it.</summary>
    public IEnumerator StoneAudio(AudioSource? source, AudioClip[] clips)
    {
        if (source is null || clips.Length == 0) yield break;
        while (IsAlive(source))
        {
            source.Pitch = Range(0.95f, 1.05f);
            source.Clip = clips[random.Next(clips.Length)];
            source.Play();
            yield return new WaitForSeconds(Range(0.5f, 1f));
        }
    }

    protected float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
}
