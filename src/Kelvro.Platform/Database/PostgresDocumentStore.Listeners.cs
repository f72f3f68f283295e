/*
 * Keeps document and query listeners up to date with commits made by any instance sharing the
 * database. ListenLoop waits for notifications and only queues work; WorkLoop runs the queued
 * actions one at a time, so the registry, the last deliveries and the log position need no lock. A
 * notification leads through QueueCatchUp to CatchUp, which reads the changed paths, and on to
 * Notify, which reads current state and calls the listeners. A new listener is registered and
 * given its first state on the same worker.
 */
using Npgsql;
using NpgsqlTypes;

namespace Kelvro.Platform.Database;

public sealed partial class PostgresDocumentStore
{
    /// <summary>
    /// Keeps no caller: ListenQuery checks access once, before registering, and Notify hands the
    /// rows of one read to every listener with the same key.
    /// </summary>
    private sealed class QueryListener(QueryShape query, Action<IReadOnlyList<StoredDocument>> onChange, Action<DatabaseException> onError)
    {
        public QueryShape Query { get; } = query;

        /// <summary>Equal for listeners of the same query (values with their kinds), which one read answers.</summary>
        public string Key { get; } = KeyOf(query);
        public Action<IReadOnlyList<StoredDocument>> OnChange { get; } = onChange;
        public Action<DatabaseException> OnError { get; } = onError;
        /// <summary>
        /// Paths and versions of the last delivery in result order; null before the first, so that
        /// even an empty first result is delivered.
        /// </summary>
        public (string Path, long Version)[]? Last { get; set; }
        /// <summary>
        /// Volatile because a dispose on any thread clears it while the worker reads it.
        /// </summary>
        public volatile bool Active = true;
    }

    private readonly ListenerRegistry<QueryListener> _listeners = new();

    public IDisposable ListenDocument(DatabaseCaller caller, string documentPath, Action<StoredDocument?> onChange, Action<DatabaseException> onError)
    {
        var listener = new DocumentListener(caller, documentPath, onChange, onError);
        // The checks come before Add, so a refused listener is never registered and learns of it
        // through onError. Adding before the read is harmless: a catch-up that meets the same
        // version later is dropped by the listener's own version check.
        Tell(() =>
        {
            RequirePath(documentPath, document: true);
            StoreAccess.RequireRead(_rules, caller, documentPath);
            // The registration may be disposed before the worker gets here; then neither the read
            // nor the callback is wanted.
            if (!listener.Active) return;
            _listeners.Add(listener);
            using var connection = _source.OpenConnection();
            listener.Deliver(StoreAccess.Visible(_rules, caller, ReadDocument(connection, null, documentPath)));
        }).ContinueWith(t => onError(StoreListeners.Fault(t)), TaskContinuationOptions.OnlyOnFaulted);
        return StoreListeners.Registration(() =>
        {
            listener.Active = false;
            Post(() => _listeners.Remove(listener));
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
            _listeners.Add(query.CollectionPath, listener);
            using var connection = _source.OpenConnection();
            Deliver(connection, listener);
        }).ContinueWith(t => onError(StoreListeners.Fault(t)), TaskContinuationOptions.OnlyOnFaulted);
        return StoreListeners.Registration(() =>
        {
            // Cleared at once so that deliveries not yet begun are skipped; the removal has to
            // wait for the worker, which alone touches the registry. A callback already running is
            // not waited for.
            listener.Active = false;
            Post(() => _listeners.Remove(query.CollectionPath, listener));
        });
    }

    private void WorkLoop()
    {
        // Blocks while the queue is empty and ends once it is closed and drained. An exception
        // that escapes an action would end the loop, so actions given to Post must handle their
        // own failures.
        foreach (var action in _work.GetConsumingEnumerable()) action();
    }

    /// <summary>Runs <paramref name="action"/> on the worker; the task ends with the store's fault when it fails.</summary>
    private Task Tell(Action action)
    {
        // Without this option, code awaiting the task could run on the worker inside TrySetResult
        // and hold up the queue.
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
        // Adding to a closed queue throws, which becomes a faulted task here, so callers have one
        // way to see failures.
        try { _work.Add(Body); }
        catch (InvalidOperationException)
        {
            done.TrySetException(new DatabaseException(DatabaseErrorCode.Unavailable, "The document store is closed."));
        }
        return done.Task;
    }

    /// <summary>
    /// Queues an action nobody waits for; once the queue is closed it is dropped.
    /// </summary>
    private void Post(Action action)
    {
        try { _work.Add(action); }
        catch (InvalidOperationException) { /* closing */ }
    }

