using Npgsql;
using NpgsqlTypes;

namespace Kelvro.Platform.Database;

public sealed partial class PostgresDocumentStore
{
    private sealed class DocumentListener(DatabaseCaller caller, string path, Action<StoredDocument?> onChange, Action<DatabaseException> onError)
    {
        public DatabaseCaller Caller { get; } = caller;
        public string Path { get; } = path;
        public Action<StoredDocument?> OnChange { get; } = onChange;
        public Action<DatabaseException> OnError { get; } = onError;
        public volatile bool Active = true;
        public long? Last { get; set; }

        /// <summary>Tells the listener unless it already saw this version.</summary>
        public void Deliver(StoredDocument? document)
        {
            long version = document?.Version ?? 0;
            if (Last == version) return;
            Last = version;
            OnChange(document);
        }
    }

    private sealed class QueryListener(QueryShape query, Action<IReadOnlyList<StoredDocument>> onChange, Action<DatabaseException> onError)
    {
        public QueryShape Query { get; } = query;

        /// <summary>Equal for listeners of the same query (values with their kinds), which one read answers.</summary>
        public string Key { get; } = KeyOf(query);
        public Action<IReadOnlyList<StoredDocument>> OnChange { get; } = onChange;
        public Action<DatabaseException> OnError { get; } = onError;
        public (string Path, long Version)[]? Last { get; set; }
        public volatile bool Active = true;
    }

