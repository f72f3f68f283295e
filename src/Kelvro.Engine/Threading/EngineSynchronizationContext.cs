namespace Kelvro.Engine.Threading;

/// <summary>
/// Makes <c>await</c> resume on the main thread: continuations are posted to the world's queue and run at the next pump.
/// Once its world is gone nothing pumps that queue, so a closed context hands work to the context it replaced instead.
/// </summary>
public sealed class EngineSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;
    private volatile bool _closed;
    private SynchronizationContext? _after;

    public EngineSynchronizationContext(MainThreadQueue queue) => _queue = queue;

    /// <summary>Whether the world is gone and work goes to <see cref="Resolve"/> of the context it replaced.</summary>
    public bool IsClosed => _closed;

    /// <summary>Sends all later work to <paramref name="after"/> (the thread pool when null): the queue is not pumped any more.</summary>
    internal void Close(SynchronizationContext? after)
    {
        _after = after;
        _closed = true;
    }

    /// <summary>The first context of the chain that still runs work: closed engine contexts are skipped.</summary>
    public static SynchronizationContext? Resolve(SynchronizationContext? context)
    {
        while (context is EngineSynchronizationContext { IsClosed: true } closed) context = closed._after;
        return context;
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        if (!_closed)
        {
            _queue.Post(() => d(state));
            return;
        }
        if (Resolve(_after) is { } after) after.Post(d, state);
        else ThreadPool.QueueUserWorkItem(s => d(s), state, preferLocal: false);
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (_queue.IsMainThread || _closed)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        _queue.Post(() =>
        {
            try { d(state); }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        });
        done.Wait();
        if (error is not null) throw new InvalidOperationException("Send callback failed on the main thread.", error);
    }

    public override SynchronizationContext CreateCopy() => this;
}
