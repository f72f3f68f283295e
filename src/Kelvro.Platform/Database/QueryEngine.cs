namespace Kelvro.Platform.Database;

/// <summary>
/// Evaluates a <see cref="QueryShape"/> over documents read for it: the filters, the order and the limit. The store
/// narrows the documents in SQLite first where an index serves the query.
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

    /// <summary>Answers <paramref name="query"/> over <paramref name="documents"/>: every document the filters may match, in any order.</summary>
    public static List<StoredDocument> Run(IEnumerable<StoredDocument> documents, QueryShape query)
    {
        var matches = new List<StoredDocument>();
        foreach (var document in documents)
            if (MatchesAll(document, query.Filters)) matches.Add(document);

        if (query.Orders.Count == 0)
        {
            matches.Sort((a, b) => string.CompareOrdinal(a.Id, b.Id));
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

    /// <summary>Whether the document is among the query's matches: it passes every filter and holds every order field.</summary>
    public static bool Matches(StoredDocument document, QueryShape query)
    {
        if (!MatchesAll(document, query.Filters)) return false;
        foreach (var order in query.Orders)
            if (!FieldPaths.TryGet(document.Fields, order.Field, out _)) return false;
        return true;
    }

    /// <summary>
    /// The query's results after the document at <paramref name="path"/> became <paramref name="now"/> (null when
    /// deleted), worked out from the <paramref name="previous"/> results alone: <paramref name="previous"/> itself
    /// when they stay the same, or null when they cannot tell, because a full page lost a document (or it moved to
    /// the page's end) and one not held may take its place.
    /// </summary>
    public static IReadOnlyList<StoredDocument>? Apply(IReadOnlyList<StoredDocument> previous, string path, StoredDocument? now, QueryShape query)
    {
        int at = -1;
        for (int i = 0; i < previous.Count && at < 0; i++)
            if (string.Equals(previous[i].Path, path, StringComparison.Ordinal)) at = i;
        bool matches = now is not null && Matches(now, query);
        if (at < 0 && !matches) return previous;
        // A page shorter than the limit holds every match; a full one may have more beyond its end.
        bool full = query.Limit is int limit && previous.Count >= limit;
        var results = new List<StoredDocument>(previous.Count + 1);
        for (int i = 0; i < previous.Count; i++)
            if (i != at) results.Add(previous[i]);
        if (!matches) return full ? null : results;
        int place = results.Count;
        while (place > 0 && Compare(now!, results[place - 1], query) < 0) place--;
        if (full && place == results.Count) return at < 0 ? previous : null;
        results.Insert(place, now!);
        if (query.Limit is int max && results.Count > max) results.RemoveAt(results.Count - 1);
        return results;
    }

    /// <summary>Two matches of the query in its order: by each order field, then by id.</summary>
    private static int Compare(StoredDocument a, StoredDocument b, QueryShape query)
    {
        foreach (var order in query.Orders)
        {
            FieldPaths.TryGet(a.Fields, order.Field, out var x);
            FieldPaths.TryGet(b.Fields, order.Field, out var y);
            int c = DocumentValues.Compare(x, y);
            if (c != 0) return order.Descending ? -c : c;
        }
        return string.CompareOrdinal(a.Id, b.Id);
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
}
