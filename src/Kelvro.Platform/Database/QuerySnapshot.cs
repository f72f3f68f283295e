/*
 * Presents the finished results of a query as a read-only list, with count, indexer and
 * enumeration all passed straight to the document list that the internal constructor was given and
 * keeps without copying it.
 */
using System.Collections;

namespace Kelvro.Platform.Database;

/// <summary>The results of a query at one moment, in query order.</summary>
public sealed class QuerySnapshot : IReadOnlyList<DocumentSnapshot>
{
    internal QuerySnapshot(Query query, IReadOnlyList<DocumentSnapshot> documents)
    {
        Query = query;
        Documents = documents;
    }

    public Query Query { get; }

    public IReadOnlyList<DocumentSnapshot> Documents { get; }

    public int Count => Documents.Count;

    public DocumentSnapshot this[int index] => Documents[index];

    public IEnumerator<DocumentSnapshot> GetEnumerator() => Documents.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
