/*
 * Awake turns the index into a state name from the animator's first layer, and Start plays that
 * state. An index outside the list, or no animator, leaves nothing to play.
 */
using Kelvro.Engine.Animation;
using Kelvro.Engine.Core;

namespace Kelvro.App.Guide.Crowd;

/// <summary>Plays clip <see cref="index"/> of its animator's states with the "AnimOffset" the delay gives, when it starts.</summary>
public sealed class AnimationSelector : Behaviour
{
    public const string OffsetParameter = "AnimOffset";

    public int index;
    public float animationDelay;
    public int animationFrameLength = 900;
    public Animator? animator;
    public List<string> clips = new();

    private string? _clipName;

    protected override void Awake()
    {
        animator ??= GameObject.GetComponent<Animator>();
        if (animator?.Controller is { Layers.Count: > 0 } controller) clips = controller.Layers[0].States.Select(s => s.Name).ToList();
        _clipName = index >= 0 && index < clips.Count ? clips[index] : null;
    }

    protected override void Start()
    {
        if (animator is null || _clipName is null) return;
        // Set before Play, so the state starts with its offset in place. A delay of 15 with the
        // default length of 900 gives 15 * (30 / 900) = 0.5.
        animator.SetFloat(OffsetParameter, animationDelay * (30f / animationFrameLength));
        animator.Play(_clipName);
    }
}
