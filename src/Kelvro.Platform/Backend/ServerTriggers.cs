using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Backend;

/// <summary>
/// Recounts what the servers keep from what clients committed (rules in docs/backend.md). Work runs one job at a time
/// off the main thread, each job once however many writes asked for it; <see cref="WhenIdleAsync"/> waits for the queue.
/// A failing job is logged and does not stop the next.
/// </summary>
public sealed class ServerTriggers
{
    private readonly object _gate = new();
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private readonly Logger _log;
    private Task _tail = Task.CompletedTask;

    public ServerTriggers(IDocumentStoreProvider store, IClock clock, Logger log)
    {
        var backendStore = new BackendStore(store);
        _log = log;
        Users = new UserRecount(backendStore, log);
        Events = new EventRecount(backendStore, clock);
        Attendance = new AttendanceRule(backendStore, clock);
        Erasure = new UserErasure(backendStore, Events, log);
    }

    internal UserRecount Users { get; }

    internal EventRecount Events { get; }

    internal AttendanceRule Attendance { get; }

    internal UserErasure Erasure { get; }

    /// <summary>Completes when every job queued so far has run.</summary>
    public Task WhenIdleAsync()
    {
        lock (_gate) return _tail;
    }

    internal void OnCommitted(IReadOnlyList<WriteOperation> writes)
    {
        foreach (var write in writes)
        {
            var s = write.Path.Split('/');
            if (s[0] == "Users" && s.Length == 2 && write.Kind != WriteKind.Delete)
            {
                Queue("referral:" + s[1], () => Users.ApplyReferralAsync(s[1]));
                Queue("user:" + s[1], () => Users.RecountAsync(s[1]));
            }
            else if (s[0] == "Users" && s.Length == 2)
            {
                Queue("forget:" + s[1], () => Erasure.ForgetAsync(s[1]));
                Queue("user-removed:" + s[1], () => Users.RemoveAsync(s[1]));
            }
            else if (s[0] == "Users" && s.Length == 4 && s[2] == "Activities")
                Queue("user:" + s[1], () => Users.RecountAsync(s[1]));
            else if (s[0] == "Users" && s.Length == 4 && s[2] == "AttendanceStatistic" && write.Kind != WriteKind.Delete)
                Queue($"attendance:{s[1]}/{s[3]}", () => Attendance.CheckAsync(s[1], s[3]));
            else if (s[0] == "Users" && s.Length >= 6 && s[2] == "Events" && s[4] == "CollectedItems")
                Queue("event:" + s[3], () => Events.RecountAsync(s[3]));
            else if (s[0] == "Events" && s.Length >= 4)
                Queue("event:" + s[1], () => Events.RecountAsync(s[1]));
        }
    }

    private void Queue(string key, Func<Task> job)
    {
        lock (_gate)
        {
            if (!_pending.Add(key)) return;
            _tail = _tail.ContinueWith(async _ =>
            {
                lock (_gate) _pending.Remove(key);
                try { await job().ConfigureAwait(false); }
                catch (Exception ex) { _log.Error($"Server trigger {key} failed: {ex.Message}"); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }
}
