namespace Kelvro.Platform.Database;

/// <summary>
/// Evaluates a <see cref="QueryShape"/> over a collection held in memory. Equality and <c>in</c> filters on values
/// an index holds narrow the candidates first; the remaining filters, the order and the limit follow.
/// </summary>
internal static class QueryEngine
{
    public static string? Validate(QueryShape query)
    {
        foreach (var filter in query.Filters)
        {
            var error = FieldPaths.Validate(filter.Field);
            if (error is not null) return error;
            if (filter.Operator == FilterOperator.In && filter.Value is not List<object?>)
                return $"'in' on '{filter.Field}' needs a list of values";
        }
        foreach (var order in query.Orders)
        {
            var error = FieldPaths.Validate(order.Field);
            if (error is not null) return error;
        }
        if (query.Limit is < 0) return "a limit cannot be negative";
        return null;
    }

    public static List<StoredDocument> Run(CollectionCache cache, QueryShape query)
    {
        var (candidates, indexed) = Candidates(cache, query);
        if (query.Orders.Count == 1 && query.Limit is int wanted &&
            (indexed is null || candidates is IReadOnlyCollection<StoredDocument> c && c.Count > 64 + 16 * wanted))
            return WalkInOrder(cache, query, wanted);
        var remaining = indexed is null ? query.Filters : query.Filters.Where(f => !ReferenceEquals(f, indexed)).ToList();
        var matches = new List<StoredDocument>();
        foreach (var document in candidates)
            if (MatchesAll(document, remaining)) matches.Add(document);

        if (query.Orders.Count == 0)
        {
            // Candidates from an index come in no order; a scan already runs in ascending id.
            if (indexed is not null) matches.Sort((a, b) => string.CompareOrdinal(a.Id, b.Id));
            return query.Limit is int limit && matches.Count > limit ? matches.GetRange(0, limit) : matches;
        }

        var comparer = Comparer<(object?[] Keys, StoredDocument Document)>.Create((a, b) =>
        {
            for (int i = 0; i < query.Orders.Count; i++)
            {
                int c = DocumentValues.Compare(a.Keys[i], b.Keys[i]);
                if (c != 0) return query.Orders[i].Descending ? -c : c;
            }
            return string.CompareOrdinal(a.Document.Id, b.Document.Id);
        });
        // With a small limit only the best entries are kept, in a heap whose top is the worst of them.
        int? keep = query.Limit is int l && l < matches.Count / 4 ? l : null;
        var heap = keep is null ? null : new PriorityQueue<(object?[], StoredDocument), (object?[], StoredDocument)>(
            Comparer<(object?[], StoredDocument)>.Create((a, b) => comparer.Compare(b, a)));
        var keyed = new List<(object?[] Keys, StoredDocument Document)>(keep ?? matches.Count);
        var scratch = new object?[query.Orders.Count];
        foreach (var document in matches)
        {
            bool complete = true;
            for (int i = 0; i < scratch.Length && complete; i++)
                complete = FieldPaths.TryGet(document.Fields, query.Orders[i].Field, out scratch[i]);
            if (!complete) continue;
            if (heap is not null && heap.Count == keep && (keep == 0 || comparer.Compare((scratch, document), heap.Peek()) >= 0)) continue;
            var entry = ((object?[])scratch.Clone(), document);
            if (heap is null) keyed.Add(entry);
            else if (heap.Count < keep) heap.Enqueue(entry, entry);
            else heap.EnqueueDequeue(entry, entry);
        }
        if (heap is not null)
            while (heap.TryDequeue(out var entry, out _)) keyed.Add(entry);
        keyed.Sort(comparer);
        int count = query.Limit is int max ? Math.Min(max, keyed.Count) : keyed.Count;
        var result = new List<StoredDocument>(count);
        for (int i = 0; i < count; i++) result.Add(keyed[i].Document);
        return result;
    }

