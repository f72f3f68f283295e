/*
 * Holds one animated property's keyframes in time order and, for a given time, blends the two keys
 * around it.
 */
using System.Numerics;

namespace Kelvro.Engine.UI.Animation;

/// <summary>The keys of one property of one object, found by a child path from the player's object ("" for itself).</summary>
public sealed class ClipTrack
{
    public ClipTrack(string path, ClipProperty property, params ClipKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        Path = path;
        Property = property;
        // The sort copies the keys and keeps the given order for equal times; Evaluate and Length
        // rely on ascending times.
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public string Path { get; }
    public ClipProperty Property { get; }
    public IReadOnlyList<ClipKey> Keys { get; }

    public float Length => Keys[^1].Time;

    /// <summary>
    /// Holds the first or last value outside the keys. Between them the earlier key's ease applies:
    /// with keys at 0 and 0.5, time 0.25 eases the fraction 0.5.
    /// </summary>
    public Vector4 Evaluate(float time)
    {
        if (time <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Count; i++)
        {
            if (time > Keys[i].Time) continue;
            var a = Keys[i - 1];
            var b = Keys[i];
            float span = b.Time - a.Time;
            float t = span <= 0 ? 1 : Easing.Apply(a.Ease, (time - a.Time) / span);
            return Vector4.Lerp(a.Value, b.Value, t);
        }
        return Keys[^1].Value;
    }
}
