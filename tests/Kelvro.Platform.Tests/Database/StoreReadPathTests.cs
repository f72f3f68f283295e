/*
 * Shows which reads the store answers while its single worker is busy and which must queue. A
 * listener's callback blocks the worker on purpose; meanwhile the test starts reads and a commit,
 * and looks at which tasks finish. Reads asked before any commit is queued must end at once, while
 * those asked after one must wait and then see its write. The board query has to run once before
 * the worker is held, because that first run makes its index on the worker.
 */
using Kelvro.Engine.Logging;
using Kelvro.Platform.Backend;
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Database;

/// <summary>Which reads wait for the store's worker, and which answer beside it.</summary>
public sealed class StoreReadPathTests : IDisposable
{
    /// <summary>
    /// A generous limit for things that should happen, so a slow machine does not fail the test; it
    /// is spent in full only when something hangs.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets a folder and a store
    /// of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kelvro-store-" + Guid.NewGuid().ToString("N"));
    private readonly SqliteDocumentStore _store;

    public StoreReadPathTests()
    {
        Directory.CreateDirectory(_folder);
        _store = new SqliteDocumentStore(Path.Combine(_folder, "db.sqlite"), null, new Logger(() => DateTime.UnixEpoch));
    }

    /// <summary>
    /// The two documents of event e1 with the most points, highest first.
    /// </summary>
    private static QueryShape Board => new("Scores", [new QueryFilter("event", FilterOperator.EqualTo, "e1")], [new QueryOrder("points", true)], 2);

    /// <summary>
    /// Returns the running task without waiting, so the test can queue a commit behind the held
    /// worker and go on.
    /// </summary>
    private Task Commit(string path, long points) =>
        _store.CommitAsync(DatabaseCaller.Backend, [BackendStore.Set(path, new Dictionary<string, object?> { ["event"] = "e1", ["points"] = points })], CancellationToken.None);

    /// <summary>Whether the task ended within the time (it is not awaited: the test thread stands for a caller that blocks).</summary>
    private static bool Ends(Task task, TimeSpan? within = null) => task.Wait(within ?? Patience);

    /// <summary>
    /// A task that faulted makes Wait throw, so a failed read shows its own error and not "no
    /// answer".
    /// </summary>
    private static T Answer<T>(Task<T> task)
    {
        Assert.True(Ends(task), "no answer");
        return task.Result;
    }

    private sealed class Hold(ManualResetEventSlim release, IDisposable listener) : IDisposable
    {
        public void Dispose()
        {
            // The worker is let go first, so the listener is not disposed while its callback still
            // blocks.
            release.Set();
            listener.Dispose();
        }
    }

    /// <summary>Holds the worker in a listener's first delivery until the answer is disposed.</summary>
    private Hold HoldWorker()
    {
        var entered = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        var listener = _store.ListenDocument(DatabaseCaller.Backend, "Hold/worker", _ =>
        {
            entered.Set();
            // The wait is bounded, so the worker comes free in the end even if the hold is never
            // disposed.
            release.Wait(Patience);
        }, _ => { });
        var hold = new Hold(release, listener);
        // Without this wait the reads could run before the worker is blocked, and would prove
        // nothing.
        Assert.True(entered.Wait(Patience), "the worker never reached the listener");
        return hold;
    }

    [Fact]
    public void Document_reads_and_narrow_queries_answer_while_the_worker_is_busy_but_wait_behind_a_queued_commit()
    {
        for (int i = 0; i < 4; i++) Assert.True(Ends(Commit($"Scores/s{i}", i)));
        // The first query of its shape makes the index, on the worker.
        Answer(_store.QueryAsync(DatabaseCaller.Backend, Board, CancellationToken.None));

        // Declared outside the using block because these tasks can finish only after the hold is
        // disposed, and their results are checked there.
        Task write;
        Task<StoredDocument?> after;
        Task<IReadOnlyList<StoredDocument>> topAfter;
        using (HoldWorker())
        {
            var read = _store.GetAsync(DatabaseCaller.Backend, "Scores/s3", CancellationToken.None);
            var top = _store.QueryAsync(DatabaseCaller.Backend, Board, CancellationToken.None);
            Assert.True(Ends(read) && Ends(top), "a read waited for the busy worker");
            Assert.Equal(3L, Answer(read)!.Fields["points"]);
            Assert.Equal(["Scores/s3", "Scores/s2"], Answer(top).Select(d => d.Path));

            // A commit asked first holds every later read behind it, so each sees it.
            write = Commit("Scores/s9", 99);
            after = _store.GetAsync(DatabaseCaller.Backend, "Scores/s9", CancellationToken.None);
            topAfter = _store.QueryAsync(DatabaseCaller.Backend, Board, CancellationToken.None);
            // The first read gets 200 ms in which to go wrong; by then the other two would have
            // had the same chance, so a glance at them is enough.
            Assert.False(Ends(after, TimeSpan.FromMilliseconds(200)) || topAfter.IsCompleted || write.IsCompleted, "a read went ahead of a queued commit");
        }
        Assert.True(Ends(write));
        Assert.Equal(99L, Answer(after)!.Fields["points"]);
        // With 99 points s9 now leads, and s2 has been pushed out of the top two.
        Assert.Equal(["Scores/s9", "Scores/s3"], Answer(topAfter).Select(d => d.Path));
    }

    public void Dispose()
    {
        // The store must let go of its files before the folder is deleted, since Windows refuses
        // to delete open ones.
        _store.Dispose();
        Directory.Delete(_folder, true);
    }
}
