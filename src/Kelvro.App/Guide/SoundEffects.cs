using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;

namespace Kelvro.App.Guide;

/// <summary>
/// The scene's interface sound player: short clips for coins, tokens, sheets and missions, played once on the audio source
/// of its own object over whatever it is playing. The clips are set in the scene. Main thread only.
/// </summary>
public sealed class SoundEffects : Behaviour
{
    // One world per thread (the engine's rule), so the cached player is per thread too.
    [ThreadStatic] private static SoundEffects? _instance;

    private AudioSource? _audioSource;

    public AudioClip? popupOpen;
    public AudioClip? popupClose;
    public AudioClip? coinCollect;
    public AudioClip? stargateIn;
    public AudioClip? missionOpen;
    public AudioClip? missionStart;
    public AudioClip? missionWin;
    public AudioClip? missionLose;

    /// <summary>The scene's player, found by type on first use and kept while it lives; none when the scene has none.</summary>
    public static SoundEffects? instance
    {
        get
        {
            if (!IsAlive(_instance)) _instance = FindObjectOfType<SoundEffects>();
            return _instance;
        }
    }

    protected override void Start() => _audioSource = GameObject.GetComponent<AudioSource>();

    /// <summary>Plays <paramref name="clip"/> once on top of anything playing; nothing without a clip or an audio source.</summary>
    public void PlaySound(AudioClip? clip)
    {
        _audioSource ??= GameObject.GetComponent<AudioSource>();
        if (clip is null || _audioSource is null) return;
        _audioSource.PlayOneShot(clip);
    }
}