    private sealed class Registration(Action stop) : IDisposable
    {
        private int _stopped;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _stopped, 1) == 0) stop();
        }
    }

    private readonly Dictionary<string, List<DocumentListener>> _documentListeners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<QueryListener>> _queryListeners = new(StringComparer.Ordinal);

    public IDisposable ListenDocument(DatabaseCaller caller, string documentPath, Action<StoredDocument?> onChange, Action<DatabaseException> onError)
    {
        var listener = new DocumentListener(caller, documentPath, onChange, onError);
        Tell(() =>
        {
            RequirePath(documentPath, document: true);
            StoreAccess.RequireRead(_rules, caller, documentPath);
            if (!listener.Active) return;
            Add(_documentListeners, documentPath, listener);
            using var connection = _source.OpenConnection();
            listener.Deliver(StoreAccess.Visible(_rules, caller, ReadDocument(connection, null, documentPath)));
        }).ContinueWith(t => onError(Fault(t)), TaskContinuationOptions.OnlyOnFaulted);
        return new Registration(() =>
        {
            listener.Active = false;
            Post(() => Remove(_documentListeners, documentPath, listener));
        });
    }

    public IDisposable ListenQuery(DatabaseCaller caller, QueryShape query, Action<IReadOnlyList<StoredDocument>> onChange, Action<DatabaseException> onError)
    {
        var listener = new QueryListener(query, onChange, onError);
        Tell(() =>
        {
            RequireQuery(query);
            StoreAccess.RequireQueryAccess(_rules, caller, query.CollectionPath);
            if (!listener.Active) return;
            Add(_queryListeners, query.CollectionPath, listener);
            using var connection = _source.OpenConnection();
            Deliver(connection, listener);
        }).ContinueWith(t => onError(Fault(t)), TaskContinuationOptions.OnlyOnFaulted);
        return new Registration(() =>
        {
            listener.Active = false;
            Post(() => Remove(_queryListeners, query.CollectionPath, listener));
        });
    }

    private static DatabaseException Fault(Task task) =>
        task.Exception?.InnerException as DatabaseException ?? new DatabaseException(DatabaseErrorCode.Internal, "listener failed");

    private void WorkLoop()
    {
        foreach (var action in _work.GetConsumingEnumerable()) action();
    }

    /// <summary>Runs <paramref name="action"/> on the worker; the task ends with the store's fault when it fails.</summary>
    private Task Tell(Action action)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Body()
        {
            try
            {
                action();
                done.TrySetResult();
            }
            catch (DatabaseException ex) { done.TrySetException(ex); }
            catch (Exception ex) { done.TrySetException(Translate(ex)); }
        }
        try { _work.Add(Body); }
        catch (InvalidOperationException)
        {
            done.TrySetException(new DatabaseException(DatabaseErrorCode.Unavailable, "The document store is closed."));
        }
        return done.Task;
    }

    private void Post(Action action)
    {
        try { _work.Add(action); }
        catch (InvalidOperationException) { /* closing */ }
    }

    private void QueueCatchUp()
    {
        if (_disposed || Interlocked.Exchange(ref _pollQueued, 1) == 1) return;
        Post(() =>
        {
            Interlocked.Exchange(ref _pollQueued, 0);
            try { CatchUp(); }
            catch (Exception ex) { _logger.Warning($"Shared document store: reading the change log failed: {ex.Message}"); }
        });
    }

    /// <summary>
    /// Keeps a connection listening for commits of every instance; each notification, and every reconnect, queues a
    /// read of the change log after the last number seen.
    /// </summary>
    private void ListenLoop()
    {
        var delay = TimeSpan.FromMilliseconds(100);
        while (!_closing.IsCancellationRequested)
        {
            try
            {
                using var connection = _source.OpenConnection();
                connection.Notification += (_, _) => QueueCatchUp();
                using (var listen = new NpgsqlCommand($"LISTEN {Channel}", connection)) listen.ExecuteNonQuery();
                // Whatever was committed while no one listened.
                QueueCatchUp();
                delay = TimeSpan.FromMilliseconds(100);
                while (!_closing.IsCancellationRequested) connection.Wait(TimeSpan.FromMilliseconds(500));
            }
            catch (Exception ex) when (!_closing.IsCancellationRequested)
            {
                _logger.Warning($"Shared document store: the notification connection dropped ({ex.Message}); reconnecting.");
                _closing.Token.WaitHandle.WaitOne(delay);
                delay = TimeSpan.FromMilliseconds(Math.Min(delay.TotalMilliseconds * 2, 5000));
            }
            catch (Exception) { return; }
        }
    }

    /// <summary>Reads the change log after the last number seen and tells the listeners. Worker thread only.</summary>
    private void CatchUp()
    {
        if (_documentListeners.Count == 0 && _queryListeners.Count == 0)
        {
            using var c = _source.OpenConnection();
            _lastSeq = Math.Max(_lastSeq, Scalar(c, "SELECT COALESCE(MAX(seq), 0) FROM changes"));
            return;
        }
        using var connection = _source.OpenConnection();
        long before = _lastSeq;
        var paths = new List<string>();
        long first = 0;
        using (var command = new NpgsqlCommand("SELECT seq, path FROM changes WHERE seq > $1 ORDER BY seq", connection))
        {
            command.Parameters.Add(new NpgsqlParameter { Value = before, NpgsqlDbType = NpgsqlDbType.Bigint });
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                long seq = reader.GetInt64(0);
                if (first == 0) first = seq;
                _lastSeq = Math.Max(_lastSeq, seq);
                paths.Add(reader.GetString(1));
            }
        }
        if (paths.Count == 0) return;
        // Numbers skip where a commit failed; only a log trimmed past what this instance saw loses changes.
        if (first > before + 1 && before > 0 && Scalar(connection, "SELECT COALESCE(MIN(seq), 0) FROM changes") > before + 1)
            paths = _documentListeners.Keys.Concat(_queryListeners.Keys.Select(c => c + "/*")).ToList();
        Notify(connection, paths);
    }

    /// <summary>Tells the listeners of the changed paths, in the order the paths changed. Worker thread only.</summary>
    private void Notify(NpgsqlConnection connection, IReadOnlyList<string> changedPaths)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var collections = new List<string>();
        foreach (var path in changedPaths)
        {
            if (!seen.Add(path)) continue;
            if (_documentListeners.TryGetValue(path, out var listeners))
            {
                StoredDocument? document = null;
                DatabaseException? unreadable = null;
                try { document = ReadDocument(connection, null, path); }
                catch (DatabaseException ex) { unreadable = ex; }
                foreach (var listener in listeners.ToArray())
                    if (listener.Active) Safely(() => { if (unreadable is null) listener.Deliver(StoreAccess.Visible(_rules, listener.Caller, document)); else listener.OnError(unreadable); });
            }
            var collection = DocumentPath.Parent(path);
            if (!collections.Contains(collection)) collections.Add(collection);
        }
        // Many clients follow the same query (an event's finds, its board): it is read once for all of them.
        var answers = new Dictionary<string, (List<StoredDocument>? Rows, DatabaseException? Error)>(StringComparer.Ordinal);
        foreach (var collection in collections)
        {
            if (!_queryListeners.TryGetValue(collection, out var listeners)) continue;
            foreach (var listener in listeners.ToArray())
            {
                if (!listener.Active) continue;
                if (!answers.TryGetValue(listener.Key, out var answer))
                {
                    try { answer = (RunQuery(connection, null, listener.Query), null); }
                    catch (DatabaseException ex) { answer = (null, ex); }
                    answers[listener.Key] = answer;
                }
                if (answer.Error is { } error) Safely(() => listener.OnError(error));
                else Deliver(listener, answer.Rows!);
            }
        }
    }

    private static string KeyOf(QueryShape query)
    {
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        for (int i = 0; i < query.Filters.Count; i++) values["v" + i] = query.Filters[i].Value;
        return query + "\n" + DocumentJson.Serialize(values);
    }

    private void Deliver(NpgsqlConnection connection, QueryListener listener) => Deliver(listener, RunQuery(connection, null, listener.Query));

    private void Deliver(QueryListener listener, List<StoredDocument> results)
    {
        var signature = results.Select(d => (d.Path, d.Version)).ToArray();
        if (listener.Last is { } last && signature.SequenceEqual(last)) return;
        listener.Last = signature;
        Safely(() => listener.OnChange(results));
    }

    private void Safely(Action callback)
    {
        try { callback(); }
        catch (Exception ex) { _logger.Exception(ex, "Document listener"); }
    }

    private static void Add<T>(Dictionary<string, List<T>> map, string key, T listener)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<T>();
        list.Add(listener);
    }

    private static void Remove<T>(Dictionary<string, List<T>> map, string key, T listener)
    {
        if (!map.TryGetValue(key, out var list)) return;
        list.Remove(listener);
        if (list.Count == 0) map.Remove(key);
    }
}
