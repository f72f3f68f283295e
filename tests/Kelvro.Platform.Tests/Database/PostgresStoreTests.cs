/*
 * Covers behaviour particular to PostgresDocumentStore: the index its leaderboard query uses,
 * equal answers to the embedded store for values of mixed kinds, and recovery of listeners and
 * writes after lost connections or a server restart. It also checks that access limits hold when
 * two stores commit at once. Most tests write through one store and observe through a query, a
 * listener or a second store on the same database. The restart test alone starts a PostgreSQL
 * cluster of its own, because it has to stop the server.
 */
using Kelvro.Platform.Database;
using Npgsql;

namespace Kelvro.Platform.Tests.Database;

/// <summary>What only the shared store has: its SQL plans, its answers where SQL and memory meet, its notifications.</summary>
public sealed class PostgresStoreTests
{
    private static WriteOperation Set(string path, Dictionary<string, object?> fields) =>
        new(WriteKind.Set, path, fields, WritePrecondition.None);

    /// <summary>
    /// Refreshes the planner's statistics at once. Without this the plan could depend on whether
    /// the server had already analysed the freshly filled table by itself.
    /// </summary>
    private static void Analyze(TestDatabase db)
    {
        using var connection = new NpgsqlConnection(db.ConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand("ANALYZE documents", connection);
        command.ExecuteNonQuery();
    }

    [Fact]
    public void The_leaderboard_query_is_an_index_range_scan_that_answers_as_memory_would()
    {
        using var db = new TestDatabase(kind: StoreKind.Postgres);
        var store = (PostgresDocumentStore)db.Store;
        var expected = new List<(string Id, long Score)>();
        for (int batch = 0; batch < 6; batch++)
        {
            var writes = new List<WriteOperation>();
            for (int i = 0; i < 500; i++)
            {
                // n runs from 0 to 2999 over the six batches. For n = 1 the score is 7919 % 1000 =
                // 919 and the event is e1. Scores repeat every 1000 steps, but 1000 % 3 = 1 moves
                // each repeat to another event, so e1 holds each score from 0 to 999 once and its
                // best ten are 999 down to 990.
                int n = batch * 500 + i;
                var id = $"p{n:D5}";
                long score = n * 7919 % 1000;
                writes.Add(Set("Scores/" + id, new() { ["eventId"] = "e" + n % 3, ["score"] = score }));
                if (n % 3 == 1) expected.Add((id, score));
            }
            db.Run(store.CommitAsync(DatabaseCaller.Backend, writes, CancellationToken.None));
        }
        Analyze(db);
        var query = new QueryShape("Scores", [new QueryFilter("eventId", FilterOperator.EqualTo, "e1")], [new QueryOrder("score", true)], 10);

        var plan = store.Explain(query);
        Assert.Contains("Index Scan using documents_leaderboard", plan);
        // A Sort node would mean that all of e1's rows are read and ordered first; without one the
        // index supplies the order and the limit of 10 can stop the scan early.
        Assert.DoesNotContain("Sort", plan);
        var results = db.Run(store.QueryAsync(DatabaseCaller.Backend, query, CancellationToken.None));
        // The expected answer is worked out in memory: highest score first, then id in ordinal
        // order, the tie rule the store's query has to match.
        var best = expected.OrderByDescending(e => e.Score).ThenBy(e => e.Id, StringComparer.Ordinal).Take(10).Select(e => e.Id);
        Assert.Equal(best, results.Select(r => r.Id));
    }

    /// <summary>
    /// A value's position gives its document id, d00 to d18. The set mixes the kinds a field can
    /// hold with awkward cases: a long beside doubles, NaN, a map key starting with $ like the tags
    /// of the stored JSON, two timestamps half a second apart, strings differing only in case,
    /// null, and a document without v at all.
    /// </summary>
    private static readonly Dictionary<string, object?>[] Mixed =
    [
        new() { ["v"] = 3L, ["g"] = "a" },
        new() { ["v"] = 2.5, ["g"] = "a" },
        new() { ["v"] = double.NaN, ["g"] = "a" },
        new() { ["v"] = double.PositiveInfinity, ["g"] = "b" },
        new() { ["v"] = new byte[] { 255 }, ["g"] = "a" },
        new() { ["v"] = new byte[] { 1, 2 }, ["g"] = "a" },
        new() { ["v"] = new List<object?> { 1L, "x" }, ["g"] = "b" },
        new() { ["v"] = new Dictionary<string, object?> { ["k"] = 1L }, ["g"] = "a" },
        new() { ["v"] = new Dictionary<string, object?> { ["$k"] = 1L }, ["g"] = "a" },
        new() { ["v"] = new GeoPoint(1, 2), ["g"] = "a" },
        new() { ["v"] = Timestamp.FromUtcTicks(638_000_000_005_000_000), ["g"] = "a" },
        new() { ["v"] = Timestamp.FromUtcTicks(638_000_000_000_000_000), ["g"] = "b" },
        new() { ["v"] = "zeta", ["g"] = "a" },
        new() { ["v"] = "Zeta", ["g"] = "b" },
        new() { ["v"] = null, ["g"] = "a" },
        new() { ["v"] = false, ["g"] = "a" },
        new() { ["v"] = true, ["g"] = "b" },
        new() { ["v"] = new ReferenceValue("Events/e2"), ["g"] = "a" },
        new() { ["g"] = "a" },
    ];

    /// <summary>
    /// The bounds are chosen to be tight. The timestamp range ends one tick, 100 ns, above d11's
    /// value, finer than PostgreSQL's microseconds, and the In list asks for the double 3.0 where
    /// d00 holds the long 3. The first string names the case in the failure message.
    /// </summary>
    public static TheoryData<string, QueryShape> MixedQueries => new()
    {
        { "order over every kind", new("M", [], [new QueryOrder("v", false)], null) },
        { "descending with a limit that ends among bytes", new("M", [], [new QueryOrder("v", true)], 9) },
        { "filtered and limited", new("M", [new QueryFilter("g", FilterOperator.EqualTo, "a")], [new QueryOrder("v", false)], 4) },
        { "range over numbers skips NaN", new("M", [new QueryFilter("v", FilterOperator.GreaterThan, 2L)], [], null) },
        { "range over timestamps", new("M", [new QueryFilter("v", FilterOperator.LessThan, Timestamp.FromUtcTicks(638_000_000_000_000_001))], [], null) },
        { "equality on a map", new("M", [new QueryFilter("v", FilterOperator.EqualTo, new Dictionary<string, object?> { ["$k"] = 1L })], [], null) },
        { "in over kinds", new("M", [new QueryFilter("v", FilterOperator.In, new List<object?> { 3.0, "zeta", new byte[] { 1, 2 }, null })], [], null) },
        { "field through a tagged map", new("M", [new QueryFilter("v.$k", FilterOperator.EqualTo, 1L)], [], null) },
    };

    [Theory]
    [MemberData(nameof(MixedQueries))]
    public void Queries_over_values_of_every_kind_answer_as_the_embedded_store(string name, QueryShape query)
    {
        using var embedded = new TestDatabase();
        using var shared = new TestDatabase(kind: StoreKind.Postgres);
        var writes = Mixed.Select((fields, i) => Set($"M/d{i:D2}", fields)).ToList();
        var answers = new List<string>();
        foreach (var db in new[] { embedded, shared })
        {
            db.Run(db.Store.CommitAsync(DatabaseCaller.Backend, writes, CancellationToken.None));
            // The ids are joined in the order returned, so a difference in order fails just like a
            // missing document. The embedded store's answer serves as the expected one.
            answers.Add(string.Join(' ', db.Run(db.Store.QueryAsync(DatabaseCaller.Backend, query, CancellationToken.None)).Select(d => d.Id)));
        }
        Assert.True(answers[0] == answers[1], $"{name}: embedded [{answers[0]}], shared [{answers[1]}]");
    }

    [Fact]
    public void A_listener_whose_notification_connection_dropped_reads_the_change_log_after_reconnecting()
    {
        using var db = new TestDatabase(kind: StoreKind.Postgres);
        // A name of its own lets the statement below find this store's connections and leave those
        // of other tests alone.
        var name = "reconnect-" + Guid.NewGuid().ToString("N")[..8];
        // A poll that never comes: only the reconnect's catch-up can deliver what was missed.
        using var second = new PostgresDocumentStore(new NpgsqlConnectionStringBuilder(db.ConnectionString) { ApplicationName = name }.ToString(),
            null, db.Host.World.Logger, TimeSpan.FromHours(1));
        var seen = new List<long>();
        using var registration = second.ListenDocument(DatabaseCaller.Backend, "Counters/c", d => { lock (seen) seen.Add(d is null ? 0 : (long)d.Fields["n"]!); }, _ => { });
        // Waits for the first report, 0 for the absent document, so that whatever arrives later
        // stems from the commits made after the connection was cut.
        db.Host.RunUntil(() => { lock (seen) return seen.Count == 1; }, timeoutSeconds: 600);

        using (var connection = new NpgsqlConnection(db.ConnectionString))
        {
            connection.Open();
            // pg_stat_activity shows the last statement of an idle connection, so the LISTEN
            // filter picks the notification connection and spares the pooled ones. A count of 1
            // proves that one was really found and ended.
            using var kill = new NpgsqlCommand(
                "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = $1 AND query LIKE 'LISTEN%'", connection);
            kill.Parameters.AddWithValue(name);
            Assert.Equal(1L, Convert.ToInt64(kill.ExecuteScalar()));
        }
        // Both commits go through the other store, so second can learn of them only from the
        // database.
        db.Run(db.Store.CommitAsync(DatabaseCaller.Backend, [Set("Counters/c", new() { ["n"] = 1L })], CancellationToken.None));
        db.Run(db.Store.CommitAsync(DatabaseCaller.Backend, [Set("Counters/c", new() { ["n"] = 2L })], CancellationToken.None));

        // The listener may report 1 on the way or go straight to 2, depending on when it
        // reconnects; only the last value is required.
        db.Host.RunUntil(() => { lock (seen) return seen.Count >= 2 && seen[^1] == 2; }, timeoutSeconds: 600);
        lock (seen) Assert.Equal(0L, seen[0]);
    }

    [Fact]
    public async Task While_the_database_restarts_writes_fail_as_unavailable_then_succeed_and_nothing_acknowledged_is_lost()
    {
        // The name keeps the pattern kelvro-pg-, process id, suffix, which PostgresCluster looks
        // for when it clears folders of dead runs, so a killed test's cluster is removed by a
        // later run.
        var dir = Path.Combine(Path.GetTempPath(), $"kelvro-pg-{Environment.ProcessId}-restart{Guid.NewGuid():N}");
        var connectionString = PostgresCluster.Own("start", dir);
        try
        {
            using var store = new PostgresDocumentStore(connectionString, null, new Kelvro.Engine.Logging.Logger(() => DateTime.UtcNow),
                TimeSpan.FromMilliseconds(200));
            var seen = new List<long>();
            using var registration = store.ListenDocument(DatabaseCaller.Backend, "Counters/c", d => { lock (seen) seen.Add(d is null ? 0 : (long)d.Fields["n"]!); }, _ => { });
            Task Write(long n) => store.CommitAsync(DatabaseCaller.Backend, [Set("Counters/c", new() { ["n"] = n })], CancellationToken.None);
            // The listener tells the current state first: wait for it, so that it is the absent document.
            SpinWait.SpinUntil(() => { lock (seen) return seen.Count > 0; }, TimeSpan.FromMinutes(1));
            await Write(1).WaitAsync(TimeSpan.FromMinutes(1));

            PostgresCluster.Own("stop", dir);
            // The write has to fail by itself: if it hung, WaitAsync would throw a
            // TimeoutException after a minute, which is not a DatabaseException and fails the
            // test.
            var refused = await Assert.ThrowsAnyAsync<DatabaseException>(() => Write(2).WaitAsync(TimeSpan.FromMinutes(1)));
            Assert.Equal(DatabaseErrorCode.Unavailable, refused.ErrorCode);
            // The restarted server must have the same address, since the store keeps using the
            // connection string it was built with.
            Assert.Equal(connectionString, PostgresCluster.Own("start", dir));

            // The first tries after the restart may meet connections the restart broke; they fail the same way.
            var faults = new List<DatabaseErrorCode>();
            // Attempts 0 to 19 may fail and are retried after 100 ms; a failure on attempt 20 is
            // no longer caught and ends the test.
            for (int attempt = 0; ; attempt++)
            {
                try
                {
                    await Write(2).WaitAsync(TimeSpan.FromMinutes(1));
                    break;
                }
                catch (DatabaseException ex) when (attempt < 20)
                {
                    faults.Add(ex.ErrorCode);
                    await Task.Delay(100);
                }
            }
            // Passes on an empty list as well, for a restart where the first write already
            // succeeds.
            Assert.All(faults, code => Assert.Equal(DatabaseErrorCode.Unavailable, code));
            Assert.Equal(2L, (await store.GetAsync(DatabaseCaller.Backend, "Counters/c", CancellationToken.None).WaitAsync(TimeSpan.FromMinutes(1)))!.Fields["n"]);
            SpinWait.SpinUntil(() => { lock (seen) return seen.Count > 0 && seen[^1] == 2; }, TimeSpan.FromMinutes(1));
            // The exact list shows that the listener outlived the restart, that the acknowledged 1
            // was delivered, and that the refused and repeated write of 2 was reported just once.
            lock (seen) Assert.Equal([0L, 1L, 2L], seen);
        }
        finally
        {
            PostgresCluster.Own("destroy", dir);
        }
    }

    [Fact]
    public void Two_instances_racing_one_users_finds_at_each_location_keep_the_per_location_limit()
    {
        using var db = new TestDatabase(DocumentAccessRules.Default, kind: StoreKind.Postgres);
        using var second = db.OpenSecondStore();
        // The event allows 100 finds a day, far above the 20 attempted, so only limitSub, one per
        // location, can refuse a find.
        var backend = db.Backend.Batch()
            .Set(db.Backend.Document("Events/e1"), new Dictionary<string, object?>
            {
                ["limit"] = new Dictionary<string, object?> { ["zeb"] = new Dictionary<string, object?> { ["daily"] = 100L } },
                ["limitSub"] = new Dictionary<string, object?> { ["zeb"] = new Dictionary<string, object?> { ["daily"] = 1L } },
            })
            .Set(db.Backend.Document("Users/u1"), new Dictionary<string, object?> { ["orvelCoins"] = 0L, ["username"] = "" });
        const int Locations = 10;
        // Each location gets two tokens, one per device, so the racing finds do not fight over the
        // same token document but only over the location's limit.
        for (int i = 0; i < Locations; i++)
        {
            backend.Set(db.Backend.Document($"Events/e1/Locations/l{i}"), new Dictionary<string, object?> { ["randomLimit"] = 5L });
            foreach (var token in new[] { "a" + i, "b" + i })
                backend.Set(db.Backend.Document($"Events/e1/Locations/l{i}/CollectibleItems/{token}"),
                    new Dictionary<string, object?> { ["status"] = true, ["type"] = "zeb" });
        }
        db.Run(backend.CommitAsync());
        DocumentDatabase Device(IDocumentStoreProvider store) =>
            new(store, db.Host.World.MainThread, db.Host.World.Logger, () => DatabaseCaller.User("u1", "u1@example.com"));
        var devices = new[] { Device(db.Store), Device(second) };

        var outcomes = new List<Task>();
        var now = DateTime.UtcNow;
        // No commit is awaited in the loop, and the two finds for one location start right after
        // each other from different stores, so that they overlap.
        for (int i = 0; i < Locations; i++)
            for (int d = 0; d < 2; d++)
                outcomes.Add(Find(devices[d], (d == 0 ? "a" : "b") + i, "l" + i, now).CommitAsync());
        db.Host.RunUntil(() => outcomes.All(t => t.IsCompleted), timeoutSeconds: 600);

        // Of the 20 finds one per location must win, 10 in all. The others must be refused by the
        // access rules and not fail through a conflict; a task wraps its error in an
        // AggregateException, hence InnerException.
        Assert.Equal(Locations, outcomes.Count(t => t.IsCompletedSuccessfully));
        Assert.All(outcomes.Where(t => t.IsFaulted), t => Assert.Equal(DatabaseErrorCode.PermissionDenied, ((DatabaseException)t.Exception!.InnerException!).ErrorCode));
        var finds = db.Run(db.Store.QueryAsync(DatabaseCaller.Backend, QueryShape.All("Users/u1/Events/e1/CollectedItems"), CancellationToken.None));
        // Counting successes is not enough, as one location could have won twice and another not
        // at all. The sorted list must hold l0 to l9 once each.
        Assert.Equal(Enumerable.Range(0, Locations).Select(i => "l" + i), finds.Select(f => (string)f.Fields["location"]!).Order(StringComparer.Ordinal));
    }

    // The app's find, as the access rules' tests make it.
    private static WriteBatch Find(DocumentDatabase d, string token, string location, DateTime found)
    {
        var taken = new Dictionary<string, object?> { ["status"] = false, ["foundBy"] = "u1", ["location"] = location, ["foundDate"] = found };
        var tokenDoc = d.Document($"Events/e1/Locations/{location}/CollectibleItems/{token}");
        // One batch makes the find all or nothing. The order matters for the token document: it is
        // first marked as taken and then deleted, so it is gone after the commit while the history
        // and the user's own list keep the data.
        return d.Batch()
            .Set(d.Document($"Events/e1/Locations/{location}/CollectibleItemHistory/{token}"), taken)
            .Set(tokenDoc, taken)
            .Set(d.Document("Events/e1/CollectedItems/" + token), new Dictionary<string, object?> { ["userId"] = "u1" })
            .Set(d.Document($"Users/u1/Events/e1/CollectedItems/{token}"), taken)
            .Delete(tokenDoc);
    }
}
