using System.Diagnostics;

namespace Kelvro.Benchmarks;

/// <summary>
/// Each frame's own time and whether a garbage collection ran during it, kept in rings allocated up front (so the memory
/// diagnoser sees nothing of them), for the mean and the 99th percentile of single frames that the per-iteration
/// figures cannot give, and for telling the slow frames that a collection made from those the machine made.
/// </summary>
internal sealed class FrameTimes
{
    private readonly long[] _ticks = new long[1 << 16];
    private readonly bool[] _collected = new bool[1 << 16];
    private long _count;
    private int _collectionsAtStart;

    /// <summary>Starts a frame: returns its start timestamp for <see cref="Add"/>.</summary>
    public long Start()
    {
        _collectionsAtStart = GC.CollectionCount(0);
        return Stopwatch.GetTimestamp();
    }

    public void Add(long startTimestamp)
    {
        long ticks = Stopwatch.GetTimestamp() - startTimestamp;
        int i = (int)(_count++ % _ticks.Length);
        _ticks[i] = ticks;
        _collected[i] = GC.CollectionCount(0) != _collectionsAtStart;
    }

    /// <summary>"N of M frames ran a collection, K of the P at or above the 99th percentile" of one run's frames.</summary>
    public static string Collections(IReadOnlyList<double> milliseconds, IReadOnlyList<bool> collected)
    {
        if (milliseconds.Count == 0) return "no frames";
        var sorted = milliseconds.Order().ToArray();
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(0.99 * sorted.Length) - 1)];
        int slow = 0, slowCollected = 0, all = 0;
        for (int i = 0; i < milliseconds.Count; i++)
        {
            if (collected[i]) all++;
            if (milliseconds[i] < p99) continue;
            slow++;
            if (collected[i]) slowCollected++;
        }
        return $"{all} of {milliseconds.Count} frames ran a garbage collection, {slowCollected} of the {slow} at or above the 99th percentile";
    }

    /// <summary>"mean M ms, p99 P ms over N frames" and the collections of the frames kept (the last 65,536).</summary>
    public string Describe(string what)
    {
        int n = (int)Math.Min(_count, _ticks.Length);
        if (n == 0) return $"// {what}: no frames";
        var frames = _ticks.Take(n).Select(t => t * 1000.0 / Stopwatch.Frequency).ToArray();
        var ms = frames.Order().ToArray();
        double p99 = ms[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)];
        return $"// {what} per frame: mean {ms.Average():0.00} ms, p99 {p99:0.00} ms over {n} frames; {Collections(frames, _collected.Take(n).ToArray())}";
    }
}
