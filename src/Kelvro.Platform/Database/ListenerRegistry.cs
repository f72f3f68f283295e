using Kelvro.Engine.Logging;

namespace Kelvro.Platform.Database;

/// <summary>A store's listener of one document: who listens, what it is told, and the version it was told last.</summary>
internal sealed class DocumentListener(DatabaseCaller caller, string path, Action<StoredDocument?> onChange, Action<DatabaseException> onError)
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

/// <summary>
/// A store's listeners: those of documents by path and those of queries by collection, each list in the order they
/// came. Worker thread only; a registration clears its listener's <c>Active</c> from any thread and queues the removal.
/// </summary>
internal sealed class ListenerRegistry<TQuery>
{
    private readonly Dictionary<string, List<DocumentListener>> _documents = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<TQuery>> _queries = new(StringComparer.Ordinal);

    public bool IsEmpty => _documents.Count == 0 && _queries.Count == 0;

    public bool HasQueries => _queries.Count > 0;

    public IEnumerable<string> DocumentPaths => _documents.Keys;

    public IEnumerable<string> Collections => _queries.Keys;

    public bool HasQueriesOf(string collection) => _queries.ContainsKey(collection);

    /// <summary>The query listeners of the collection as they stand now (a callback may add or remove some); empty for none.</summary>
    public TQuery[] QueriesOf(string collection) => _queries.TryGetValue(collection, out var list) ? list.ToArray() : [];

    public void Add(DocumentListener listener) => Add(_documents, listener.Path, listener);

    public void Remove(DocumentListener listener) => Remove(_documents, listener.Path, listener);

    public void Add(string collection, TQuery listener) => Add(_queries, collection, listener);

    public void Remove(string collection, TQuery listener) => Remove(_queries, collection, listener);

    /// <summary>
    /// Tells the active listeners of <paramref name="path"/> the document <paramref name="read"/> answers, as each
    /// caller may see it. A document another program stored malformed reaches them as their error; the others go on.
    /// </summary>
    public void TellDocument(string path, Func<StoredDocument?> read, Func<DatabaseCaller, StoredDocument?, StoredDocument?> visible, Logger logger)
    {
        if (!_documents.TryGetValue(path, out var listeners)) return;
        StoredDocument? document = null;
        DatabaseException? unreadable = null;
        try { document = read(); }
        catch (DatabaseException ex) { unreadable = ex; }
        foreach (var listener in listeners.ToArray())
            if (listener.Active) StoreListeners.Safely(logger, () => { if (unreadable is null) listener.Deliver(visible(listener.Caller, document)); else listener.OnError(unreadable); });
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

/// <summary>What the stores' listen calls share.</summary>
internal static class StoreListeners
{
    /// <summary>The registration a listen call answers: only its first dispose runs <paramref name="stop"/>.</summary>
    public static IDisposable Registration(Action stop) => new StopOnce(stop);

    /// <summary>The store's error a failed set-up of a listener ends with.</summary>
    public static DatabaseException Fault(Task task) =>
        task.Exception?.InnerException as DatabaseException ?? new DatabaseException(DatabaseErrorCode.Internal, "listener failed");

    /// <summary>Runs a listener's callback; what it throws is logged and does not reach the store.</summary>
    public static void Safely(Logger logger, Action callback)
    {
        try { callback(); }
        catch (Exception ex) { logger.Exception(ex, "Document listener"); }
    }

    private sealed class StopOnce(Action stop) : IDisposable
    {
        private int _stopped;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _stopped, 1) == 0) stop();
        }
    }
}
