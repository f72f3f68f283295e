namespace Kelvro.App.Portals;

/// <summary>Rings of samples and the circular mean of headings, in single precision as the AR components use them.</summary>
public static class HeadingMath
{
    private const float DegreesToRadians = 0.017453292f;
    private const float Pi = 3.1415927f;

    /// <summary>The mean direction of headings in degrees, in [0, 360); 350 and 10 average to 0.</summary>
    public static float CircularMean(IReadOnlyList<float> values)
    {
        float s = 0f, c = 0f;
        foreach (float v in values)
        {
            s += MathF.Sin(v * DegreesToRadians);
            c += MathF.Cos(v * DegreesToRadians);
        }
        int n = values.Count;
        float m = MathF.Atan2(s / n, c / n) / Pi * 180f;
        return m < 0 ? m + 360f : m;
    }

    /// <summary>Appends to a ring of <paramref name="capacity"/> samples, dropping the oldest when full; makes the ring on the first sample.</summary>
    public static void Push<T>(ref List<T>? ring, T value, int capacity)
    {
        ring ??= new List<T>();
        if (ring.Count >= capacity && ring.Count > 0) ring.RemoveAt(0);
        ring.Add(value);
    }
}
