/*
 * Keeps three lists, of routines, delayed calls and awaited delays, and moves them on when the
 * host calls RunCalls and RunRoutines. Starting a routine runs it to its first wait at once;
 * SetWait records that wait, and Ready tests it against the clock in later passes. Stopping or
 * cancelling a routine or call only marks it, and the entry is removed at the end of a pass, so
 * routine and action code may start, stop or schedule others while a list is being walked.
 * Exceptions from that code are logged, so one failure does not hold up the rest.
 */
using System.Collections;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;

namespace Kelvro.Engine.Routines;

/// <summary>Steps the world's routines and delayed calls on the host's clock. Main thread only.</summary>
public sealed class RoutineRunner
{
    // Frame times are sums of doubles; without a little slack a 0.5 s wait could miss the frame that lands on 0.5 s.
    private const double Slack = 1e-7;

    private readonly FrameTime _time;
    private readonly Logger _log;
    private readonly List<Coroutine> _routines = new();
    private readonly List<ScheduledCall> _calls = new();
    /// <summary>
    /// Due is measured on the clock that Realtime selects; Frame is the frame in which the wait was
    /// made.
    /// </summary>
    private readonly List<(TaskCompletionSource Source, double Due, bool Realtime, int Frame, CancellationTokenRegistration Registration)> _delays = new();

    internal RoutineRunner(FrameTime time, Logger log)
    {
        _time = time;
        _log = log;
    }

    /// <summary>
    /// Finished routines stay listed until the next sweep, so they are filtered out here.
    /// </summary>
    public int RunningCount => _routines.Count(r => !r.IsDone);

    public int PendingCallCount => _calls.Count(c => !c.Cancelled);

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var coroutine = new Coroutine(owner);
        if (owner.destroyed || !owner.IsActiveAndEnabled)
        {
            _log.Warning($"Routine not started: '{owner.Name}' ({owner.GetType().Name}) is inactive or disabled.");
            coroutine.IsDone = true;
            return coroutine;
        }
        // Listed before its first step, so a StopAll made from inside that step finds it. The step
        // runs before the caller receives the handle, and a routine that never waits comes back
        // already done.
        coroutine.stack.Push(routine);
        _routines.Add(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    internal void Stop(Coroutine? coroutine)
    {
        if (coroutine is null) return;
        coroutine.IsDone = true;
        coroutine.stack.Clear();
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) Stop(r);
    }

    /// <summary>
    /// Due times use scaled time. A negative delay counts as 0, and a repeat of 0 or less makes the
    /// call run once.
    /// </summary>
    internal ScheduledCall Schedule(Behaviour owner, Action action, string? name, float delay, float repeat)
    {
        var call = new ScheduledCall(owner, action, name, _time.TimeAsDouble + Math.Max(0f, delay), Math.Max(0f, repeat));
        _calls.Add(call);
        return call;
    }

    internal void CancelCalls(Behaviour owner, string? name)
    {
        foreach (var c in _calls)
            if (ReferenceEquals(c.Owner, owner) && (name is null || c.Name == name)) c.Cancel();
    }

    internal bool HasCalls(Behaviour owner, string? name) =>
        _calls.Any(c => !c.Cancelled && ReferenceEquals(c.Owner, owner) && (name is null || c.Name == name));

    internal Task Delay(float seconds, bool realtime, CancellationToken cancellation, bool nextFrame = false)
    {
        if (cancellation.IsCancellationRequested) return Task.FromCanceled(cancellation);
        var source = new TaskCompletionSource();
        // Cancelling completes the task straight away; its entry stays in the list until the next
        // RunDelays drops it.
        var registration = cancellation.CanBeCanceled ? cancellation.Register(() => source.TrySetCanceled(cancellation)) : default;
        double now = realtime ? _time.UnscaledTimeAsDouble : _time.TimeAsDouble;
        // Negative infinity makes any time late enough, leaving the frame check alone to decide.
        _delays.Add((source, nextFrame ? double.NegativeInfinity : now + Math.Max(0f, seconds), realtime, _time.FrameCount, registration));
        return source.Task;
    }

    private void RunDelays()
    {
        if (_delays.Count == 0) return;
        var due = new List<TaskCompletionSource>();
        for (int i = _delays.Count - 1; i >= 0; i--)
        {
            var d = _delays[i];
            double now = d.Realtime ? _time.UnscaledTimeAsDouble : _time.TimeAsDouble;
            // The frame test makes even a wait of 0 seconds last until a later frame.
            bool done = d.Source.Task.IsCompleted || (_time.FrameCount > d.Frame && now + Slack >= d.Due);
            if (!done) continue;
            _delays.RemoveAt(i);
            d.Registration.Dispose();
            due.Add(d.Source);
        }
        // Complete in the order the waits were made; continuations on the main thread run here, inline.
        for (int i = due.Count - 1; i >= 0; i--) due[i].TrySetResult();
    }

