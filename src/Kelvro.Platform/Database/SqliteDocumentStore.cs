using System.Collections.Concurrent;
using Kelvro.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Kelvro.Platform.Database;

/// <summary>
/// The embedded document store: one SQLite file (WAL) holding every document as JSON, and a change log that lets
/// several processes share the file. All work runs on one worker thread, in order; collections are held in memory
/// once read, with equality indexes, so queries and listeners never wait on the disk. Before each operation, and on a
/// timer, the store reads what other processes committed (cheaply: only when SQLite's data_version moved) and tells
/// its listeners.
/// </summary>
public sealed partial class SqliteDocumentStore : IDocumentStoreProvider
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly Timer _pollTimer;
    private readonly DocumentAccessRules? _rules;
    private readonly Logger _logger;
    private readonly Dictionary<string, CollectionCache> _collections = new(StringComparer.Ordinal);
    private SqliteConnection _connection = null!;
    private StoreCommands _sql = null!;
    private long _lastSeq;
    private long _dataVersion;
    private int _pollQueued;
    private bool _disposed;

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

    public Task<StoredDocument?> GetAsync(DatabaseCaller caller, string documentPath, CancellationToken cancellationToken) =>
        Run(() =>
        {
            RequirePath(documentPath, document: true);
            RequireRead(caller, documentPath);
            return Visible(caller, ReadDocument(documentPath));
        }, cancellationToken);

    public Task<IReadOnlyList<StoredDocument>> QueryAsync(DatabaseCaller caller, QueryShape query, CancellationToken cancellationToken) =>
        Run<IReadOnlyList<StoredDocument>>(() =>
        {
            RequireQuery(query);
            RequireQueryAccess(caller, query.CollectionPath);
            return QueryEngine.Run(Collection(query.CollectionPath), query);
        }, cancellationToken);

    public Task CommitAsync(DatabaseCaller caller, IReadOnlyList<WriteOperation> writes, CancellationToken cancellationToken) =>
        Run(() =>
        {
            var changed = CommitOnWorker(caller, writes);
            Notify(changed);
            return true;
        }, cancellationToken);

    private void WorkLoop()
    {
        foreach (var action in _work.GetConsumingEnumerable()) action();
        _sql?.Dispose();
        _connection?.Dispose();
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the worker after catching up with other processes. Continuations never run on
    /// the worker: a caller that went on there and waited for the store again would wait for itself.
    /// </summary>
    internal Task<T> Run<T>(Func<T> work, CancellationToken cancellationToken)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (cancellationToken.IsCancellationRequested)
        {
            done.TrySetCanceled(cancellationToken);
            return done.Task;
        }
        void Body()
        {
            if (cancellationToken.IsCancellationRequested)
            {
                done.TrySetCanceled(cancellationToken);
                return;
            }
            try
            {
                if (_connection is not null) CatchUp();
                done.TrySetResult(work());
            }
            catch (DatabaseException ex) { done.TrySetException(ex); }
            catch (SqliteException ex)
            {
                var code = ex.SqliteErrorCode is 5 or 6 ? DatabaseErrorCode.Unavailable : DatabaseErrorCode.Internal;
                _logger.Error($"Document store {FilePath}: {ex.Message}");
                done.TrySetException(new DatabaseException(code, $"The store could not answer: {ex.Message}", ex));
            }
            catch (Exception ex)
            {
                _logger.Exception(ex, $"Document store {FilePath}");
                done.TrySetException(new DatabaseException(DatabaseErrorCode.Internal, ex.Message, ex));
            }
        }
        try { _work.Add(Body); }
        catch (InvalidOperationException)
        {
            done.TrySetException(new DatabaseException(DatabaseErrorCode.Unavailable, "The document store is closed."));
        }
        return done.Task;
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
        // Deleted and replaced documents are overwritten in the file, not left readable in its free pages.
        Execute("PRAGMA secure_delete=ON;");
        Execute("""
            CREATE TABLE IF NOT EXISTS documents(
                path TEXT PRIMARY KEY, collection TEXT NOT NULL, id TEXT NOT NULL,
                fields TEXT NOT NULL, version INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS documents_by_collection ON documents(collection, id);
            CREATE TABLE IF NOT EXISTS changes(seq INTEGER PRIMARY KEY AUTOINCREMENT, path TEXT NOT NULL);
            """);
        _sql = new StoreCommands(_connection);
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

    private CollectionCache Collection(string collectionPath)
    {
        if (_collections.TryGetValue(collectionPath, out var cache)) return cache;
        cache = new CollectionCache();
        foreach (var document in _sql.ReadCollection(collectionPath)) cache.Upsert(document);
        _collections[collectionPath] = cache;
        return cache;
    }

    private StoredDocument? ReadDocument(string path)
    {
        if (_collections.TryGetValue(DocumentPath.Parent(path), out var cache))
            return cache.Documents.GetValueOrDefault(DocumentPath.LastSegment(path));
        return _sql.ReadDocument(path);
    }

    /// <summary>
    /// Commits <paramref name="writes"/> in one write transaction and answers every changed path: first what other
    /// processes committed before the lock was taken, then these writes. When the commit fails, the transaction is
    /// rolled back before the listeners hear of the other processes' changes and the fault goes to the caller.
    /// </summary>
    private List<string> CommitOnWorker(DatabaseCaller caller, IReadOnlyList<WriteOperation> writes)
    {
        var transaction = _connection.BeginTransaction(deferred: false);
        _sql.Enlist(transaction);
        var changed = new List<string>();
        long seqBefore = _lastSeq;
        try
        {
            CatchUp(force: true, changed);
            seqBefore = _lastSeq;
            CommitChanges(caller, writes, transaction, changed);
        }
        catch
        {
            _sql.Enlist(null);
            _lastSeq = seqBefore;
            if (RollBack(transaction)) Notify(changed);
            throw;
        }
        transaction.Dispose();
        return changed;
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

    private void CommitChanges(DatabaseCaller caller, IReadOnlyList<WriteOperation> writes, SqliteTransaction transaction, List<string> changed)
    {
        var results = WriteApplier.Apply(caller, writes, ReadDocument, _rules, c => Collection(c).Documents.Values);
        long firstSeq = _lastSeq;
        var stored = new List<StoredDocument?>(results.Count);
        foreach (var (path, fields) in results)
        {
            long seq = _sql.InsertChange(path);
            if (fields is null)
            {
                _sql.DeleteDocument(path);
                stored.Add(null);
            }
            else
            {
                var json = DocumentJson.Serialize(fields);
                if (DocumentLimits.CheckStoredSize(json) is { } problem) throw DocumentValues.Invalid($"{path} cannot be stored: {problem}");
                _sql.UpsertDocument(path, DocumentPath.Parent(path), DocumentPath.LastSegment(path), json, seq);
                stored.Add(new StoredDocument(path, fields, seq));
            }
            _lastSeq = seq;
        }
        if (_lastSeq / 1024 != firstSeq / 1024) _sql.TrimChanges(_lastSeq - 20000);
        transaction.Commit();
        _sql.Enlist(null);
        for (int i = 0; i < results.Count; i++) ApplyToCache(results[i].Path, stored[i]);
        changed.AddRange(results.Select(r => r.Path));
        if (results.Any(r => r.Fields is null && IsUserDocument(r.Path))) EmptyLog();
    }

    private static bool IsUserDocument(string path) => path.StartsWith("Users/", StringComparison.Ordinal) && path.IndexOf('/', 6) < 0;

    // After a user document's deletion the log still holds its earlier pages: move them into the file and empty it.
    private void EmptyLog()
    {
        try { Execute("PRAGMA wal_checkpoint(TRUNCATE);"); }
        catch (SqliteException ex) { _logger.Warning($"Document store {FilePath}: the log was not emptied after a deletion: {ex.Message}"); }
    }

    private void ApplyToCache(string path, StoredDocument? document)
    {
        if (!_collections.TryGetValue(DocumentPath.Parent(path), out var cache)) return;
        if (document is null) cache.Remove(DocumentPath.LastSegment(path));
        else cache.Upsert(document);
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

    /// <summary>Reads other processes' commits into the caches and tells the listeners. Worker thread only.</summary>
    private void CatchUp(bool force = false, List<string>? collect = null)
    {
        long version = _sql.DataVersion();
        if (!force && version == _dataVersion) return;
        _dataVersion = version;
        var changes = _sql.ChangesAfter(_lastSeq);
        if (changes.Count == 0) return;
        if (changes[0].Seq > _lastSeq + 1 && _sql.MinSeq() > _lastSeq + 1)
        {
            // The log was trimmed past what this store saw: read everything again.
            _collections.Clear();
        }
        var paths = new List<string>();
        foreach (var (seq, path) in changes)
        {
            _lastSeq = Math.Max(_lastSeq, seq);
            if (!paths.Contains(path)) paths.Add(path);
        }
        foreach (var path in paths)
        {
            var collection = DocumentPath.Parent(path);
            if (!_collections.ContainsKey(collection)) continue;
            // A document stored malformed by another program: forget the collection, so its next read reports the document.
            try { ApplyToCache(path, _sql.ReadDocument(path)); }
            catch (DatabaseException) { _collections.Remove(collection); }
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
        SqliteConnection.ClearAllPools();
    }
}
