using Kelvro.Engine.Core;

namespace Kelvro.Engine.UI.Animation;

/// <summary>Runs the tweens of its object each Update; added by the tween methods when needed. Its tweens stop with it.</summary>
public sealed class TweenRunner : Behaviour
{
    private readonly List<Tween> _tweens = new();

    public int Count => _tweens.Count;

    public static TweenRunner For(GameObject go) => go.GetComponent<TweenRunner>() ?? go.AddComponent<TweenRunner>();

    internal Tween Add(Tween tween)
    {
        foreach (var t in _tweens.ToArray())
            if (ReferenceEquals(t.Target, tween.Target) && t.Property == tween.Property) { t.Kill(); _tweens.Remove(t); }
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Stops every tween of this object (optionally jumping each to its end).</summary>
    public void KillAll(bool complete = false)
    {
        foreach (var t in _tweens.ToArray()) t.Kill(complete);
        _tweens.Clear();
    }

    protected internal override void Update()
    {
        if (_tweens.Count == 0) return;
        var time = GameObject.world.Time;
        foreach (var t in _tweens.ToArray())
        {
            bool running;
            try { running = t.Advance(time.DeltaTime, time.UnscaledDeltaTime); }
            catch (Exception ex)
            {
                GameObject.world.Logger.Exception(ex, $"Tween {t.Property} on '{Name}'");
                running = false;
            }
            if (!running) _tweens.Remove(t);
        }
    }

    protected internal override void OnDestroy() => KillAll();
}
