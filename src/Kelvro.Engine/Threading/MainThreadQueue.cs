using System.Collections.Concurrent;
using System.Diagnostics;

namespace Kelvro.Engine.Threading;

/// <summary>
/// Thread-safe queue of work for the main thread, pumped once per frame by the world.
/// Work posted while the pump runs waits for the next frame, so a callback that posts again cannot starve the frame.
/// </summary>
public sealed class MainThreadQueue : IMainThread
{
    private readonly ConcurrentQueue<Action> _queue = new();
    // Waiters sleep on this gate until the queue itself holds work: no separate count that could drift from it.
    private readonly object _gate = new();
    private int _mainThreadId;

    public MainThreadQueue() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int Count => _queue.Count;

    /// <summary>Called by the host when it starts running frames on its thread.</summary>
    public void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
        {
            _queue.Enqueue(action);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Runs what was queued before the call. Exceptions go to <paramref name="onError"/>; the pump goes on.</summary>
    public int Pump(Action<Exception> onError)
    {
        int count = _queue.Count;
        int ran = 0;
        while (ran < count && _queue.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception ex) { onError(ex); }
        }
        return ran;
    }

    /// <summary>
    /// Blocks the calling thread until the queue holds work or the time passes; answers whether it holds work.
    /// Used by the headless host while idle.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        long start = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            while (_queue.IsEmpty)
            {
                var left = timeout - Stopwatch.GetElapsedTime(start);
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return !_queue.IsEmpty;
            }
            return true;
        }
    }
}
