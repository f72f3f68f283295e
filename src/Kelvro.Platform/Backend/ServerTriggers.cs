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

    /// <summary>
    /// True when the jobs come from a queue shared by every server instance (<see cref="RunSharedAsync"/>): the
    /// store then queues them inside each client commit, and nothing runs here on a commit.
    /// </summary>
    public bool Shared { get; private set; }

    internal void OnCommitted(IReadOnlyList<WriteOperation> writes)
    {
        if (Shared) return;
        foreach (var key in JobsFor(writes)) Queue(key, () => RunAsync(key));
    }

    /// <summary>The jobs a client commit of <paramref name="writes"/> asks for, each named once, in write order.</summary>
    public static IReadOnlyList<string> JobsFor(IReadOnlyList<WriteOperation> writes)
    {
        var keys = new List<string>();
        void Add(string key)
        {
            if (!keys.Contains(key)) keys.Add(key);
        }
        foreach (var write in writes)
        {
            var s = write.Path.Split('/');
            if (s[0] == "Users" && s.Length == 2 && write.Kind != WriteKind.Delete)
            {
                Add("referral:" + s[1]);
                Add("user:" + s[1]);
            }
            else if (s[0] == "Users" && s.Length == 2)
            {
                Add("forget:" + s[1]);
                Add("user-removed:" + s[1]);
            }
            else if (s[0] == "Users" && s.Length == 4 && s[2] == "Activities")
                Add("user:" + s[1]);
            else if (s[0] == "Users" && s.Length == 4 && s[2] == "AttendanceStatistic" && write.Kind != WriteKind.Delete)
                Add($"attendance:{s[1]}/{s[3]}");
            else if (s[0] == "Users" && s.Length >= 6 && s[2] == "Events" && s[4] == "CollectedItems")
                Add("event:" + s[3]);
            else if (s[0] == "Events" && s.Length >= 4)
                Add("event:" + s[1]);
        }
        return keys;
    }

    /// <summary>Runs the job named <paramref name="key"/> (one of <see cref="JobsFor"/>).</summary>
    public Task RunAsync(string key)
    {
        int colon = key.IndexOf(':');
        var (kind, target) = colon < 0 ? (key, string.Empty) : (key[..colon], key[(colon + 1)..]);
        switch (kind)
        {
            case "referral": return Users.ApplyReferralAsync(target);
            case "user": return Users.RecountAsync(target);
            case "forget": return Erasure.ForgetAsync(target);
            case "user-removed": return Users.RemoveAsync(target);
            case "event": return Events.RecountAsync(target);
            case "attendance" when target.IndexOf('/') is int slash and > 0:
                return Attendance.CheckAsync(target[..slash], target[(slash + 1)..]);
            default: throw new ArgumentException($"No server trigger named {key}", nameof(key));
        }
    }

    /// <summary>
    /// Takes this instance's jobs from the shared queue until <paramref name="cancellationToken"/> ends: the store
    /// queues each client commit's jobs in the commit's transaction, and each job runs on one instance only.
    /// </summary>
    public Task RunSharedAsync(PostgresJobQueue queue, CancellationToken cancellationToken)
    {
        Shared = true;
        queue.Store.CommitJobs = (caller, writes) => caller.IsUnrestricted ? [] : JobsFor(writes);
        return queue.RunAsync(RunAsync, cancellationToken);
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
