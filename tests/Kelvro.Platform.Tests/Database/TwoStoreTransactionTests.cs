/*
 * Races two stores opened on one database, with two loops of transactions that read a counter and
 * write it back one higher, to show that no increment is lost. Increment drives one Side and
 * tallies its outcomes there, while a listener on the same Side records the values it is told. The
 * test registers the listeners before the loops start, lets both loops finish, then holds the
 * stored total against the tallies and the recorded values.
 */
using Kelvro.Platform.Database;
using Xunit.Abstractions;

namespace Kelvro.Platform.Tests.Database;

public class TwoStoreTransactionTests(ITestOutputHelper output) : StoreContract
{
    private sealed class Side(DocumentDatabase database)
    {
        public DocumentDatabase Database { get; } = database;
        public int Succeeded, Aborted, Retried, Attempts;
        public List<long> Snapshots { get; } = new();
        public List<string> Faults { get; } = new();
    }

    private const int Increments = 1000;
    private const int MaxAttempts = 5;

    private static async Task Increment(Side side, string path)
    {
        var counter = side.Database.Document(path);
        for (int i = 0; i < Increments; i++)
        {
            int attempts = 0;
            try
            {
                await side.Database.RunTransactionAsync(async t =>
                {
                    // Counted inside the body because RunTransactionAsync calls it again on a
                    // conflict; the count then tells a retried transaction from one that went
                    // through at once.
                    attempts++;
                    var snapshot = await t.GetSnapshotAsync(counter);
                    long n = snapshot.Exists ? snapshot.GetValue<long>("n") : 0;
                    t.Set(counter, new Dictionary<string, object?> { ["n"] = n + 1 });
                }, MaxAttempts);
                side.Succeeded++;
            }
            catch (DatabaseException ex) when (ex.ErrorCode == DatabaseErrorCode.Aborted && attempts == MaxAttempts)
            {
                // Giving up after all five attempts is an accepted outcome under contention and
                // must leave the counter alone. An Aborted error after fewer attempts does not
                // pass the filter and is recorded as a fault below.
                side.Aborted++;
            }
            catch (Exception ex)
            {
                side.Faults.Add($"after {attempts} attempts: {ex.Message}");
            }
            side.Attempts += attempts;
            if (attempts > 1) side.Retried++;
        }
    }

    [Fact]
    public void Two_stores_on_one_file_incrementing_one_counter_in_transactions_lose_nothing_and_tell_every_listener()
    {
        var file = Path.Combine(Path.GetTempPath(), "kelvro-two-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            using var first = Open(file: file);
            using var secondStore = first.OpenSecondStore();
            var a = new Side(first.Backend);
            var b = new Side(DocumentDatabase.ForBackend(secondStore, first.Host.World.MainThread, first.Host.World.Logger));
            const string path = "Counters/c";
            foreach (var side in new[] { a, b })
                side.Database.Document(path).Listen(s => side.Snapshots.Add(s.Exists ? s.GetValue<long>("n") : 0));
            // The counter does not exist yet, so both listeners first record 0.
            first.Host.RunUntil(() => a.Snapshots.Count == 1 && b.Snapshots.Count == 1, timeoutSeconds: 600);

            var both = Task.WhenAll(Increment(a, path), Increment(b, path));
            // The stores answer in real time while idle frames pass quickly: the virtual budget is only a guard.
            first.Host.RunUntil(() => both.IsCompleted, timeoutSeconds: 3_600_000);
            long final = first.Run(a.Database.Document(path).GetSnapshotAsync()).GetValue<long>("n");
            // A listener may hear of the last commit after the read above has answered. The ten
            // extra frames then give a surplus snapshot the chance to show up before the checks.
            first.Host.RunUntil(() => a.Snapshots[^1] == final && b.Snapshots[^1] == final, timeoutSeconds: 600);
            first.Host.Step(10);

            int calls = 2 * Increments;
            output.WriteLine($"retried {a.Retried + b.Retried} of {calls} transactions ({100.0 * (a.Retried + b.Retried) / calls:0.0} %), " +
                $"{a.Attempts + b.Attempts} attempts, aborted {a.Aborted + b.Aborted}; snapshots: first {a.Snapshots.Count}, second {b.Snapshots.Count}");
            Assert.Empty(a.Faults.Concat(b.Faults));
            // Successes start from 0 and add 1 apiece, so 990 and 985 of them must give 1975; a
            // lost update would leave the total lower.
            Assert.Equal(a.Succeeded + b.Succeeded, final);
            foreach (var side in new[] { a, b })
            {
                Assert.Equal(final, side.Snapshots[^1]);
                // Commit order: every snapshot is later than the one before.
                Assert.True(side.Snapshots.Zip(side.Snapshots.Skip(1)).All(p => p.Second > p.First),
                    "a listener saw the counter go back or repeat: " + string.Join(',', side.Snapshots));
            }
        }
        finally
        {
            foreach (var leftover in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(file) + "*")) File.Delete(leftover);
        }
    }
}