    /// <summary>
    /// A query with one order and a small limit over many candidates: walks the field's order and stops at the limit.
    /// Walking down, entries of one value are put back in ascending id, as ties always are.
    /// </summary>
    private static List<StoredDocument> WalkInOrder(CollectionCache cache, QueryShape query, int limit)
    {
        var order = query.Orders[0];
        var result = new List<StoredDocument>(limit);
        if (limit == 0) return result;
        var entries = cache.Ordered(order.Field);
        if (!order.Descending)
        {
            foreach (var entry in entries)
            {
                if (!MatchesAll(entry.Document, query.Filters)) continue;
                result.Add(entry.Document);
                if (result.Count == limit) break;
            }
            return result;
        }
        var group = new List<StoredDocument>();
        object? groupKey = null;
        void Flush()
        {
            group.Sort((a, b) => string.CompareOrdinal(a.Id, b.Id));
            result.AddRange(group.Take(limit - result.Count));
            group.Clear();
        }
        foreach (var entry in entries.Reverse())
        {
            if (group.Count > 0 && DocumentValues.Compare(entry.Key, groupKey) != 0)
            {
                Flush();
                if (result.Count == limit) return result;
            }
            if (!MatchesAll(entry.Document, query.Filters)) continue;
            if (group.Count == 0) groupKey = entry.Key;
            group.Add(entry.Document);
        }
        Flush();
        return result;
    }

    public static bool MatchesAll(StoredDocument document, IReadOnlyList<QueryFilter> filters)
    {
        foreach (var filter in filters)
            if (!Matches(document, filter)) return false;
        return true;
    }

    private static bool Matches(StoredDocument document, QueryFilter filter)
    {
        if (!FieldPaths.TryGet(document.Fields, filter.Field, out var value)) return false;
        switch (filter.Operator)
        {
            case FilterOperator.EqualTo: return DocumentValues.ValueEquals(value, filter.Value);
            case FilterOperator.In: return ((List<object?>)filter.Value!).Any(v => DocumentValues.ValueEquals(value, v));
        }
        if (value is double d && double.IsNaN(d) || filter.Value is double f && double.IsNaN(f)) return false;
        if (DocumentValues.KindRank(value) != DocumentValues.KindRank(filter.Value)) return false;
        int c = DocumentValues.Compare(value, filter.Value);
        return filter.Operator switch
        {
            FilterOperator.LessThan => c < 0,
            FilterOperator.LessThanOrEqualTo => c <= 0,
            FilterOperator.GreaterThan => c > 0,
            _ => c >= 0,
        };
    }

    private static bool IsIndexable(QueryFilter filter) => filter.Operator switch
    {
        FilterOperator.EqualTo => DocumentValues.IndexKey(filter.Value) is not null,
        FilterOperator.In => ((List<object?>)filter.Value!).All(v => DocumentValues.IndexKey(v) is not null),
        _ => false,
    };

    /// <summary>The documents to test: those of the narrowest index bucket, and the filter it already answered; or every document.</summary>
    private static (IEnumerable<StoredDocument> Documents, QueryFilter? Indexed) Candidates(CollectionCache cache, QueryShape query)
    {
        IReadOnlyCollection<StoredDocument>? best = null;
        QueryFilter? bestFilter = null;
        foreach (var filter in query.Filters.Where(IsIndexable))
        {
            IReadOnlyCollection<StoredDocument> documents = filter.Operator == FilterOperator.EqualTo
                ? (IReadOnlyCollection<StoredDocument>)cache.Lookup(filter.Field, DocumentValues.IndexKey(filter.Value)!).Values
                : ((List<object?>)filter.Value!).Select(v => DocumentValues.IndexKey(v)!).Distinct()
                    .SelectMany(key => cache.Lookup(filter.Field, key).Values).DistinctBy(d => d.Id).ToList();
            if (best is null || documents.Count < best.Count)
            {
                best = documents;
                bestFilter = filter;
            }
        }
        return best is null ? (cache.Documents.Values, null) : (best, bestFilter);
    }
}
