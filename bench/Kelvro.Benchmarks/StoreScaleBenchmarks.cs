/*
 * Times the document store against a hand-written SQLite table that holds the same generated
 * items, so the gap between the two is the cost of the store's own layers. Setup opens both
 * databases in a folder per size, and Fill populates them only when no finished folder is there;
 * the benchmarks then reuse prepared commands and a running write counter. Store calls complete
 * through the main-thread queue of SqliteBench, so they go through the Wait and Until helpers,
 * which pump it. The listener benchmark has its own setup, which runs the common one first.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Kelvro.Platform.Database;
using Microsoft.Data.Sqlite;

namespace Kelvro.Benchmarks;

/// <summary>
/// The store beside raw SQLite (Microsoft.Data.Sqlite on a file of the same rows and index) at 10k, 100k and 1M
/// documents: the narrow query (one field equal, ordered by another, limit 20), single writes with no listeners and
/// with 500 document listeners and one query listener, against raw WAL upserts. The files are built once per size
/// and kept in the temp folder; the managed heap of the open store is printed after setup ("// heap").
/// </summary>
[Config(typeof(StoreScaleConfig))]
[MemoryDiagnoser]
public class StoreScaleBenchmarks
{
    private sealed class StoreScaleConfig : ManualConfig
    {
        /// <summary>
        /// Runs inside the host process with emitted code instead of building a separate executable
        /// per benchmark, and raises the short job to five measured iterations.
        /// </summary>
        public StoreScaleConfig() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithIterationCount(5));
    }

    private const int Listened = 500;
    /// <summary>
    /// The json_extract expressions must stay the same as those in the index Setup creates, because
    /// SQLite uses an expression index only when the query repeats its expressions.
    /// </summary>
    private const string NarrowSql = "WHERE collection = 'Items' AND json_extract(fields, '$.group') = 'g42' ORDER BY json_extract(fields, '$.score'), id LIMIT 20";

    [Params(10_000, 100_000, 1_000_000)]
    public int Documents { get; set; }

    private SqliteBench _bench = null!;
    private DocumentDatabase _db = null!;
    private SqliteConnection _raw = null!;
    private SqliteCommand _rawQuery = null!;
    private SqliteCommand _rawUpsert = null!;
    private readonly List<ListenerRegistration> _listeners = new();
    /// <summary>
    /// Counts callbacks from the document listeners and the query listener together; waits compare
    /// against it.
    /// </summary>
    private int _delivered;
    /// <summary>
    /// Grows across all write benchmarks and is not reset, so each write stores a value that
    /// differs from the last one at its path.
    /// </summary>
    private long _round;

    private static string Folder(int documents) => Path.Combine(Path.GetTempPath(), $"kelvro-store-scale-{documents}");

    [GlobalSetup]
    public void Setup()
    {
        var folder = Folder(Documents);
        // Fill writes the marker last, so a folder without it was left half built and is deleted
        // before anything opens files in it.
        bool fresh = !File.Exists(Path.Combine(folder, "ready"));
        if (fresh && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        _bench = new SqliteBench(folder);
        _db = _bench.Db;
        _raw = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "raw.db"), Pooling = false }.ToString());
        _raw.Open();
        Raw("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
        // Collection and group are matched by equality, so the index entries that follow are
        // already in score and id order and the query can stop after 20 rows without sorting.
        Raw("""
            CREATE TABLE IF NOT EXISTS documents(path TEXT PRIMARY KEY, collection TEXT NOT NULL, id TEXT NOT NULL,
                fields TEXT NOT NULL, version INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS documents_by_group_score ON documents(collection, json_extract(fields, '$.group'), json_extract(fields, '$.score'), id);
            """);
        _rawUpsert = _raw.CreateCommand();
        _rawUpsert.CommandText = """
            INSERT INTO documents(path, collection, id, fields, version) VALUES($path, $collection, $id, $fields, $version)
            ON CONFLICT(path) DO UPDATE SET fields = excluded.fields, version = excluded.version
            """;
        // RawUpsert sets these by position, so the order here and its indexes must change
        // together.
        foreach (var name in new[] { "$path", "$collection", "$id", "$fields", "$version" }) _rawUpsert.Parameters.Add(new SqliteParameter(name, null));
        _rawUpsert.Prepare();
        if (fresh) Fill();
        _rawQuery = _raw.CreateCommand();
        _rawQuery.CommandText = "SELECT path, fields, version FROM documents " + NarrowSql;
        _rawQuery.Prepare();

        // Runs the query once before the heap is measured, so what the store loads for it is
        // counted. Memory that SQLite allocates natively is not.
        Wait(Narrow().GetSnapshotAsync());
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"// heap with {Documents} documents: {heap / 1_000_000.0:F1} MB");
    }

    private void Fill()
    {
        // The fixed seed gives the same scores whenever a size is rebuilt.
        var random = new Random(7);
        var items = _db.Collection("Items");
        using (var transaction = _raw.BeginTransaction())
        {
            // Microsoft.Data.Sqlite refuses a command whose Transaction is not the one open on its
            // connection; it is cleared after the commit so that later upserts can run on their
            // own.
            _rawUpsert.Transaction = transaction;
            // Commits the store's items in batches of 5,000: 10,000 documents make two, starting
            // at 0 and 5,000. The raw rows share one transaction.
            for (int start = 0; start < Documents; start += 5_000)
            {
                var batch = _db.Batch();
                for (int i = start; i < Math.Min(Documents, start + 5_000); i++)
                {
                    var fields = SqliteBench.Item(i, random);
                    batch.Set(items.Document($"item{i:D7}"), fields);
                    RawUpsert($"Items/item{i:D7}", DocumentJson.Serialize(fields), i + 1);
                }
                Wait(batch.CommitAsync());
            }
            transaction.Commit();
            _rawUpsert.Transaction = null;
        }
        File.WriteAllText(Path.Combine(Folder(Documents), "ready"), "");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var listener in _listeners) listener.Stop();
        _listeners.Clear();
        _bench.Dispose();
        _rawQuery.Dispose();
        _rawUpsert.Dispose();
        _raw.Dispose();
        SqliteConnection.ClearAllPools();
    }

    private Query Narrow() => _db.Collection("Items").WhereEqualTo("group", "g42").OrderBy("score").Limit(20);

    /// <summary>1% of the documents match; the first 20 by score.</summary>
    [Benchmark]
    public int StoreNarrowQuery() => Wait(Narrow().GetSnapshotAsync()).Count;

    /// <summary>The same rows as the store answers them: each row's fields parsed into the same values.</summary>
    [Benchmark]
    public int RawNarrowQuery()
    {
        var rows = new List<StoredDocument>(20);
        using var reader = _rawQuery.ExecuteReader();
        while (reader.Read())
        {
            var path = reader.GetString(0);
            rows.Add(new StoredDocument(path, DocumentJson.ParseFields(reader.GetString(1), path), reader.GetInt64(2)));
        }
        return rows.Count;
    }

    /// <summary>The rows' text only, unparsed: the floor under either query.</summary>
    [Benchmark]
    public int RawNarrowRows()
    {
        int rows = 0;
        using var reader = _rawQuery.ExecuteReader();
        while (reader.Read())
        {
            _ = reader.GetString(0);
            _ = reader.GetString(1);
            _ = reader.GetInt64(2);
            rows++;
        }
        return rows;
    }

    /// <summary>
    /// The body makes 200 writes, and the reported time is divided by that to give one write.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 200)]
    public void StoreWrites()
    {
        for (int i = 0; i < 200; i++)
            Wait(_db.Document($"Writes/w{i}").SetAsync(new Dictionary<string, object?> { ["n"] = ++_round, ["name"] = "written" }));
    }

    [Benchmark(OperationsPerInvoke = 200)]
    public void RawWalUpserts()
    {
        // With no transaction open, each upsert commits by itself, as each awaited store write
        // does.
        for (int i = 0; i < 200; i++)
            RawUpsert($"Writes/w{i}", DocumentJson.Serialize(new Dictionary<string, object?> { ["n"] = ++_round, ["name"] = "written" }), _round);
    }

    /// <summary>
    /// A targeted setup replaces the general one for this benchmark, hence the explicit call to
    /// Setup.
    /// </summary>
    [GlobalSetup(Target = nameof(StoreWritesWithListeners))]
    public void SetupListeners()
    {
        Setup();
        var batch = _db.Batch();
        for (int i = 0; i < Listened; i++)
            batch.Set(_db.Document($"Watched/d{i}"), new Dictionary<string, object?> { ["group"] = "a", ["score"] = (long)i });
        Wait(batch.CommitAsync());
        for (int i = 0; i < Listened; i++) _listeners.Add(_db.Document($"Watched/d{i}").Listen(_ => _delivered++));
        _listeners.Add(_db.Collection("Watched").WhereEqualTo("group", "a").OrderByDescending("score").Limit(20).Listen(_ => _delivered++));
        // Waits for the first callback of all 501 listeners, so that none of them is later taken
        // for the answer to a measured write.
        Until(() => _delivered == Listened + 1);
    }

    /// <summary>Each write reaches its document's listener; the query listener hears of it too.</summary>
    [Benchmark(OperationsPerInvoke = 200)]
    public void StoreWritesWithListeners()
    {
        for (int i = 0; i < 200; i++)
        {
            int before = _delivered;
            // As 7 and 500 share no factor, the 200 writes hit different documents: i = 71 gives
            // d497, i = 72 gives d4.
            var write = _db.Document($"Watched/d{i * 7 % Listened}").SetAsync(new Dictionary<string, object?> { ["group"] = "a", ["score"] = ++_round });
            Until(() => write.IsCompleted && _delivered > before);
            // A failed task also counts as completed, so this is what surfaces its exception.
            write.GetAwaiter().GetResult();
        }
    }

    private void RawUpsert(string path, string json, long version)
    {
        _rawUpsert.Parameters[0].Value = path;
        _rawUpsert.Parameters[1].Value = DocumentPath.Parent(path);
        _rawUpsert.Parameters[2].Value = DocumentPath.LastSegment(path);
        _rawUpsert.Parameters[3].Value = json;
        _rawUpsert.Parameters[4].Value = version;
        _rawUpsert.ExecuteNonQuery();
    }

    private void Raw(string sql)
    {
        using var command = _raw.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private T Wait<T>(Task<T> task) => _bench.Wait(task);

    private void Wait(Task task) => _bench.Wait(task);

    private void Until(Func<bool> condition) => _bench.Until(condition);
}
