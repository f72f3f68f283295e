using Kelvro.Platform.Database;

namespace Kelvro.App.Core.Data;

/// <summary>A database snapshot's values as the field reader sees them (plain forms: long, double, text, Timestamp, GeoPoint, lists, maps).</summary>
public sealed class SnapshotFields : IDocumentFields
{
    private readonly Dictionary<string, object?> _values;

    public SnapshotFields(DocumentSnapshot snapshot)
    {
        Id = snapshot.Id;
        _values = snapshot.ToDictionary();
    }

    public string Id { get; }

    /// <summary>The stored values, as a log line prints them.</summary>
    public IReadOnlyDictionary<string, object?> Values => _values;

    public bool TryGetValue(string field, out object? value) => _values.TryGetValue(field, out value);
}