    /// <summary>Runs the delayed calls that are due. A repeating call runs at most once a frame.</summary>
    internal void RunCalls()
    {
        RunDelays();
        // The count is taken once, so a call scheduled by an action waits for the next RunCalls,
        // even with no delay.
        int count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            var call = _calls[i];
            if (call.Cancelled) continue;
            // Only destruction drops a call; an inactive or disabled owner still gets it.
            if (call.Owner.destroyed) { call.Cancel(); continue; }
            if (_time.TimeAsDouble + Slack < call.DueTime) continue;
            // Settled before the action runs, so an action that throws still repeats, and a single
            // call no longer shows up in HasCalls during its own action. Stepping from the old due
            // time keeps the rhythm: due at 1.0 with a repeat of 0.5, a call run at 1.2 is next
            // due at 1.5, not 1.7.
            if (call.RepeatSeconds > 0) call.DueTime += call.RepeatSeconds;
            else call.Cancel();
            try { call.Action(); }
            catch (Exception ex) { _log.Exception(Unwrap(ex), $"Delayed call {call.Name ?? "action"} of '{call.Owner.Name}' ({call.Owner.GetType().Name})"); }
        }
        _calls.RemoveAll(c => c.Cancelled);
    }

    /// <summary>Resumes the routines whose wait is over. <paramref name="endOfFrame"/> selects the end-of-frame waiters.</summary>
    internal void RunRoutines(bool endOfFrame, bool fixedStepRan)
    {
        // Routines started during this pass have already taken their first step and are left for a
        // later pass.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || !Ready(r, endOfFrame, fixedStepRan)) continue;
            Advance(r);
        }
        if (!endOfFrame) _routines.RemoveAll(r => r.IsDone);
    }

    /// <summary>
    /// The owner's state is not looked at here, so ending an owner's routines relies on StopAll. A
    /// waited-for routine counts as over when it was stopped or threw, too.
    /// </summary>
    private bool Ready(Coroutine r, bool endOfFrame, bool fixedStepRan)
    {
        if (r.wait == Coroutine.WaitKind.EndOfFrame) return endOfFrame;
        if (endOfFrame) return false;
        return r.wait switch
        {
            Coroutine.WaitKind.None => true,
            Coroutine.WaitKind.NextFrame => _time.FrameCount > r.yieldFrame,
            Coroutine.WaitKind.Seconds => _time.TimeAsDouble + Slack >= r.resumeAt,
            Coroutine.WaitKind.RealSeconds => _time.UnscaledTimeAsDouble + Slack >= r.resumeAt,
            Coroutine.WaitKind.FixedUpdate => fixedStepRan && _time.FrameCount > r.yieldFrame,
            Coroutine.WaitKind.Routine => ((Coroutine)r.waitObject!).IsDone,
            Coroutine.WaitKind.Custom => !KeepWaiting(r),
            _ => true,
        };
    }

    private bool KeepWaiting(Coroutine r)
    {
        try { return ((CustomYieldInstruction)r.waitObject!).KeepWaiting; }
        catch (Exception ex)
        {
            _log.Exception(ex, $"Routine wait condition of '{r.Owner?.Name}'");
            Stop(r);
            // Reports still waiting, so the caller does not advance the routine just stopped.
            return true;
        }
    }

    /// <summary>
    /// Steps the innermost iterator until something has to be waited for. A finished nested
    /// iterator is popped and its parent goes on in the same pass, without losing a frame.
    /// </summary>
    private void Advance(Coroutine r)
    {
        while (!r.IsDone && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                _log.Exception(Unwrap(ex), $"Routine of '{r.Owner?.Name}' ({r.Owner?.GetType().Name})");
                Stop(r);
                return;
            }
            // The step may have stopped its own routine, which empties the stack; popping it below
            // would then throw.
            if (r.IsDone) return;
            if (!more)
            {
                r.stack.Pop();
                continue;
            }
            if (SetWait(r, top.Current)) return;
        }
        r.IsDone = true;
    }

    /// <summary>Records what the routine waits on; false when it should go on at once (a nested iterator was pushed).</summary>
    private bool SetWait(Coroutine r, object? current)
    {
        r.waitObject = null;
        r.yieldFrame = _time.FrameCount;
        switch (current)
        {
            case null:
                r.wait = Coroutine.WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                r.wait = Coroutine.WaitKind.Seconds;
                r.resumeAt = _time.TimeAsDouble + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                r.wait = Coroutine.WaitKind.RealSeconds;
                r.resumeAt = _time.UnscaledTimeAsDouble + w.Seconds;
                return true;
            case WaitForEndOfFrame:
                r.wait = Coroutine.WaitKind.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                r.wait = Coroutine.WaitKind.FixedUpdate;
                return true;
            case CustomYieldInstruction:
                r.wait = Coroutine.WaitKind.Custom;
                r.waitObject = current;
                return true;
            case Task task:
                r.wait = Coroutine.WaitKind.Custom;
                r.waitObject = new WaitForTask(task);
                return true;
            case Coroutine other:
                r.wait = Coroutine.WaitKind.Routine;
                r.waitObject = other;
                return true;
            case IEnumerator nested:
                r.stack.Push(nested);
                return false;
            default:
                // An unrecognised value, such as a yielded number, waits one frame like null.
                r.wait = Coroutine.WaitKind.NextFrame;
                return true;
        }
    }

    /// <summary>
    /// Calls made through reflection wrap the real exception; logging the inner one shows the
    /// actual cause.
    /// </summary>
    private static Exception Unwrap(Exception ex) =>
        ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex;
}
