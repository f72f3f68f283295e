namespace Kelvro.Platform.Database;

/// <summary>
/// The documents of one collection held in memory by the store, in ascending id, with equality indexes per field
/// built on first use and kept current on every write. Touched by the store's worker thread only.
/// </summary>
internal sealed class CollectionCache
{
    private readonly Dictionary<string, Dictionary<object, Dictionary<string, StoredDocument>>> _indexes = new(StringComparer.Ordinal);

    private readonly Dictionary<string, SortedSet<OrderEntry>> _orders = new(StringComparer.Ordinal);

    /// <summary>One document in a field's order: by value, then by id.</summary>
    public readonly record struct OrderEntry(object? Key, string Id, StoredDocument Document);

    private static readonly Comparer<OrderEntry> OrderComparer = Comparer<OrderEntry>.Create((a, b) =>
    {
        int c = DocumentValues.Compare(a.Key, b.Key);
        return c != 0 ? c : string.CompareOrdinal(a.Id, b.Id);
    });

    public SortedDictionary<string, StoredDocument> Documents { get; } = new(StringComparer.Ordinal);

    /// <summary>The documents holding <paramref name="field"/>, in ascending value and then id; built on first use.</summary>
    public SortedSet<OrderEntry> Ordered(string field)
    {
        if (_orders.TryGetValue(field, out var set)) return set;
        set = new SortedSet<OrderEntry>(OrderComparer);
        foreach (var document in Documents.Values)
            if (FieldPaths.TryGet(document.Fields, field, out var key)) set.Add(new OrderEntry(key, document.Id, document));
        _orders[field] = set;
        return set;
    }

    public void Upsert(StoredDocument document)
    {
        var id = document.Id;
        if (Documents.TryGetValue(id, out var old)) Unindex(old);
        Documents[id] = document;
        foreach (var (field, index) in _indexes) AddToIndex(index, field, document);
        foreach (var (field, set) in _orders)
            if (FieldPaths.TryGet(document.Fields, field, out var key)) set.Add(new OrderEntry(key, id, document));
    }

    public void Remove(string id)
    {
        if (Documents.Remove(id, out var old)) Unindex(old);
    }

    private static readonly Dictionary<string, StoredDocument> None = new();

    /// <summary>The documents whose <paramref name="field"/> equals a value of index key <paramref name="key"/>, by id, in no order.</summary>
    public IReadOnlyDictionary<string, StoredDocument> Lookup(string field, object key)
    {
        if (!_indexes.TryGetValue(field, out var index))
        {
            index = new Dictionary<object, Dictionary<string, StoredDocument>>();
            foreach (var document in Documents.Values) AddToIndex(index, field, document);
            _indexes[field] = index;
        }
        return index.TryGetValue(key, out var documents) ? documents : None;
    }

    private void Unindex(StoredDocument document)
    {
        foreach (var (field, set) in _orders)
            if (FieldPaths.TryGet(document.Fields, field, out var key)) set.Remove(new OrderEntry(key, document.Id, document));
        foreach (var (field, index) in _indexes)
        {
            if (!FieldPaths.TryGet(document.Fields, field, out var value)) continue;
            var key = DocumentValues.IndexKey(value);
            if (key is not null && index.TryGetValue(key, out var ids))
            {
                ids.Remove(document.Id);
                if (ids.Count == 0) index.Remove(key);
            }
        }
    }

    private static void AddToIndex(Dictionary<object, Dictionary<string, StoredDocument>> index, string field, StoredDocument document)
    {
        if (!FieldPaths.TryGet(document.Fields, field, out var value)) return;
        var key = DocumentValues.IndexKey(value);
        if (key is null) return;
        if (!index.TryGetValue(key, out var documents)) index[key] = documents = new Dictionary<string, StoredDocument>(StringComparer.Ordinal);
        documents[document.Id] = document;
    }
}
