using System.Diagnostics;

namespace Kelvro.Benchmarks;

/// <summary>
/// Each frame's own time, kept in a ring allocated up front (so the memory diagnoser sees nothing of it), for the mean
/// and the 99th percentile of single frames that the per-iteration figures cannot give.
/// </summary>
internal sealed class FrameTimes
{
    private readonly long[] _ticks = new long[1 << 16];
    private long _count;

    public void Add(long startTimestamp) => _ticks[_count++ % _ticks.Length] = Stopwatch.GetTimestamp() - startTimestamp;

    /// <summary>"mean M ms, p99 P ms over N frames" of the frames kept (the last 65,536).</summary>
    public string Describe(string what)
    {
        int n = (int)Math.Min(_count, _ticks.Length);
        if (n == 0) return $"// {what}: no frames";
        var ms = _ticks.Take(n).Select(t => t * 1000.0 / Stopwatch.Frequency).OrderBy(x => x).ToArray();
        double p99 = ms[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)];
        return $"// {what} per frame: mean {ms.Average():0.00} ms, p99 {p99:0.00} ms over {n} frames";
    }
}
