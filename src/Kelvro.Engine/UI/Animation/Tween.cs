namespace Kelvro.Engine.UI.Animation;

/// <summary>
/// A running change of one value from a start to an end over a duration, on the world's scaled time (or unscaled).
/// Driven by the <see cref="TweenRunner"/> of the object it animates, so it ends with that object.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private float _elapsed;

    internal Tween(object target, string property, float duration, Action<float> apply)
    {
        Target = target;
        Property = property;
        Duration = MathF.Max(0, duration);
        _apply = apply;
    }

    public object Target { get; }

    /// <summary>What it animates ("position", "scale", "alpha", "color"); a new tween of the same target and property replaces it.</summary>
    public string Property { get; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public bool Unscaled { get; private set; }

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public event Action? Completed;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }

    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }

    public Tween OnComplete(Action action) { Completed += action; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/>, jumps to the end first and raises Completed.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsPlaying) return;
        if (complete) Finish();
        IsPlaying = false;
    }

    /// <summary>Advances by a frame; returns false once finished or killed.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsPlaying) return false;
        _elapsed += Unscaled ? unscaledDelta : scaledDelta;
        float t = _elapsed - Delay;
        if (t < 0) return true;
        if (Duration <= 0 || t >= Duration)
        {
            Finish();
            IsPlaying = false;
            return false;
        }
        _apply(Easing.Apply(Ease, t / Duration));
        return true;
    }

    private void Finish()
    {
        _apply(1f);
        IsComplete = true;
        Completed?.Invoke();
    }
}
