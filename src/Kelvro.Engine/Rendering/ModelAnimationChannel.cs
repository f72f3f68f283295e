using System.Numerics;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// Keyframes of one node property: ascending <see cref="Times"/> in seconds and one value per time (xyz for translation
/// and scale, a quaternion for rotation), interpolated linearly (rotations spherically) unless <see cref="Step"/>.
/// </summary>
public sealed record ModelAnimationChannel(int Node, AnimationPath Path, float[] Times, Vector4[] Values, bool Step)
{
    public Vector4 Sample(float time)
    {
        if (Times.Length == 0) return Vector4.Zero;
        if (time <= Times[0] || Times.Length == 1) return Values[0];
        int last = Times.Length - 1;
        if (time >= Times[last]) return Values[last];
        int hi = Array.BinarySearch(Times, time);
        if (hi >= 0) return Values[hi];
        hi = ~hi;
        int lo = hi - 1;
        if (Step) return Values[lo];
        float t = (time - Times[lo]) / (Times[hi] - Times[lo]);
        if (Path != AnimationPath.Rotation) return Vector4.Lerp(Values[lo], Values[hi], t);
        var q = Quaternion.Slerp(ToQuaternion(Values[lo]), ToQuaternion(Values[hi]), t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    internal static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
