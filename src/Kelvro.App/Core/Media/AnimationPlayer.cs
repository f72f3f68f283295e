using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Animation;

namespace Kelvro.App.Core.Media;

/// <summary>Plays a named clip of its own object's clip player; bound to controls of the scene.</summary>
public sealed class AnimationPlayer : Behaviour
{
    public ClipPlayer? _animator;

    protected override void Start() => _animator = GetComponent<ClipPlayer>();

    public void PlayAnimation(string animationName) => (_animator ?? GetComponent<ClipPlayer>())?.Play(animationName);
}
