namespace Kelvro.Platform.Database;

/// <summary>One document a commit changes: its state before the commit and after it (null: absent or deleted).</summary>
public sealed record RuleChange(string Path, IReadOnlyDictionary<string, object?>? Before, IReadOnlyDictionary<string, object?>? After);

/// <summary>
/// What the rules may read while they judge a commit: the store as it stands inside the commit's write lock, before the
/// commit's own writes (<see cref="After"/> adds them).
/// </summary>
public sealed class RuleState
{
    private readonly Func<string, StoredDocument?> _get;
    private readonly Func<string, IEnumerable<StoredDocument>> _list;
    private readonly Dictionary<string, RuleChange> _changes;

    public RuleState(Func<string, StoredDocument?> get, Func<string, IEnumerable<StoredDocument>> list, IReadOnlyList<RuleChange> changes)
    {
        _get = get;
        _list = list;
        Changes = changes;
        _changes = changes.ToDictionary(c => c.Path, StringComparer.Ordinal);
    }

    public IReadOnlyList<RuleChange> Changes { get; }

    /// <summary>The document's fields before the commit.</summary>
    public IReadOnlyDictionary<string, object?>? Before(string path) =>
        _changes.TryGetValue(path, out var change) ? change.Before : Read(path);

    /// <summary>The document's fields once the commit is applied.</summary>
    public IReadOnlyDictionary<string, object?>? After(string path) =>
        _changes.TryGetValue(path, out var change) ? change.After : Read(path);

    /// <summary>A collection's documents once the commit is applied.</summary>
    public IEnumerable<(string Path, IReadOnlyDictionary<string, object?> Fields)> ListAfter(string collectionPath)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var document in _list(collectionPath))
        {
            seen.Add(document.Path);
            var fields = _changes.TryGetValue(document.Path, out var change) ? change.After : document.Fields;
            if (fields is not null) yield return (document.Path, fields);
        }
        foreach (var change in Changes)
            if (change.After is not null && !seen.Contains(change.Path) && DocumentPath.Parent(change.Path) == collectionPath)
                yield return (change.Path, change.After);
    }

    private IReadOnlyDictionary<string, object?>? Read(string path)
    {
        if (DocumentPath.Validate(path, document: true) is not null) return null;
        try { return _get(path)?.Fields; }
        catch (DatabaseException) { return null; }
    }
}
