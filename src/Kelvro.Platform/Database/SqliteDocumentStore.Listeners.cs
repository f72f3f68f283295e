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
        public (string Path, long Version)[] Last { get; set; } = [];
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
            Deliver(listener, force: true);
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

    /// <summary>Tells the listeners of the changed paths, in the order the paths changed. Worker thread only.</summary>
    private void Notify(IReadOnlyList<string> changedPaths)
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
                try { document = ReadDocument(path); }
                catch (DatabaseException ex) { unreadable = ex; }
                foreach (var listener in listeners.ToArray())
                    if (listener.Active) Safely(() => { if (unreadable is null) listener.Deliver(Visible(listener.Caller, document)); else listener.OnError(unreadable); });
            }
            var collection = DocumentPath.Parent(path);
            if (!collections.TryGetValue(collection, out var paths)) collections[collection] = paths = new List<string>();
            paths.Add(path);
        }
        foreach (var (collection, paths) in collections)
        {
            if (!_queryListeners.TryGetValue(collection, out var listeners)) continue;
            foreach (var listener in listeners.ToArray())
            {
                if (!listener.Active || !MayChange(listener, paths)) continue;
                try { Deliver(listener, force: false); }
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
            if (document is not null && QueryEngine.MatchesAll(document, query.Filters)
                && query.Orders.All(order => FieldPaths.TryGet(document.Fields, order.Field, out _)))
                return true;
        }
        return false;
    }

    private void Deliver(QueryListener listener, bool force)
    {
        var results = _queries.Run(listener.Query);
        var signature = results.Select(d => (d.Path, d.Version)).ToArray();
        if (!force && signature.SequenceEqual(listener.Last)) return;
        listener.Last = signature;
        Safely(() => listener.OnChange(results));
    }

    private void Safely(Action callback)
    {
        try { callback(); }
        catch (Exception ex) { _logger.Exception(ex, "Document listener"); }
    }
}
