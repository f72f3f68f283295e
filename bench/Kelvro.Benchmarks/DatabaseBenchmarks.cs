/*
 * Measures queries, listener delivery and batched writes on a document store filled once in Setup.
 * The queries read the Items collection, while the write benchmarks touch only Hot/doc and the
 * Batch collection, so the queried data stays the same throughout. Waiting is left to SqliteBench,
 * whose Wait and Until the private helpers forward to.
 */
using BenchmarkDotNet.Attributes;
using Kelvro.Platform.Database;

namespace Kelvro.Benchmarks;

/// <summary>
/// The document store's targets: with 100,000 documents in a collection an equality query with order and limit 20
/// answers within 5 ms; a committed write reaches 1,000 listeners within 5 ms; a batch of 500 writes commits within 50 ms.
/// Every figure includes the answer's trip to the main thread.
/// </summary>
[MemoryDiagnoser]
public class DatabaseBenchmarks
{
    private const int DocumentCount = 100_000;
    private const int ListenerCount = 1_000;

    private string _folder = null!;
    private SqliteBench _bench = null!;
    private DocumentDatabase _db = null!;
    private readonly List<ListenerRegistration> _listeners = new();
    private int _delivered;
    private long _round;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "kelvro-bench-" + Guid.NewGuid().ToString("N"));
        _bench = new SqliteBench(_folder);
        _db = _bench.Db;
        // The fixed seed fills the collection with the same data in every run.
        var random = new Random(7);
        var items = _db.Collection("Items");
        // Commits 20 batches of 5,000, the last starting at 95,000, giving item000000 to
        // item099999. DocumentCount must stay a multiple of 5,000, or the last batch would
        // overshoot it.
        for (int start = 0; start < DocumentCount; start += 5_000)
        {
            var batch = _db.Batch();
            for (int i = start; i < start + 5_000; i++)
                batch.Set(items.Document($"item{i:D6}"), SqliteBench.Item(i, random));
            Wait(batch.CommitAsync());
        }
        // Both query shapes run once here, so that any work done only on first use falls outside
        // the measured runs.
        Wait(items.WhereEqualTo("group", "g1").OrderBy("score").Limit(20).GetSnapshotAsync());
        Wait(items.WhereEqualTo("status", true).OrderBy("score").Limit(20).GetSnapshotAsync());

        var hot = _db.Document("Hot/doc");
        Wait(hot.SetAsync(new Dictionary<string, object?> { ["n"] = 0L }));
        for (int i = 0; i < ListenerCount; i++) _listeners.Add(hot.Listen(_ => _delivered++));
        // Each listener is first called with the document's current state. Waiting for all 1,000
        // calls keeps late ones from being counted towards the first measured write.
        Until(() => _delivered == ListenerCount);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var listener in _listeners) listener.Stop();
        _bench.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>1,000 of the 100,000 documents match.</summary>
    [Benchmark]
    public int EqualityQueryOrderLimit20() =>
        Wait(_db.Collection("Items").WhereEqualTo("group", "g42").OrderBy("score").Limit(20).GetSnapshotAsync()).Count;

    /// <summary>Half of the 100,000 documents match.</summary>
    [Benchmark]
    public int BroadEqualityQueryOrderLimit20() =>
        Wait(_db.Collection("Items").WhereEqualTo("status", true).OrderByDescending("score").Limit(20).GetSnapshotAsync()).Count;

    [Benchmark]
    public void WriteReaches1000Listeners()
    {
        // Reset before the write starts, since the end of the run is recognised by the count
        // reaching exactly 1,000.
        _delivered = 0;
        // The growing round number makes each write change the document; Setup wrote 0, so even
        // the first write differs.
        var write = _db.Document("Hot/doc").SetAsync(new Dictionary<string, object?> { ["n"] = ++_round });
        Until(() => _delivered == ListenerCount && write.IsCompleted);
    }

    [Benchmark]
    public void BatchOf500Writes()
    {
        var batch = _db.Batch();
        // The same 500 document ids are written in every run, so the collection does not grow;
        // only the round value changes.
        long round = ++_round;
        for (int i = 0; i < 500; i++)
            batch.Set(_db.Document($"Batch/doc{i}"), new Dictionary<string, object?> { ["round"] = round, ["i"] = i, ["name"] = "written" });
        Wait(batch.CommitAsync());
    }

    private T Wait<T>(Task<T> task) => _bench.Wait(task);

    private void Wait(Task task) => _bench.Wait(task);

    private void Until(Func<bool> condition) => _bench.Until(condition);
}
