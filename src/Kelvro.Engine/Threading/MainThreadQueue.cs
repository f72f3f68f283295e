using System.Collections.Concurrent;

namespace Kelvro.Engine.Threading;

/// <summary>
/// Thread-safe queue of work for the main thread, pumped once per frame by the world.
/// Work posted while the pump runs waits for the next frame, so a callback that posts again cannot starve the frame.
/// </summary>
public sealed class MainThreadQueue : IMainThread
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly SemaphoreSlim _signal = new(0);
    private int _mainThreadId;

    public MainThreadQueue() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int Count => _queue.Count;

    /// <summary>Called by the host when it starts running frames on its thread.</summary>
    public void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
        _signal.Release();
    }

    /// <summary>Runs what was queued before the call. Exceptions go to <paramref name="onError"/>; the pump goes on.</summary>
    public int Pump(Action<Exception> onError)
    {
        int count = _queue.Count;
        int ran = 0;
        while (ran < count && _queue.TryDequeue(out var action))
        {
            _signal.Wait(0);
            ran++;
            try { action(); }
            catch (Exception ex) { onError(ex); }
        }
        return ran;
    }

    /// <summary>Blocks the calling thread until something is posted or the time passes. Used by the headless host while idle.</summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!_queue.IsEmpty) return true;
        if (_signal.Wait(timeout))
        {
            _signal.Release();
            return true;
        }
        return false;
    }
}
