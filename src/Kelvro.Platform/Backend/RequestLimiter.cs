using Kelvro.Engine.Timing;

namespace Kelvro.Platform.Backend;

/// <summary>
/// At most <see cref="Limit"/> requests per key within a sliding <see cref="Window"/> on the backend's clock. Thread-safe;
/// keys whose requests have all left the window are dropped.
/// </summary>
internal sealed class RequestLimiter(IClock clock, int limit, TimeSpan window)
{
    private readonly Dictionary<string, Queue<DateTime>> _recent = new(StringComparer.Ordinal);

    public int Limit { get; } = limit;

    public TimeSpan Window { get; } = window;

    /// <summary>Counts a request of <paramref name="key"/> and answers whether it is within the limit; a refused one is not counted.</summary>
    public bool TryTake(string key)
    {
        var now = clock.UtcNow;
        lock (_recent)
        {
            if (_recent.Count > 10_000) Sweep(now);
            if (!_recent.TryGetValue(key, out var times)) _recent[key] = times = new Queue<DateTime>();
            while (times.Count > 0 && now - times.Peek() >= Window) times.Dequeue();
            if (times.Count >= Limit) return false;
            times.Enqueue(now);
            return true;
        }
    }

    private void Sweep(DateTime now)
    {
        foreach (var (key, times) in _recent.ToList())
        {
            while (times.Count > 0 && now - times.Peek() >= Window) times.Dequeue();
            if (times.Count == 0) _recent.Remove(key);
        }
    }
}
