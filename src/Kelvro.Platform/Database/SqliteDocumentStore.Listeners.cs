namespace Kelvro.Platform.Database;

public sealed partial class SqliteDocumentStore
{
    private sealed class DocumentListener(DatabaseCaller caller, string path, Action<StoredDocument?> onChange, Action<DatabaseException> onError)
    {
        public DatabaseCaller Caller { get; } = caller;
        public string Path { get; } = path;
        public Action<StoredDocument?> OnChange { get; } = onChange;
        public Action<DatabaseException> OnError { get; } = onError;
        public volatile bool Active = true;

        /// <summary>The version last delivered (0 for absent), or null before the first delivery.</summary>
        public long? Last { get; set; }

        /// <summary>Tells the listener unless it already saw this version: a change read again by a later catch-up is told once.</summary>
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
        public Action<IReadOnlyList<StoredDocument>> OnChange { get; } = onChange;
        public Action<DatabaseException> OnError { get; } = onError;
        /// <summary>The results last delivered.</summary>
        public IReadOnlyList<StoredDocument> Last { get; set; } = [];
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
        Run(() =>
        {
            RequirePath(documentPath, document: true);
            RequireRead(caller, documentPath);
            if (!listener.Active) return true;
            Add(_documentListeners, documentPath, listener);
            listener.Deliver(Visible(caller, ReadDocument(documentPath)));
            return true;
        }, CancellationToken.None).ContinueWith(t => onError(Fault(t)), TaskContinuationOptions.OnlyOnFaulted);
        return new Registration(() =>
        {
            listener.Active = false;
            Post(() => Remove(_documentListeners, documentPath, listener));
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
            Add(_queryListeners, query.CollectionPath, listener);
            Deliver(listener, _queries.Run(query), force: true);
            return true;
        }, CancellationToken.None).ContinueWith(t => onError(Fault(t)), TaskContinuationOptions.OnlyOnFaulted);
        return new Registration(() =>
        {
            listener.Active = false;
            Post(() => Remove(_queryListeners, query.CollectionPath, listener));
        });
    }

    private static DatabaseException Fault(Task task) =>
        task.Exception?.InnerException as DatabaseException ?? new DatabaseException(DatabaseErrorCode.Internal, "listener failed");

    private void Post(Action action)
    {
        try { _work.Add(action); }
        catch (InvalidOperationException) { /* closing */ }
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

    /// <summary>
    /// Tells the listeners of the changed paths, in the order the paths changed. A path in <paramref name="written"/>
    /// (this store's own commit) is told with the document it wrote, and a query listener's results follow from its
    /// last ones where they can; other paths are read again. Worker thread only.
    /// </summary>
    private void Notify(IReadOnlyList<string> changedPaths, IReadOnlyDictionary<string, StoredDocument?>? written = null)
    {
        if (changedPaths.Count == 0 || (_documentListeners.Count == 0 && _queryListeners.Count == 0)) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var collections = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var path in changedPaths)
        {
            if (!seen.Add(path)) continue;
            if (_documentListeners.TryGetValue(path, out var listeners))
            {
                // A document another program stored malformed reaches its listeners as their error; the others go on.
                StoredDocument? document = null;
                DatabaseException? unreadable = null;
                if (written is null || !written.TryGetValue(path, out document))
                {
                    try { document = ReadDocument(path); }
                    catch (DatabaseException ex) { unreadable = ex; }
                }
                foreach (var listener in listeners.ToArray())
                    if (listener.Active) Safely(() => { if (unreadable is null) listener.Deliver(Visible(listener.Caller, document)); else listener.OnError(unreadable); });
            }
            if (_queryListeners.Count == 0) continue;
            var collection = DocumentPath.Parent(path);
            if (!_queryListeners.ContainsKey(collection)) continue;
            if (!collections.TryGetValue(collection, out var paths)) collections[collection] = paths = new List<string>();
            paths.Add(path);
        }
        foreach (var (collection, paths) in collections)
        {
            if (!_queryListeners.TryGetValue(collection, out var listeners)) continue;
            foreach (var listener in listeners.ToArray())
            {
                if (!listener.Active) continue;
                try
                {
                    if (written is not null && paths.TrueForAll(written.ContainsKey))
                    {
                        var results = listener.Last;
                        foreach (var path in paths)
                        {
                            results = QueryEngine.Apply(results!, path, written[path], listener.Query);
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
            if (listener.Last.Any(entry => entry.Path == path)) return true;
            StoredDocument? document;
            try { document = ReadDocument(path); }
            catch (DatabaseException) { return true; }
            if (document is not null && QueryEngine.Matches(document, query)) return true;
        }
        return false;
    }

    private void Deliver(QueryListener listener, IReadOnlyList<StoredDocument> results, bool force)
    {
        if (!force && Same(results, listener.Last)) return;
        listener.Last = results;
        Safely(() => listener.OnChange(results));
    }

    private static bool Same(IReadOnlyList<StoredDocument> a, IReadOnlyList<StoredDocument> b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i].Version != b[i].Version || !string.Equals(a[i].Path, b[i].Path, StringComparison.Ordinal)) return false;
        return true;
    }

    private void Safely(Action callback)
    {
        try { callback(); }
        catch (Exception ex) { _logger.Exception(ex, "Document listener"); }
    }
}
