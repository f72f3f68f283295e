using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;

namespace Kelvro.App.Guide.Crowd;

/// <summary>Plays its audio source when an animation event calls <see cref="PlayerSounds"/>.</summary>
public sealed class PlayerAnimationSounds : Behaviour
{
    private AudioSource? _source;

    protected override void Start() => _source = GameObject.GetComponent<AudioSource>();

    public void PlayerSounds() => _source?.Play();
}
