/*
 * Starts five independent looping routines of the base class, one per kind of animal, so each kind
 * keeps its own random rhythm.
 */
using Kelvro.Engine.Audio;

namespace Kelvro.App.Guide;

/// <summary>The Byzantine period's ambience: horses, cows, cats, dogs and the donkeys.</summary>
public sealed class AudioByzantine : AudioManager
{
    public AudioSource[] horseAudio = [];
    public AudioSource[] donkeyAudio = [];
    public AudioSource[] cowAudio = [];
    public AudioSource[] catAudio = [];
    public AudioSource[] dogAudio = [];

    public AudioClip[] horseClips = [];
    public AudioClip[] cowClips = [];
    public AudioClip[] catClips = [];
    public AudioClip[] dogClips = [];

    protected override void Start()
    {
        // An empty clip array ends its routine at once and leaves only that animal silent.
        StartCoroutine(PlayAudioSourceArrays(horseAudio, horseClips, animalMin, animalMax));
        StartCoroutine(PlayAudioSourceArrays(cowAudio, cowClips, animalMin, animalMax));
        StartCoroutine(PlayAudioSourceArrays(catAudio, catClips, animalMin, animalMax));
        StartCoroutine(PlayAudioSourceArrays(dogAudio, dogClips, animalMin, animalMax));
        // No clips are passed, so each donkey source must carry its own; a pass restarts it even
        // while it is sounding.
        StartCoroutine(SingleClip(donkeyAudio));
    }
}
