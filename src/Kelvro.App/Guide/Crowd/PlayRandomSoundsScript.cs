using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;

namespace Kelvro.App.Guide.Crowd;

/// <summary>Puts one of its clips, chosen at random, on its audio source when it starts, without playing it.</summary>
public sealed class PlayRandomSoundsScript : Behaviour
{
    public AudioSource? auS;
    public AudioClip[] audioClipArray = [];

    protected override void Awake() => auS = GameObject.GetComponent<AudioSource>();

    protected override void Start()
    {
        if (auS is null || audioClipArray.Length == 0) return;
        auS.Clip = audioClipArray[Random.Shared.Next(audioClipArray.Length)];
    }
}
