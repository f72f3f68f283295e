/*
 * Exercises PostgresJobQueue with real stores, mostly two of them on one test database standing
 * for two server instances. Jobs are rows in the jobs table: EnqueueAsync adds keys, ClaimAsync
 * leases one job to a worker, and CompleteAsync removes it if the claim still holds. RunAsync
 * drives the same cycle around a handler until its token is cancelled. The tests therefore start
 * runners, wait for the table to empty, cancel, and only then await the runners and check what
 * ran.
 */
using System.Collections.Concurrent;
using Kelvro.Platform.Backend;
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Database;

/// <summary>The backend's jobs shared by server instances: each runs once, one key at a time, again after a dead claim.</summary>
[Collection(SharedQueueCollection.Name)]
public sealed class PostgresJobQueueTests
{
    /// <summary>
    /// Blocks the test thread for at most two minutes, so a stuck queue ends in a TimeoutException
    /// instead of hanging the run. GetAwaiter().GetResult() rethrows the task's own exception, not
    /// an AggregateException.
    /// </summary>
    private static T Wait<T>(Task<T> task) => task.WaitAsync(TimeSpan.FromMinutes(2)).GetAwaiter().GetResult();

    private static void Wait(Task task) => task.WaitAsync(TimeSpan.FromMinutes(2)).GetAwaiter().GetResult();

    // The jobs still in the table, with their claims, for the message of a queue that did not drain.
    private static string Left(TestDatabase db)
    {
        using var connection = new Npgsql.NpgsqlConnection(db.ConnectionString);
        connection.Open();
        // The difference is the time left on the lease, negative once it has ended. It is cast to
        // text so that it can be read as a string, and it is null for a job without a claim.
        using var command = new Npgsql.NpgsqlCommand("SELECT key, claimed_by, (claimed_until - clock_timestamp())::text, attempts FROM jobs ORDER BY id", connection);
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
            rows.Add($"{reader.GetString(0)} claimed by {(reader.IsDBNull(1) ? "none" : reader.GetString(1))} for {(reader.IsDBNull(2) ? "-" : reader.GetString(2))}, attempt {reader.GetInt32(3)}");
        return string.Join(", ", rows);
    }

    [Fact]
    public void Two_instances_draining_one_queue_run_every_job_exactly_once()
    {
        using var db = new TestDatabase(kind: StoreKind.Postgres);
        using var other = (PostgresDocumentStore)db.OpenSecondStore();
        var queues = new[]
        {
            new PostgresJobQueue((PostgresDocumentStore)db.Store, "a", db.Host.World.Logger),
            new PostgresJobQueue(other, "b", db.Host.World.Logger),
        };
        var keys = Enumerable.Range(0, 300).Select(i => "event:e" + i).ToList();
        Wait(queues[0].EnqueueAsync(keys));
        // The first 50 keys are asked for again through the other instance before any runner
        // starts. They are still waiting, so they must not become new jobs: 300 runs are expected,
        // not 350.
        Wait(queues[1].EnqueueAsync(keys.Take(50).ToList()));
        var ran = new ConcurrentQueue<(string Key, string Worker)>();
        using var stop = new CancellationTokenSource();
        var runners = queues.Select(q => q.RunAsync(async key =>
        {
            ran.Enqueue((key, q.Worker));
            await Task.Yield();
        }, stop.Token)).ToArray();
        // The cheap check on ran comes first, so the table is counted only once enough handlers
        // have started. The count must then reach zero too, since a job's row outlives the start
        // of its handler.
        bool drained = SpinWait.SpinUntil(() => ran.Count >= keys.Count && Wait(queues[0].CountAsync()) == 0, TimeSpan.FromMinutes(2));
        // Read before the runners are cancelled, so that the message shows the claims as they
        // stood when the wait gave up.
        var left = drained ? string.Empty : Left(db);
        stop.Cancel();
        Assert.True(drained, $"{ran.Count} of {keys.Count} jobs ran; left: {left}; " +
            string.Join("; ", db.Host.Capture.AtLeast(Kelvro.Engine.Logging.LogLevel.Warning).Select(e => e.Message)));
        Wait(Task.WhenAll(runners));

        // Comparing both sorted lists in full catches a lost job as well as a job run twice: a
        // second run of one key would make 301 entries.
        Assert.Equal(keys.Order(StringComparer.Ordinal), ran.Select(r => r.Key).Order(StringComparer.Ordinal));
        Assert.Equal(0L, Wait(queues[0].CountAsync()));
    }

