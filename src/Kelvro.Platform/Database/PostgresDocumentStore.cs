using System.Collections.Concurrent;
using Kelvro.Engine.Logging;
using Npgsql;
using NpgsqlTypes;

namespace Kelvro.Platform.Database;

/// <summary>
/// The shared document store: every document a row of PostgreSQL (path, parent collection, JSONB fields in the form
/// of <see cref="DocumentJson"/>, version), so that several server instances serve one event. A commit takes one
/// transaction-scoped advisory lock, so commits are judged whole against the state before them and their change
/// numbers grow in commit order; versions are those numbers. Each commit logs its paths in <c>changes</c> and sends a
/// NOTIFY; every instance listens, reads the log after the last number it saw (also after a reconnect, so no change
/// is missed) and tells its listeners on one worker thread, in commit order.
/// </summary>
public sealed partial class PostgresDocumentStore : IDocumentStoreProvider
{
    internal const string Channel = "kelvro_changes";
    private const long CommitLock = 0x6B656C76726F;

    private readonly NpgsqlDataSource _source;
    private readonly DocumentAccessRules? _rules;
    private readonly Logger _logger;
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _worker;
    private readonly Thread _listener;
    private readonly Timer _pollTimer;
    private readonly CancellationTokenSource _closing = new();
    private readonly object _commitOrder = new();
    private Task _lastCommit = Task.CompletedTask;
    private long _lastSeq;
    private int _pollQueued;
    private volatile bool _disposed;

    /// <param name="connectionString">An Npgsql connection string; the tables and functions are made when missing.</param>
    /// <param name="rules">Checked for every write of a client caller; null lets every caller write anything.</param>
    /// <param name="pollInterval">How often the change log is read when no notification came (default 1 s).</param>
    public PostgresDocumentStore(string connectionString, DocumentAccessRules? rules, Logger logger, TimeSpan? pollInterval = null)
    {
        _source = NpgsqlDataSource.Create(Prepared(connectionString));
        _rules = rules;
        _logger = logger;
        try
        {
            using var connection = _source.OpenConnection();
            using (var tx = connection.BeginTransaction())
            {
                // Two instances starting at once: one makes the schema, the other waits for it.
                Execute(connection, "SELECT pg_advisory_xact_lock(7034)", tx);
                Execute(connection, PostgresQuery.Schema, tx);
                foreach (var index in PostgresQuery.AppIndexes)
                    Execute(connection, PostgresQuery.IndexFor(index.Name, index.EqualField, index.Kind, index.OrderField, index.Descending), tx);
                tx.Commit();
            }
            _lastSeq = Scalar(connection, "SELECT COALESCE(MAX(seq), 0) FROM changes");
        }
        catch (Exception ex) when (ex is NpgsqlException or InvalidOperationException)
        {
            _source.Dispose();
            throw new DatabaseException(DatabaseErrorCode.Unavailable, $"The shared store could not be opened: {ex.Message}", ex);
        }
        _worker = new Thread(WorkLoop) { IsBackground = true, Name = "Shared document store" };
        _worker.Start();
        _listener = new Thread(ListenLoop) { IsBackground = true, Name = "Shared document store notifications" };
        _listener.Start();
        var interval = pollInterval ?? TimeSpan.FromSeconds(1);
        _pollTimer = new Timer(_ => QueueCatchUp(), null, interval, interval);
    }

