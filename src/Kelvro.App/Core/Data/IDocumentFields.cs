namespace Kelvro.App.Core.Data;

/// <summary>
/// A read-only view of one document's values, as the field reader sees them: the database's plain forms (null, bool, long,
/// double, string, Timestamp, GeoPoint, byte[], references, IReadOnlyList&lt;object?&gt;, IReadOnlyDictionary&lt;string, object?&gt;).
/// </summary>
public interface IDocumentFields
{
    /// <summary>The document's id (the last segment of its path).</summary>
    string Id { get; }

    /// <summary>False when the document has no field of that name; a field holding null answers true with null.</summary>
    bool TryGetValue(string field, out object? value);
}