    [Fact]
    public void A_job_whose_removal_fails_for_a_moment_is_removed_once_the_server_answers_and_runs_only_once()
    {
        using var db = new TestDatabase(kind: StoreKind.Postgres);
        // This instance's statements give up after a second, as a crowded server or pool makes them.
        var impatient = new Npgsql.NpgsqlConnectionStringBuilder(db.ConnectionString) { CommandTimeout = 1 }.ToString();
        // Only this store has the one-second command timeout. The locking session below uses the
        // test database's own connection string, so its statements are not cut short.
        using var store = new PostgresDocumentStore(impatient, null, db.Host.World.Logger, TimeSpan.FromMilliseconds(200));
        var queue = new PostgresJobQueue(store, "a", db.Host.World.Logger);
        Wait(queue.EnqueueAsync(["event:e1"]));
        var ran = new ConcurrentQueue<string>();
        // Stays null until the first run and so tells a first run from a repeated one.
        Task? holding = null;
        using var stop = new CancellationTokenSource();
        var runner = queue.RunAsync(async key =>
        {
            ran.Enqueue(key);
            // A repeated run returns at once: it has already been recorded in ran, where the final
            // check would find it.
            if (holding is not null) return;
            // While the job runs another session locks its row for a few seconds: the removal that follows waits and times out.
            var locked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // The lock is held by a separate task that the handler does not wait out. The handler
            // awaits only the signal that the row is locked and then returns, so the queue tries
            // to remove the job while the lock is still in place.
            holding = Task.Run(async () =>
            {
                await using var connection = new Npgsql.NpgsqlConnection(db.ConnectionString);
                await connection.OpenAsync();
                await using var tx = await connection.BeginTransactionAsync();
                await using (var lockRow = new Npgsql.NpgsqlCommand("SELECT id FROM jobs WHERE key = 'event:e1' FOR UPDATE", connection, tx))
                    await lockRow.ExecuteScalarAsync();
                locked.SetResult();
                // Three seconds outlast the one-second command timeout, so at least the first
                // removal fails before the commit lets the row go.
                await Task.Delay(TimeSpan.FromSeconds(3));
                await tx.CommitAsync();
            });
            await locked.Task;
        }, stop.Token);
        bool drained = SpinWait.SpinUntil(() => holding?.IsCompleted == true && Wait(queue.CountAsync()) == 0, TimeSpan.FromMinutes(1));
        // Past the retry delay of a job given back as failed, which would have run it again.
        Thread.Sleep(TimeSpan.FromSeconds(3));
        stop.Cancel();
        Wait(runner);
        Wait(holding!);

        Assert.True(drained, $"{Wait(queue.CountAsync())} job(s) left after {ran.Count} run(s)");
        Assert.Equal(["event:e1"], ran);
        // The two log checks separate the cases: the failed removal must be logged as such, while
        // the job itself, whose handler succeeded, must not be logged as a failed trigger.
        Assert.True(db.Host.Capture.Contains("removing job event:e1 failed"), db.Host.Capture.AllText());
        Assert.False(db.Host.Capture.Contains("Server trigger event:e1 failed"), "a job that ran is not reported as failed");
    }