    /// <summary>
    /// The connection string with statements prepared once used twice, unless it says otherwise: planning the key
    /// functions' expressions costs several times what running an indexed query does.
    /// </summary>
    public static string Prepared(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 256;
            builder.AutoPrepareMinUsages = 2;
        }
        return builder.ToString();
    }

    /// <summary>
    /// The backend jobs a commit asks for, queued in its transaction (see <see cref="PostgresJobQueue"/>): a commit
    /// and its jobs are stored together or not at all. Null queues none.
    /// </summary>
    public Func<DatabaseCaller, IReadOnlyList<WriteOperation>, IReadOnlyList<string>>? CommitJobs { get; set; }

    /// <summary>Creates the expression index for one query shape the app runs (see <see cref="PostgresQuery.IndexFor"/>).</summary>
    public void EnsureIndex(string name, string equalField, DocumentValueKind equalKind, string? orderField, bool descending)
    {
        using var connection = _source.OpenConnection();
        Execute(connection, PostgresQuery.IndexFor(name, equalField, equalKind, orderField, descending));
    }

    public Task<StoredDocument?> GetAsync(DatabaseCaller caller, string documentPath, CancellationToken cancellationToken) =>
        Run(() =>
        {
            RequirePath(documentPath, document: true);
            StoreAccess.RequireRead(_rules, caller, documentPath);
            using var connection = _source.OpenConnection();
            return StoreAccess.Visible(_rules, caller, ReadDocument(connection, null, documentPath));
        }, cancellationToken);

    public Task<IReadOnlyList<StoredDocument>> QueryAsync(DatabaseCaller caller, QueryShape query, CancellationToken cancellationToken) =>
        Run<IReadOnlyList<StoredDocument>>(() =>
        {
            RequireQuery(query);
            StoreAccess.RequireQueryAccess(_rules, caller, query.CollectionPath);
            using var connection = _source.OpenConnection();
            return RunQuery(connection, null, query);
        }, cancellationToken);

    /// <summary>Commits of one instance are made in the order they are asked for, as the embedded store makes them.</summary>
    public Task CommitAsync(DatabaseCaller caller, IReadOnlyList<WriteOperation> writes, CancellationToken cancellationToken)
    {
        Task previous;
        var turn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_commitOrder)
        {
            previous = _lastCommit;
            _lastCommit = turn.Task;
        }
        return Commit();

        async Task Commit()
        {
            try
            {
                await previous.ConfigureAwait(false);
                await Run(() => CommitChanges(caller, writes), cancellationToken).ConfigureAwait(false);
                // This instance's listeners hear of the commit before the caller goes on, as with the embedded store.
                await Tell(CatchUp).ConfigureAwait(false);
            }
            finally { turn.SetResult(); }
        }
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool, turning PostgreSQL's faults into the store's.</summary>
    private Task<T> Run<T>(Func<T> work, CancellationToken cancellationToken)
    {
        if (_disposed) return Task.FromException<T>(new DatabaseException(DatabaseErrorCode.Unavailable, "The document store is closed."));
        return Task.Run(() =>
        {
            cancellationToken.ThrowIfCancellationRequested();
            try { return work(); }
            catch (Exception ex) when (ex is not DatabaseException and not OperationCanceledException) { throw Translate(ex); }
        }, cancellationToken);
    }

    private DatabaseException Translate(Exception ex)
    {
        switch (ex)
        {
            case PostgresException pg when pg.SqlState.StartsWith("40", StringComparison.Ordinal):
                return new DatabaseException(DatabaseErrorCode.Aborted, $"The commit met another one; the transaction must run again ({pg.MessageText}).", ex);
            case PostgresException pg when pg.SqlState is "57P01" or "57P02" or "57P03" || pg.SqlState.StartsWith("08", StringComparison.Ordinal):
                return new DatabaseException(DatabaseErrorCode.Unavailable, $"The shared store could not answer: {pg.MessageText}", ex);
            case PostgresException pg:
                _logger.Error($"Shared document store: {pg.SqlState} {pg.MessageText}");
                return new DatabaseException(DatabaseErrorCode.Internal, $"The shared store failed: {pg.MessageText}", ex);
            case NpgsqlException or TimeoutException or System.Net.Sockets.SocketException:
                return new DatabaseException(DatabaseErrorCode.Unavailable, $"The shared store could not answer: {ex.Message}", ex);
            default:
                _logger.Exception(ex, "Shared document store");
                return new DatabaseException(DatabaseErrorCode.Internal, ex.Message, ex);
        }
    }

    private static void RequirePath(string path, bool document) => StoreAccess.RequirePath(path, document);

    private static void RequireQuery(QueryShape query) => StoreAccess.RequireQuery(query);

    /// <summary>
    /// Judges the writes against the state inside the commit lock, stores them with new change numbers and sends one
    /// notification; all or nothing.
    /// </summary>
    private bool CommitChanges(DatabaseCaller caller, IReadOnlyList<WriteOperation> writes)
    {
        using var connection = _source.OpenConnection();
        using var tx = connection.BeginTransaction(System.Data.IsolationLevel.ReadCommitted);
        Execute(connection, $"SELECT pg_advisory_xact_lock({CommitLock})", tx);
        // The rules read the store as it stands inside the lock, as they do in the embedded store.
        var results = WriteApplier.Apply(caller, writes, path => ReadDocument(connection, tx, path), _rules,
            collection => Read(connection, tx, PostgresQuery.Build(QueryShape.All(collection), pushLimit: true)));
        if (results.Count == 0) return true;
        using var upsert = new NpgsqlCommand("""
            INSERT INTO documents(path, collection, id, fields, version) VALUES($1, $2, $3, $4::jsonb, $5)
            ON CONFLICT(path) DO UPDATE SET fields = excluded.fields, version = excluded.version
            """, connection, tx);
        using var delete = new NpgsqlCommand("DELETE FROM documents WHERE path = $1", connection, tx);
        using var change = new NpgsqlCommand("INSERT INTO changes(seq, path) VALUES(nextval('change_seq'), $1) RETURNING seq", connection, tx);
        long last = 0;
        foreach (var (path, fields) in results)
        {
            change.Parameters.Clear();
            change.Parameters.Add(new NpgsqlParameter { Value = path, NpgsqlDbType = NpgsqlDbType.Text });
            long seq = Convert.ToInt64(change.ExecuteScalar());
            if (fields is null)
            {
                delete.Parameters.Clear();
                delete.Parameters.Add(new NpgsqlParameter { Value = path, NpgsqlDbType = NpgsqlDbType.Text });
                delete.ExecuteNonQuery();
            }
            else
            {
                var json = DocumentJson.Serialize(fields);
                if (DocumentLimits.CheckStoredSize(json) is { } problem) throw DocumentValues.Invalid($"{path} cannot be stored: {problem}");
                if (HoldsNul(fields))
                    throw DocumentValues.Invalid($"{path} cannot be stored: the shared store holds no NUL character in text");
                upsert.Parameters.Clear();
                upsert.Parameters.Add(new NpgsqlParameter { Value = path, NpgsqlDbType = NpgsqlDbType.Text });
                upsert.Parameters.Add(new NpgsqlParameter { Value = DocumentPath.Parent(path), NpgsqlDbType = NpgsqlDbType.Text });
                upsert.Parameters.Add(new NpgsqlParameter { Value = DocumentPath.LastSegment(path), NpgsqlDbType = NpgsqlDbType.Text });
                upsert.Parameters.Add(new NpgsqlParameter { Value = json, NpgsqlDbType = NpgsqlDbType.Text });
                upsert.Parameters.Add(new NpgsqlParameter { Value = seq, NpgsqlDbType = NpgsqlDbType.Bigint });
                upsert.ExecuteNonQuery();
            }
            last = seq;
        }
        if (last / 1024 != (last - results.Count) / 1024)
        {
            using var trim = new NpgsqlCommand("DELETE FROM changes WHERE seq < $1", connection, tx);
            trim.Parameters.Add(new NpgsqlParameter { Value = last - 20000, NpgsqlDbType = NpgsqlDbType.Bigint });
            trim.ExecuteNonQuery();
        }
        var jobs = CommitJobs?.Invoke(caller, writes) ?? [];
        if (jobs.Count > 0) PostgresJobQueue.Enqueue(connection, tx, jobs);
        using (var notify = new NpgsqlCommand("SELECT pg_notify($1, $2)", connection, tx))
        {
            notify.Parameters.Add(new NpgsqlParameter { Value = Channel, NpgsqlDbType = NpgsqlDbType.Text });
            notify.Parameters.Add(new NpgsqlParameter { Value = last.ToString(System.Globalization.CultureInfo.InvariantCulture), NpgsqlDbType = NpgsqlDbType.Text });
            notify.ExecuteNonQuery();
        }
        tx.Commit();
        return true;
    }

    /// <summary>PostgreSQL's text and JSONB hold no NUL character.</summary>
    private static bool HoldsNul(object? value) => value switch
    {
        string s => s.Contains('\0'),
        ReferenceValue r => r.Path.Contains('\0'),
        List<object?> list => list.Any(HoldsNul),
        IReadOnlyDictionary<string, object?> map => map.Any(e => e.Key.Contains('\0') || HoldsNul(e.Value)),
        _ => false,
    };

    private static StoredDocument? ReadDocument(NpgsqlConnection connection, NpgsqlTransaction? tx, string path)
    {
        using var command = new NpgsqlCommand("SELECT fields, version FROM documents WHERE path = $1", connection, tx);
        command.Parameters.Add(new NpgsqlParameter { Value = path, NpgsqlDbType = NpgsqlDbType.Text });
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return new StoredDocument(path, Fields(reader, 0, path), reader.GetInt64(1));
    }

    /// <summary>
    /// Runs <paramref name="query"/> in SQL; where SQL cannot answer it exactly (or the page holds a value whose
    /// order only memory knows), the rows the filters let through are read and <see cref="QueryEngine"/> decides.
    /// </summary>
    internal static List<StoredDocument> RunQuery(NpgsqlConnection connection, NpgsqlTransaction? tx, QueryShape query)
    {
        var sql = PostgresQuery.Build(query, pushLimit: true);
        var rows = Read(connection, tx, sql);
        if (sql.Exact && rows.All(d => query.Orders.All(o => !FieldPaths.TryGet(d.Fields, o.Field, out var v) || PostgresQuery.SortsExactly(v))))
            return rows;
        if (sql.Exact) rows = Read(connection, tx, PostgresQuery.Build(query, pushLimit: false));
        return QueryEngine.Run(rows, query);
    }

    private static List<StoredDocument> Read(NpgsqlConnection connection, NpgsqlTransaction? tx, PostgresQuery sql)
    {
        using var command = new NpgsqlCommand(sql.Sql, connection, tx);
        command.Parameters.AddRange(sql.Parameters.Select(p => p.Clone()).ToArray());
        var rows = new List<StoredDocument>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var path = reader.GetString(0);
            rows.Add(new StoredDocument(path, Fields(reader, 1, path), reader.GetInt64(2)));
        }
        return rows;
    }

    /// <summary>A JSONB column's fields, parsed from its UTF-8 bytes as they arrive.</summary>
    private static Dictionary<string, object?> Fields(NpgsqlDataReader reader, int column, string path)
    {
        using var json = reader.GetFieldValue<System.Text.Json.JsonDocument>(column);
        return DocumentJson.ParseFields(json.RootElement, path);
    }

    private static void Execute(NpgsqlConnection connection, string sql, NpgsqlTransaction? tx = null)
    {
        using var command = new NpgsqlCommand(sql, connection, tx);
        command.ExecuteNonQuery();
    }

    private static long Scalar(NpgsqlConnection connection, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection);
        return Convert.ToInt64(command.ExecuteScalar());
    }

    /// <summary>The SQL plan of <paramref name="query"/>, for checking that an index answers it.</summary>
    public string Explain(QueryShape query)
    {
        var sql = PostgresQuery.Build(query, pushLimit: true);
        using var connection = _source.OpenConnection();
        using var command = new NpgsqlCommand("EXPLAIN " + sql.Sql, connection);
        command.Parameters.AddRange(sql.Parameters.Select(p => p.Clone()).ToArray());
        using var reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read()) lines.Add(reader.GetString(0));
        return string.Join('\n', lines);
    }

    internal NpgsqlDataSource Source => _source;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _closing.Cancel();
        _pollTimer.Dispose();
        _work.CompleteAdding();
        if (Thread.CurrentThread != _worker) _worker.Join();
        _listener.Join(TimeSpan.FromSeconds(5));
        _source.Dispose();
    }
}
