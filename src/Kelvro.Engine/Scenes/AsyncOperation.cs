using Kelvro.Engine.Routines;

namespace Kelvro.Engine.Scenes;

/// <summary>Progress of a load that completes over frames; a routine can yield it to wait.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    private Action<AsyncOperation>? _completed;

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    /// <summary>Set when the operation ended in an error (an unknown scene, a failing builder).</summary>
    public string? Error { get; internal set; }

    public override bool KeepWaiting => !IsDone;

    /// <summary>Raised on the main thread when done; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete(string? error = null)
    {
        Error = error;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }

    /// <summary>An awaitable view of the operation, for async code.</summary>
    public Task AsTask()
    {
        var source = new TaskCompletionSource();
        Completed += op =>
        {
            if (op.Error is null) source.TrySetResult();
            else source.TrySetException(new InvalidOperationException(op.Error));
        };
        return source.Task;
    }
}
