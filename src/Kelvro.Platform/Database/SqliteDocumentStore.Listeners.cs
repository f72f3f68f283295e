/*
 * Lets callers follow a document or a query and hear of each change to it. Registration is queued
 * to the worker thread, which checks access, adds the listener and delivers the first results in
 * one step, so none of this store's commits can fall between them. Later, commits and catch-ups
 * pass their changed paths to Notify, which works out each query listener's new results and hands
 * them to Deliver, where unchanged results are dropped. The registry and each listener's last
 * results are used on the worker only; Active is also written by the thread that ends the
 * listening.
 */
namespace Kelvro.Platform.Database;

public sealed partial class SqliteDocumentStore
{
    private sealed class QueryListener(QueryShape query, Action<IReadOnlyList<StoredDocument>> onChange, Action<DatabaseException> onError)
    {
        public QueryShape Query { get; } = query;
        public Action<IReadOnlyList<StoredDocument>> OnChange { get; } = onChange;
        public Action<DatabaseException> OnError { get; } = onError;
        /// <summary>The results last delivered.</summary>
        public IReadOnlyList<StoredDocument> Last { get; set; } = [];
        /// <summary>
        /// Volatile because the disposing thread clears it while the worker reads it.
        /// </summary>
        public volatile bool Active = true;
    }

    private readonly ListenerRegistry<QueryListener> _listeners = new();

    public IDisposable ListenDocument(DatabaseCaller caller, string documentPath, Action<StoredDocument?> onChange, Action<DatabaseException> onError)
    {
        // Made before the work is queued, so that the returned registration can switch it off even
        // if the worker has not reached it.
        var listener = new DocumentListener(caller, documentPath, onChange, onError);
        // The call returns before the checks have run, so a bad path or a refused read arrives
        // through onError and is not thrown here.
        Run(() =>
        {
            RequirePath(documentPath, document: true);
            RequireRead(caller, documentPath);
            // The registration was disposed while this work waited in the queue, so nothing is
            // added or delivered.
            if (!listener.Active) return true;
            _listeners.Add(listener);
            listener.Deliver(Visible(caller, ReadDocument(documentPath)));
            return true;
        }, CancellationToken.None).ContinueWith(t => onError(StoreListeners.Fault(t)), TaskContinuationOptions.OnlyOnFaulted);
        return StoreListeners.Registration(() =>
        {
            // The flag is cleared first and takes effect without waiting for the worker. The
            // removal is queued behind the registration's own work, so it cannot run before the
            // listener was added.
            listener.Active = false;
            Post(() => _listeners.Remove(listener));
        });
    }

    public IDisposable ListenQuery(DatabaseCaller caller, QueryShape query, Action<IReadOnlyList<StoredDocument>> onChange, Action<DatabaseException> onError)
    {
        var listener = new QueryListener(query, onChange, onError);
        Run(() =>
        {
            RequireQuery(query);
            RequireQueryAccess(caller, query.CollectionPath);
            if (!listener.Active) return true;
            _listeners.Add(query.CollectionPath, listener);
            // Forced, because Last starts empty: a query without results would otherwise look
            // unchanged and the caller would get no first answer.
            Deliver(listener, _queries.Run(query), force: true);
            return true;
        }, CancellationToken.None).ContinueWith(t => onError(StoreListeners.Fault(t)), TaskContinuationOptions.OnlyOnFaulted);
        return StoreListeners.Registration(() =>
        {
            listener.Active = false;
            Post(() => _listeners.Remove(query.CollectionPath, listener));
        });
    }

    private void Post(Action action)
    {
        // Add throws once Dispose has completed the queue; the action can then be dropped, since
        // the worker is ending.
        try { _work.Add(action); }
        catch (InvalidOperationException) { /* closing */ }
    }

    /// <summary>
    /// Tells the listeners of the changed paths, in the order the paths changed. A path in <paramref name="written"/>
    /// (this store's own commit) is told with the document it wrote, and a query listener's results follow from its
    /// last ones where they can; other paths are read again. Worker thread only.
    /// </summary>
    private void Notify(IReadOnlyList<string> changedPaths, IReadOnlyDictionary<string, StoredDocument?>? written = null)
    {
        if (changedPaths.Count == 0 || _listeners.IsEmpty) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Paths are grouped by collection so that a commit of five documents in one collection
        // leads to one delivery per query listener, not five.
        var collections = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var path in changedPaths)
        {
            if (!seen.Add(path)) continue;
            // A null found in written means the commit deleted the document; only a path missing
            // from written is read from the store.
            _listeners.TellDocument(path, () => written is not null && written.TryGetValue(path, out var document) ? document : ReadDocument(path), Visible, _logger);
            if (!_listeners.HasQueries) continue;
            var collection = DocumentPath.Parent(path);
            if (!_listeners.HasQueriesOf(collection)) continue;
            if (!collections.TryGetValue(collection, out var paths)) collections[collection] = paths = new List<string>();
            paths.Add(path);
        }
        foreach (var (collection, paths) in collections)
        {
            foreach (var listener in _listeners.QueriesOf(collection))
            {
                // A callback earlier in this round, or another thread, may have ended this
                // listener.
                if (!listener.Active) continue;
                try
                {
                    // Every changed path came from this commit, so the new results can be built
                    // from the last ones without running the query.
                    if (written is not null && paths.TrueForAll(written.ContainsKey))
                    {
                        var results = listener.Last;
                        foreach (var path in paths)
                        {
                            results = QueryEngine.Apply(results!, path, written[path], listener.Query);
                            // Null means the last results are not enough to tell the new ones, so
                            // the query runs in full below.
                            if (results is null) break;
                        }
                        if (results is not null)
                        {
                            Deliver(listener, results, force: false);
                            continue;
                        }
                    }
                    else if (!MayChange(listener, paths)) continue;
                    Deliver(listener, _queries.Run(listener.Query), force: false);
                }
                catch (DatabaseException ex) { Safely(() => listener.OnError(ex)); }
            }
        }
    }

    /// <summary>
    /// Whether a change to <paramref name="paths"/> can change the listener's results: one of them is among the
    /// results, or now matches the query.
    /// </summary>
    private bool MayChange(QueryListener listener, List<string> paths)
    {
        var query = listener.Query;
        foreach (var path in paths)
        {
            // This test comes first because a deleted document, or one that stopped matching, can
            // only be noticed by its place in the last results.
            if (listener.Last.Any(entry => entry.Path == path)) return true;
            StoredDocument? document;
            // An unreadable document counts as a change, so that the query runs and reports any
            // fault of its own to the listener.
            try { document = ReadDocument(path); }
            catch (DatabaseException) { return true; }
            if (document is not null && QueryEngine.Matches(document, query)) return true;
        }
        return false;
    }

    private void Deliver(QueryListener listener, IReadOnlyList<StoredDocument> results, bool force)
    {
        if (!force && Same(results, listener.Last)) return;
        // Set before the callback, so the results count as delivered whatever the callback does,
        // and the next comparison is against them.
        listener.Last = results;
        Safely(() => listener.OnChange(results));
    }

    private static bool Same(IReadOnlyList<StoredDocument> a, IReadOnlyList<StoredDocument> b)
    {
        // Versions stand in for the fields: each write stores its new change number as the
        // version, so a rewritten document differs even with equal fields. Comparing by position
        // also notices a changed order.
        if (ReferenceEquals(a, b)) return true;
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i].Version != b[i].Version || !string.Equals(a[i].Path, b[i].Path, StringComparison.Ordinal)) return false;
        return true;
    }

    private void Safely(Action callback) => StoreListeners.Safely(_logger, callback);
}
