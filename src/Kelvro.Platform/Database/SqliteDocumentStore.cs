using System.Collections.Concurrent;
using Kelvro.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Kelvro.Platform.Database;

/// <summary>
/// The embedded document store: one SQLite file (WAL) holding every document as JSON, and a change log that lets
/// several processes share the file. Writes, listeners and the larger reads run on one worker thread, in order.
/// Documents live in the file only: queries run in SQLite, on expression indexes made for the shapes asked (see
/// <see cref="SqliteQueries"/>). Before each worker operation, and on a timer, the store reads what other processes
/// committed (cheaply: only when SQLite's data_version moved) and tells its listeners.
/// <para>
/// A document read, and a narrow query whose index the worker has made, run on the caller's thread on a pooled read
/// connection (WAL lets readers run beside the writer), unless a commit is still queued or running: then they queue
/// behind it on the worker, so a read always sees the writes asked before it.
/// </para>
/// </summary>
public sealed partial class SqliteDocumentStore : IDocumentStoreProvider
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly Timer _pollTimer;
    private readonly DocumentAccessRules? _rules;
    private readonly Logger _logger;
    private readonly ParsedDocuments _parsed = new();
    private readonly ConcurrentDictionary<string, bool> _indexes = new(StringComparer.Ordinal);
    private readonly ConcurrentBag<Reader> _readers = new();
    private int _pendingCommits;
    private SqliteConnection _connection = null!;
    private StoreCommands _sql = null!;
    private SqliteQueries _queries = null!;
    private long _lastSeq;
    private long _dataVersion;
    private int _pollQueued;
    private volatile bool _disposed;

    /// <param name="databaseFile">The SQLite file; created with its folder when missing.</param>
    /// <param name="rules">Checked for every write of a client caller; null lets every caller write anything.</param>
    /// <param name="pollInterval">How often other processes' commits are looked for (default 100 ms).</param>
    public SqliteDocumentStore(string databaseFile, DocumentAccessRules? rules, Logger logger, TimeSpan? pollInterval = null)
    {
        FilePath = Path.GetFullPath(databaseFile);
        _rules = rules;
        _logger = logger;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        _thread = new Thread(WorkLoop) { IsBackground = true, Name = "Document store" };
        _thread.Start();
        Run(Open, CancellationToken.None).GetAwaiter().GetResult();
        var interval = pollInterval ?? TimeSpan.FromMilliseconds(100);
        _pollTimer = new Timer(_ => QueuePoll(), null, interval, interval);
    }

    public string FilePath { get; }

    public Task<StoredDocument?> GetAsync(DatabaseCaller caller, string documentPath, CancellationToken cancellationToken)
    {
        StoredDocument? Read(StoreCommands sql)
        {
            RequirePath(documentPath, document: true);
            RequireRead(caller, documentPath);
            return Visible(caller, sql.ReadDocument(documentPath));
        }
        if (OnCaller(reader => (true, Read(reader.Commands)), cancellationToken) is { } answered) return answered;
        return Run(() => Read(_sql), cancellationToken);
    }

    public Task<IReadOnlyList<StoredDocument>> QueryAsync(DatabaseCaller caller, QueryShape query, CancellationToken cancellationToken)
    {
        if (OnCaller<IReadOnlyList<StoredDocument>>(reader =>
            {
                RequireQuery(query);
                RequireQueryAccess(caller, query.CollectionPath);
                var narrow = reader.Queries.TryRunNarrow(query);
                return (narrow is not null, narrow!);
            }, cancellationToken) is { } answered)
            return answered;
        return Run<IReadOnlyList<StoredDocument>>(() =>
        {
            RequireQuery(query);
            RequireQueryAccess(caller, query.CollectionPath);
            return _queries.Run(query);
        }, cancellationToken);
    }

    public Task CommitAsync(DatabaseCaller caller, IReadOnlyList<WriteOperation> writes, CancellationToken cancellationToken)
    {
        // Counted from the call until the commit is done or dropped: reads asked meanwhile wait behind it.
        Interlocked.Increment(ref _pendingCommits);
        return Run(() =>
        {
            var changed = CommitOnWorker(caller, writes, out var written);
            Notify(changed, written);
            return true;
        }, cancellationToken, settled: () => Interlocked.Decrement(ref _pendingCommits), catchUp: false);
    }

    private void WorkLoop()
    {
        foreach (var action in _work.GetConsumingEnumerable()) action();
        _queries?.Dispose();
        _sql?.Dispose();
        _connection?.Dispose();
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the worker after catching up with other processes. Continuations never run on
    /// the worker: a caller that went on there and waited for the store again would wait for itself.
    /// </summary>
    /// <param name="settled">Called once, on any thread, when the work ran, was cancelled or could not be queued.</param>
    /// <param name="catchUp">False for work that catches up itself (a commit does, inside its write lock).</param>
    internal Task<T> Run<T>(Func<T> work, CancellationToken cancellationToken, Action? settled = null, bool catchUp = true)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (cancellationToken.IsCancellationRequested)
        {
            settled?.Invoke();
            done.TrySetCanceled(cancellationToken);
            return done.Task;
        }
        void Body()
        {
            if (cancellationToken.IsCancellationRequested)
            {
                settled?.Invoke();
                done.TrySetCanceled(cancellationToken);
                return;
            }
            T result;
            try
            {
                if (catchUp && _connection is not null) CatchUp();
                result = work();
            }
            catch (Exception ex)
            {
                settled?.Invoke();
                done.TrySetException(Fault(ex));
                return;
            }
            settled?.Invoke();
            done.TrySetResult(result);
        }
        try { _work.Add(Body); }
        catch (InvalidOperationException)
        {
            settled?.Invoke();
            done.TrySetException(Closed());
        }
        return done.Task;
    }

    private static DatabaseException Closed() => new(DatabaseErrorCode.Unavailable, "The document store is closed.");

    /// <summary>The fault a failed operation ends with; SQLite's and unexpected ones are logged.</summary>
    private DatabaseException Fault(Exception ex)
    {
        switch (ex)
        {
            case DatabaseException database:
                return database;
            case SqliteException sqlite:
                var code = sqlite.SqliteErrorCode is 5 or 6 ? DatabaseErrorCode.Unavailable : DatabaseErrorCode.Internal;
                _logger.Error($"Document store {FilePath}: {sqlite.Message}");
                return new DatabaseException(code, $"The store could not answer: {sqlite.Message}", sqlite);
            default:
                _logger.Exception(ex, $"Document store {FilePath}");
                return new DatabaseException(DatabaseErrorCode.Internal, ex.Message, ex);
        }
    }

    /// <summary>
    /// Answers a read on the calling thread with a pooled read connection, or null when it belongs on the worker: a
    /// commit is queued or running, the store is closing, SQLite failed here, or <paramref name="read"/> says it
    /// cannot answer here.
    /// </summary>
    private Task<T>? OnCaller<T>(Func<Reader, (bool Answered, T Value)> read, CancellationToken cancellationToken)
    {
        if (_disposed || cancellationToken.IsCancellationRequested || Volatile.Read(ref _pendingCommits) != 0) return null;
        Reader? reader = null;
        try
        {
            reader = _readers.TryTake(out var pooled) ? pooled : OpenReader();
            reader.CatchUp();
            var (answered, value) = read(reader);
            return answered ? Task.FromResult(value) : null;
        }
        catch (DatabaseException ex) { return Task.FromException<T>(ex); }
        // A read connection that could not open or answer: the worker's connection answers, or reports the fault.
        catch (SqliteException) { return null; }
        catch (Exception ex) { return Task.FromException<T>(Fault(ex)); }
        finally
        {
            if (reader is not null)
            {
                if (_disposed) reader.Dispose();
                else _readers.Add(reader);
            }
        }
    }

    private bool Open()
    {
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        _connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=NORMAL;");
        Execute("PRAGMA busy_timeout=10000;");
        // The log is checkpointed in the background (see CountWrites); the writer only when that falls behind.
        Execute($"PRAGMA wal_autocheckpoint={WriterCheckpointPages};");
        // Deleted and replaced documents are overwritten in the file, not left readable in its free pages.
        Execute("PRAGMA secure_delete=ON;");
        Execute("""
            CREATE TABLE IF NOT EXISTS documents(
                path TEXT PRIMARY KEY, collection TEXT NOT NULL, id TEXT NOT NULL,
                fields TEXT NOT NULL, version INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS documents_by_collection ON documents(collection, id);
            CREATE TABLE IF NOT EXISTS changes(seq INTEGER PRIMARY KEY AUTOINCREMENT, path TEXT NOT NULL);
            """);
        _sql = new StoreCommands(_connection, _parsed);
        _queries = new SqliteQueries(_connection, _parsed, _sql.ReadCollection, _indexes, makesIndexes: true);
        _lastSeq = _sql.MaxSeq();
        _dataVersion = _sql.DataVersion();
        return true;
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static void RequirePath(string path, bool document) => StoreAccess.RequirePath(path, document);

    private static void RequireQuery(QueryShape query) => StoreAccess.RequireQuery(query);

    private void RequireRead(DatabaseCaller caller, string documentPath) => StoreAccess.RequireRead(_rules, caller, documentPath);

    private void RequireQueryAccess(DatabaseCaller caller, string collectionPath) => StoreAccess.RequireQueryAccess(_rules, caller, collectionPath);

    private StoredDocument? Visible(DatabaseCaller caller, StoredDocument? document) => StoreAccess.Visible(_rules, caller, document);

    private StoredDocument? ReadDocument(string path) => _sql.ReadDocument(path);

    /// <summary>
    /// Commits <paramref name="writes"/> in one write transaction and answers every changed path: first what other
    /// processes committed before the lock was taken, then these writes. When the commit fails, the transaction is
    /// rolled back before the listeners hear of the other processes' changes and the fault goes to the caller.
    /// </summary>
    private List<string> CommitOnWorker(DatabaseCaller caller, IReadOnlyList<WriteOperation> writes, out Dictionary<string, StoredDocument?> written)
    {
        written = new Dictionary<string, StoredDocument?>(StringComparer.Ordinal);
        var transaction = _connection.BeginTransaction(deferred: false);
        Enlist(transaction);
        var changed = new List<string>();
        long seqBefore = _lastSeq;
        try
        {
            CatchUp(changed);
            seqBefore = _lastSeq;
            CommitChanges(caller, writes, transaction, changed, written);
        }
        catch
        {
            Enlist(null);
            _lastSeq = seqBefore;
            if (RollBack(transaction)) Notify(changed);
            throw;
        }
        transaction.Dispose();
        return changed;
    }

    private void Enlist(SqliteTransaction? transaction)
    {
        _sql.Enlist(transaction);
        _queries.Transaction = transaction;
    }

    private bool RollBack(SqliteTransaction transaction)
    {
        try
        {
            transaction.Dispose();
            return true;
        }
        catch (SqliteException ex)
        {
            _logger.Warning($"Document store {FilePath}: rolling back a failed commit failed: {ex.Message}");
            return false;
        }
    }

    /// <param name="written">Filled, once committed, with each written path's document as stored (null when deleted).</param>
    private void CommitChanges(DatabaseCaller caller, IReadOnlyList<WriteOperation> writes, SqliteTransaction transaction, List<string> changed,
        Dictionary<string, StoredDocument?> written)
    {
        var results = WriteApplier.Apply(caller, writes, ReadDocument, _rules, _sql.ReadCollection);
        long firstSeq = _lastSeq;
        var stored = new List<(string Path, StoredDocument? Document)>(results.Count);
        foreach (var (path, fields) in results)
        {
            long seq = _sql.InsertChange(path);
            if (fields is null)
            {
                _sql.DeleteDocument(path);
                stored.Add((path, null));
            }
            else
            {
                var json = DocumentJson.Serialize(fields);
                if (DocumentLimits.CheckStoredSize(json) is { } problem) throw DocumentValues.Invalid($"{path} cannot be stored: {problem}");
                _sql.UpsertDocument(path, DocumentPath.Parent(path), DocumentPath.LastSegment(path), json, seq);
                stored.Add((path, new StoredDocument(path, fields, seq)));
                _queries.Written(fields);
            }
            _lastSeq = seq;
        }
        if (_lastSeq / 1024 != firstSeq / 1024) _sql.TrimChanges(_lastSeq - 20000);
        transaction.Commit();
        Enlist(null);
        foreach (var (path, document) in stored)
        {
            if (document is not null) _sql.Parsed.Keep(document);
            written[path] = document;
        }
        CountWrites(stored.Count);
        changed.AddRange(results.Select(r => r.Path));
        if (results.Any(r => r.Fields is null && IsUserDocument(r.Path))) EmptyLog();
    }

    private static bool IsUserDocument(string path) => path.StartsWith("Users/", StringComparison.Ordinal) && path.IndexOf('/', 6) < 0;

    // After a user document's deletion the log still holds its earlier pages: move them into the file and empty it.
    private void EmptyLog()
    {
        StopCheckpoints(closing: false);
        try { Execute("PRAGMA wal_checkpoint(TRUNCATE);"); }
        catch (SqliteException ex) { _logger.Warning($"Document store {FilePath}: the log was not emptied after a deletion: {ex.Message}"); }
    }

    private void QueuePoll()
    {
        if (_disposed || Interlocked.Exchange(ref _pollQueued, 1) == 1) return;
        try
        {
            _work.Add(() =>
            {
                Interlocked.Exchange(ref _pollQueued, 0);
                try { CatchUp(); }
                catch (Exception ex) { _logger.Warning($"Document store {FilePath}: reading other processes' changes failed: {ex.Message}"); }
            });
        }
        catch (InvalidOperationException) { /* closing */ }
    }

    /// <summary>Reads which documents other processes' commits changed and tells the listeners. Worker thread only.</summary>
    private void CatchUp(List<string>? collect = null)
    {
        long version = _sql.DataVersion();
        if (version == _dataVersion) return;
        _dataVersion = version;
        _queries.Changed();
        var changes = _sql.ChangesAfter(_lastSeq);
        if (changes.Count == 0) return;
        var paths = new List<string>();
        foreach (var (seq, path) in changes)
        {
            _lastSeq = Math.Max(_lastSeq, seq);
            if (!paths.Contains(path)) paths.Add(path);
        }
        if (collect is not null) collect.AddRange(paths);
        else Notify(paths);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _pollTimer.Dispose();
        _work.CompleteAdding();
        if (Thread.CurrentThread != _thread) _thread.Join();
        StopCheckpoints(closing: true);
        CloseReaders();
        SqliteConnection.ClearAllPools();
    }
}
