/*
 * Starts eleven looping routines of the base class in Start and holds the sources and clips they
 * work on. Sounds with many sources share one routine per array and differ in the pause between
 * passes. The music, the donkeys and the blacksmith each use a routine with its own rhythm.
 */
using Kelvro.Engine.Audio;

namespace Kelvro.App.Guide;

/// <summary>The Ottoman period's ambience: music, animals, tea, water pipes, washing, the donkeys and the blacksmith.</summary>
public sealed class AudioOttoman : AudioManager
{
    public AudioSource[] horseAudio = [];
    public AudioSource[] donkeyAudio = [];
    public AudioSource[] cowAudio = [];
    public AudioSource[] sheepAudio = [];
    public AudioSource[] catAudio = [];
    public AudioSource[] dogAudio = [];
    public AudioSource[] teaAudio = [];
    public AudioSource[] hookahAudio = [];
    public AudioSource[] washingAudio = [];
    public AudioSource? blacksmithAudio;
    public AudioSource? musicAudio;

    public AudioClip[] horseClips = [];
    public AudioClip[] sheepClips = [];
    public AudioClip[] cowClips = [];
    public AudioClip[] catClips = [];
    public AudioClip[] dogClips = [];
    public AudioClip[] teaClips = [];
    public AudioClip[] hookahClips = [];
    public AudioClip[] washingClips = [];
    public AudioClip[] blacksmithClips = [];
    public AudioClip[] musicClips = [];

    protected override void Start()
    {
        // A missing source or an empty clip array logs a warning and ends the music alone; the
        // routines below that take clips end silently when they get none.
        StartCoroutine(PlayMusic(musicAudio, musicClips));
        StartCoroutine(PlayAudioSourceArrays(horseAudio, horseClips, animalMin, animalMax));
        StartCoroutine(PlayAudioSourceArrays(sheepAudio, sheepClips, animalMin, animalMax));
        StartCoroutine(PlayAudioSourceArrays(cowAudio, cowClips, animalMin, animalMax));
        StartCoroutine(PlayAudioSourceArrays(catAudio, catClips, animalMin, animalMax));
        StartCoroutine(PlayAudioSourceArrays(dogAudio, dogClips, animalMin, animalMax));
        StartCoroutine(PlayAudioSourceArrays(teaAudio, teaClips, teaMin, teaMax));
        StartCoroutine(PlayAudioSourceArrays(hookahAudio, hookahClips, hookahMin, hookahMax));
        // Passes come 0.01 to 2 s apart, so an idle source is soon picked up again, though each
        // new start is itself delayed by 2 to 6 s.
        StartCoroutine(PlayAudioSourceArrays(washingAudio, washingClips, washMin, washMax));
        StartCoroutine(SingleClip(donkeyAudio));
        StartCoroutine(BlacksmithAudio(blacksmithAudio, blacksmithClips));
    }
}