    private void QueueCatchUp()
    {
        // A burst of notifications needs one read, so only the call that turns the flag from 0 to
        // 1 queues it.
        if (_disposed || Interlocked.Exchange(ref _pollQueued, 1) == 1) return;
        Post(() =>
        {
            // Reset before the read: a commit that arrives while CatchUp runs then queues another
            // pass. Reset afterwards, that notification would be swallowed although the read may
            // have missed its row.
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
                // LISTEN must take effect before the catch-up is queued, or a commit between the
                // two would go unnoticed until the next notification.
                using (var listen = new NpgsqlCommand($"LISTEN {Channel}", connection)) listen.ExecuteNonQuery();
                // Whatever was committed while no one listened.
                QueueCatchUp();
                // A working connection resets the back-off, which otherwise doubles from 100 ms
                // through 200 and 400 up to 5000. The wait below is cut into 500 ms turns so that
                // closing is noticed.
                delay = TimeSpan.FromMilliseconds(100);
                while (!_closing.IsCancellationRequested) connection.Wait(TimeSpan.FromMilliseconds(500));
            }
            catch (Exception ex) when (!_closing.IsCancellationRequested)
            {
                _logger.Warning($"Shared document store: the notification connection dropped ({ex.Message}); reconnecting.");
                // Waiting on the token instead of sleeping lets closing end the pause early.
                _closing.Token.WaitHandle.WaitOne(delay);
                delay = TimeSpan.FromMilliseconds(Math.Min(delay.TotalMilliseconds * 2, 5000));
            }
            catch (Exception) { return; }
        }
    }

    /// <summary>Reads the change log after the last number seen and tells the listeners. Worker thread only.</summary>
    private void CatchUp()
    {
        // With nobody to tell, the position just moves to the end of the log, so a later listener
        // does not cause old changes to be replayed.
        if (_listeners.IsEmpty)
        {
            using var c = _source.OpenConnection();
            _lastSeq = Math.Max(_lastSeq, Scalar(c, "SELECT COALESCE(MAX(seq), 0) FROM changes"));
            return;
        }
        using var connection = _source.OpenConnection();
        long before = _lastSeq;
        var paths = new List<string>();
        // Lowest number read, 0 for none. With 10 seen and 13 first, a log that still starts at 5
        // only skipped numbers; one that starts at 13 was trimmed, so all listened documents and
        // collections are checked again.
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
            paths = _listeners.DocumentPaths.Concat(_listeners.Collections.Select(c => c + "/*")).ToList();
        Notify(connection, paths);
    }

    /// <summary>Tells the listeners of the changed paths, in the order the paths changed. Worker thread only.</summary>
    private void Notify(NpgsqlConnection connection, IReadOnlyList<string> changedPaths)
    {
        // A path changed three times in the batch is told once, since the read gives its current
        // state anyway.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var collections = new List<string>();
        foreach (var path in changedPaths)
        {
            if (!seen.Add(path)) continue;
            _listeners.TellDocument(path, () => ReadDocument(connection, null, path), (caller, document) => StoreAccess.Visible(_rules, caller, document), _logger);
            var collection = DocumentPath.Parent(path);
            // A list rather than a set keeps the collections in the order they first changed.
            if (!collections.Contains(collection)) collections.Add(collection);
        }
        // Many clients follow the same query (an event's finds, its board): it is read once for all of them.
        var answers = new Dictionary<string, (List<StoredDocument>? Rows, DatabaseException? Error)>(StringComparer.Ordinal);
        foreach (var collection in collections)
        {
            foreach (var listener in _listeners.QueriesOf(collection))
            {
                // A callback earlier in this pass may have stopped this listener.
                if (!listener.Active) continue;
                if (!answers.TryGetValue(listener.Key, out var answer))
                {
                    try { answer = (RunQuery(connection, null, listener.Query), null); }
                    catch (DatabaseException ex) { answer = (null, ex); }
                    // Failures are kept as well, so listeners of the same query share one error
                    // without repeating the read.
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
        // Values are keyed by filter position (v0, v1), so the same values on swapped filters give
        // different keys.
        for (int i = 0; i < query.Filters.Count; i++) values["v" + i] = query.Filters[i].Value;
        return query + "\n" + DocumentJson.Serialize(values);
    }

    private void Deliver(NpgsqlConnection connection, QueryListener listener) => Deliver(listener, RunQuery(connection, null, listener.Query));

    private void Deliver(QueryListener listener, List<StoredDocument> results)
    {
        // Every commit gives a document a new version, so equal pairs in equal order mean
        // unchanged results. [(A, 3), (B, 5)] turning into [(A, 3), (B, 8)] is delivered, and so
        // is a mere change of order.
        var signature = results.Select(d => (d.Path, d.Version)).ToArray();
        if (listener.Last is { } last && signature.SequenceEqual(last)) return;
        // Recorded before the callback, so one that throws is not called again with the same
        // results.
        listener.Last = signature;
        Safely(() => listener.OnChange(results));
    }

    private void Safely(Action callback) => StoreListeners.Safely(_logger, callback);
}
