/*
 * Schedules the murmur once and starts seven looping routines of the base class, which then run
 * independently of it and of each other. The animal arrays pause 20 to 30 s between passes by
 * default, the washing at most 2 s.
 */
using Kelvro.Engine.Audio;

namespace Kelvro.App.Guide;

/// <summary>The Urartian period's ambience: the crowd murmur 3 s after start, animals, washing and the donkeys.</summary>
public sealed class AudioUrartu : AudioManager
{
    public const float MumbleDelay = 3f;

    public AudioSource[] horseAudio = [];
    public AudioSource[] donkeyAudio = [];
    public AudioSource[] sheepAudio = [];
    public AudioSource[] cowAudio = [];
    public AudioSource[] catAudio = [];
    public AudioSource[] dogAudio = [];
    public AudioSource[] washAudio = [];
    public AudioSource? mumbleAudio;

    public AudioClip[] horseClips = [];
    public AudioClip[] sheepClips = [];
    public AudioClip[] cowClips = [];
    public AudioClip[] catClips = [];
    public AudioClip[] dogClips = [];
    public AudioClip[] washClips = [];

    protected override void Start()
    {
        // The murmur plays whatever clip its source holds and is not restarted here; without a
        // source it is skipped.
        mumbleAudio?.PlayDelayed(MumbleDelay);
        StartCoroutine(PlayAudioSourceArrays(horseAudio, horseClips, animalMin, animalMax));
        StartCoroutine(PlayAudioSourceArrays(sheepAudio, sheepClips, animalMin, animalMax));
        StartCoroutine(PlayAudioSourceArrays(cowAudio, cowClips, animalMin, animalMax));
        StartCoroutine(PlayAudioSourceArrays(catAudio, catClips, animalMin, animalMax));
        StartCoroutine(PlayAudioSourceArrays(dogAudio, dogClips, animalMin, animalMax));
        StartCoroutine(PlayAudioSourceArrays(washAudio, washClips, washMin, washMax));
        // Unlike the arrays above, this routine does not skip a source that is still playing, and
        // it sets no clip.
        StartCoroutine(SingleClip(donkeyAudio));
    }
}
