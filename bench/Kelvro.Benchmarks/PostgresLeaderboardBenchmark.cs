using BenchmarkDotNet.Attributes;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Database;
using Npgsql;
using NpgsqlTypes;

namespace Kelvro.Benchmarks;

/// <summary>
/// The leaderboard's shape on the shared store: 1,000,000 documents in one collection, 100 events; one event's 20
/// best by score, through the provider (SQL, reading and parsing the documents) against the same SQL and parameters
/// run straight on PostgreSQL (prepared, as the provider's are), reading the same columns. Target: the provider within 1.5× of the SQL. Starts its own
/// cluster with tools/pg.sh.
/// </summary>
[MemoryDiagnoser]
public class PostgresLeaderboardBenchmark
{
    private const int DocumentCount = 1_000_000;
    private const int Events = 100;

    private BenchPostgres _cluster = null!;
    private PostgresDocumentStore _store = null!;
    private NpgsqlDataSource _raw = null!;
    private QueryShape _query = null!;
    private string _sql = null!;
    private List<NpgsqlParameter> _parameters = null!;

    [GlobalSetup]
    public void Setup()
    {
        _cluster = new BenchPostgres();
        var connectionString = _cluster.ConnectionString;
        _store = new PostgresDocumentStore(connectionString, null, new Logger(() => DateTime.UtcNow));
        // The same connection settings as the provider's: statements prepared on their second use.
        _raw = NpgsqlDataSource.Create(PostgresDocumentStore.Prepared(connectionString));
        Load();
        _query = new QueryShape("Scores", [new QueryFilter("eventId", FilterOperator.EqualTo, "e42")], [new QueryOrder("score", true)], 20);
        var sql = PostgresQuery.Build(_query, pushLimit: true);
        _sql = sql.Sql;
        _parameters = sql.Parameters;
        Console.WriteLine(_store.Explain(_query));
    }

    private void Load()
    {
        using var connection = _raw.OpenConnection();
        var random = new Random(7);
        using (var import = connection.BeginBinaryImport("COPY documents(path, collection, id, fields, version) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < DocumentCount; i++)
            {
                var id = $"u{i:D7}";
                var fields = new Dictionary<string, object?>
                {
                    ["eventId"] = $"e{i % Events}",
                    ["score"] = (long)random.Next(100_000),
                    ["username"] = $"user {i}",
                    ["updated"] = Timestamp.FromUtcTicks(638_000_000_000_000_000 + i),
                };
                import.StartRow();
                import.Write("Scores/" + id, NpgsqlDbType.Text);
                import.Write("Scores", NpgsqlDbType.Text);
                import.Write(id, NpgsqlDbType.Text);
                import.Write(DocumentJson.Serialize(fields), NpgsqlDbType.Jsonb);
                import.Write((long)i + 1, NpgsqlDbType.Bigint);
            }
            import.Complete();
        }
        using var analyze = new NpgsqlCommand("ANALYZE documents", connection);
        analyze.ExecuteNonQuery();
    }

    [Benchmark(Baseline = true)]
    public int StraightSql()
    {
        using var connection = _raw.OpenConnection();
        using var command = new NpgsqlCommand(_sql, connection);
        command.Parameters.AddRange(_parameters.Select(p => p.Clone()).ToArray());
        using var reader = command.ExecuteReader();
        int rows = 0;
        while (reader.Read())
        {
            _ = reader.GetString(0);
            _ = reader.GetFieldValue<string>(1);
            _ = reader.GetInt64(2);
            rows++;
        }
        return rows;
    }

    [Benchmark]
    public int ThroughTheProvider() =>
        _store.QueryAsync(DatabaseCaller.Backend, _query, CancellationToken.None).GetAwaiter().GetResult().Count;

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        _raw.Dispose();
        _cluster.Dispose();
    }
}