    [Fact]
    public void A_key_asked_for_while_it_runs_waits_for_the_run_and_a_dead_claim_is_taken_again_after_its_lease()
    {
        using var db = new TestDatabase(kind: StoreKind.Postgres);
        using var other = (PostgresDocumentStore)db.OpenSecondStore();
        // Only a gets the short lease of 400 ms. It claims through ClaimAsync without a runner, so
        // nothing renews the claim and it can run out.
        var a = new PostgresJobQueue((PostgresDocumentStore)db.Store, "a", db.Host.World.Logger, TimeSpan.FromMilliseconds(400));
        var b = new PostgresJobQueue(other, "b", db.Host.World.Logger);

        Wait(a.EnqueueAsync(["event:e1"]));
        // The key is already waiting and unclaimed, so asking again adds nothing and the count
        // stays at 1.
        Wait(a.EnqueueAsync(["event:e1"]));
        Assert.Equal(1L, Wait(a.CountAsync()));
        var first = Wait(a.ClaimAsync());
        Assert.Equal("event:e1", first?.Key);
        // Now the key is claimed, so this request must not be folded into the running job: it
        // becomes a second job. b gets nothing yet, because one key never runs twice at the same
        // time.
        Wait(b.EnqueueAsync(["event:e1"]));
        Assert.Null(Wait(b.ClaimAsync()));

        // a dies holding its claim: once the lease ends, b takes the job, and a's late completion removes nothing.
        Thread.Sleep(600);
        var retaken = Wait(b.ClaimAsync());
        // The same id shows that b took over the abandoned job itself and not the second one
        // queued for the key.
        Assert.Equal(first!.Id, retaken?.Id);
        Assert.False(Wait(a.CompleteAsync(first)));
        // The second job is still held back, now by b's own claim on the key; completing the first
        // one releases it.
        Assert.Null(Wait(b.ClaimAsync()));
        Assert.True(Wait(b.CompleteAsync(retaken!)));
        var second = Wait(b.ClaimAsync());
        Assert.Equal("event:e1", second?.Key);
        Assert.True(Wait(b.CompleteAsync(second!)));
        Assert.Equal(0L, Wait(a.CountAsync()));
    }

    [Fact]
    public void A_job_running_longer_than_its_lease_keeps_its_claim_while_its_runner_lives()
    {
        using var db = new TestDatabase(kind: StoreKind.Postgres);
        using var other = (PostgresDocumentStore)db.OpenSecondStore();
        var a = new PostgresJobQueue((PostgresDocumentStore)db.Store, "a", db.Host.World.Logger, TimeSpan.FromMilliseconds(600));
        var b = new PostgresJobQueue(other, "b", db.Host.World.Logger, TimeSpan.FromMilliseconds(600));
        Wait(a.EnqueueAsync(["event:e1"]));
        // Continuations run asynchronously so that setting a result does not run the waiting code
        // inline: release.SetResult() would otherwise carry on the runner's work on the test
        // thread.
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var runs = new ConcurrentQueue<string>();
        using var stop = new CancellationTokenSource();
        var running = a.RunAsync(async key =>
        {
            runs.Enqueue(key);
            // TrySetResult does not throw when called again, so a wrong second run would show up
            // in runs instead of as a handler failure.
            started.TrySetResult();
            await release.Task;
        }, stop.Token);
        Wait(started.Task);

        // Three leases long, the job stays a's: b finds nothing to claim.
        for (int i = 0; i < 6; i++)
        {
            // Six waits of 300 ms make 1800 ms, three times the 600 ms lease. b can only keep
            // finding nothing if a's runner renews its claim meanwhile.
            Thread.Sleep(300);
            Assert.Null(Wait(b.ClaimAsync()));
        }
        release.SetResult();
        Assert.True(SpinWait.SpinUntil(() => Wait(a.CountAsync()) == 0, TimeSpan.FromMinutes(1)));
        stop.Cancel();
        Wait(running);
        Assert.Single(runs);
    }

