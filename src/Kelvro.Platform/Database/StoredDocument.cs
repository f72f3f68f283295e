namespace Kelvro.Platform.Database;

/// <summary>
/// A document as a provider holds it: its path, stored fields (never changed once made) and version, the commit
/// sequence number of its last write. Versions only grow, so a transaction can tell whether a document changed.
/// </summary>
public sealed record StoredDocument(string Path, IReadOnlyDictionary<string, object?> Fields, long Version)
{
    public string Id => DocumentPath.LastSegment(Path);

    public string CollectionPath => DocumentPath.Parent(Path);
}
