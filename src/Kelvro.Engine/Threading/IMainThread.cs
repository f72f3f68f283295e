namespace Kelvro.Engine.Threading;

/// <summary>
/// The engine's main thread as seen by services that work elsewhere (database, HTTP, plugins).
/// Anything posted runs on the main thread at the start of the next frame, in posting order.
/// </summary>
public interface IMainThread
{
    /// <summary>Queues work for the main thread. Safe from any thread.</summary>
    void Post(Action action);

    /// <summary>True when called on the thread that runs the frames.</summary>
    bool IsMainThread { get; }
}