    [Fact]
    public void Client_commits_on_either_instance_queue_their_recounts_in_the_commit_and_one_instance_runs_each()
    {
        using var db = new TestDatabase(kind: StoreKind.Postgres);
        using var other = (PostgresDocumentStore)db.OpenSecondStore();
        var clock = new Kelvro.Engine.Timing.VirtualClock(new DateTime(2026, 12, 26, 9, 0, 0, DateTimeKind.Utc));
        var stores = new[] { (PostgresDocumentStore)db.Store, other };
        // Each instance has its own triggers, queue and client-facing store over its own
        // connection to the shared database; only the database links them.
        var instances = stores.Select((s, i) =>
        {
            var triggers = new ServerTriggers(s, clock, db.Host.World.Logger);
            return (Triggers: triggers, Client: new TriggeringDocumentStore(s, triggers), Queue: new PostgresJobQueue(s, "i" + i, db.Host.World.Logger));
        }).ToArray();
        using var stop = new CancellationTokenSource();
        var runners = instances.Select(x => x.Triggers.RunSharedAsync(x.Queue, stop.Token)).ToArray();
        // These commits go straight to the store and not through TriggeringDocumentStore, so they
        // set up data without queuing any job, which the count of zero below confirms. c2 sets a
        // reward of 3 and c1 none; the total of 4 expected at the end leaves 1 for the rest.
        Wait(stores[0].CommitAsync(DatabaseCaller.Backend, [BackendStore.Set("TimePortals/p1", new Dictionary<string, object?> { ["status"] = true, ["UIOrder"] = 1L })], CancellationToken.None));
        Wait(stores[0].CommitAsync(DatabaseCaller.Backend, [BackendStore.Set("TimePortals/p1/orvelPoints/c1", new Dictionary<string, object?> { ["status"] = true })], CancellationToken.None));
        Wait(stores[0].CommitAsync(DatabaseCaller.Backend, [BackendStore.Set("TimePortals/p1/orvelPoints/c2", new Dictionary<string, object?> { ["status"] = true, ["orvelReward"] = 3L })], CancellationToken.None));
        Wait(stores[0].CommitAsync(DatabaseCaller.Backend, [BackendStore.Set("Users/u1", new Dictionary<string, object?> { ["username"] = "ada", ["orvelCoins"] = 0L })], CancellationToken.None));
        Assert.Equal(0L, Wait(instances[0].Queue.CountAsync()));

        for (int i = 0; i < 2; i++)
        {
            var activity = BackendStore.Merge($"Users/u1/Activities/c{i + 1}", new Dictionary<string, object?>
            {
                ["activityId"] = $"c{i + 1}", ["type"] = 2L, ["experienceType"] = "",
                ["timestamp"] = new DateTime(2026, 12, 26, 9, 0, 0, DateTimeKind.Utc),
            });
            // The first activity is committed through instance 0 and the second through instance
            // 1, so both client paths put jobs into the one queue.
            Wait(instances[i].Client.CommitAsync(DatabaseCaller.User("u1"), [activity], CancellationToken.None));
            Assert.False(instances[0].Triggers.WhenIdleAsync().IsFaulted);
        }
        // An empty queue alone could be seen too early, so the balance must match as well. If the
        // wait runs out, the assertion below fails and shows the actual balance.
        SpinWait.SpinUntil(() => Wait(instances[0].Queue.CountAsync()) == 0 &&
            Wait(stores[1].GetAsync(DatabaseCaller.Backend, "Users/u1", CancellationToken.None))?.Fields["orvelCoins"] is 4L, TimeSpan.FromMinutes(2));
        stop.Cancel();
        Wait(Task.WhenAll(runners));
        Assert.Equal(4L, Wait(stores[1].GetAsync(DatabaseCaller.Backend, "Users/u1", CancellationToken.None))!.Fields["orvelCoins"]);
    }
}
