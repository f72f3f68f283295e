namespace Kelvro.Platform.Database;

/// <summary>
/// The store's recently read documents by path, at most <see cref="Capacity"/> of them, so that rows read again
/// (a leaderboard's top, a listened document) skip the JSON parse. A row is taken from here only at the version it
/// was stored with: every commit gives its documents a new version. Shared by the worker and the readers.
/// </summary>
internal sealed class ParsedDocuments
{
    public const int Capacity = 4096;

    private readonly Dictionary<string, StoredDocument> _documents = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    /// <summary>The document of a row read: from here when held at <paramref name="version"/>, else parsed from <paramref name="json"/>.</summary>
    public StoredDocument Get(string path, string json, long version)
    {
        lock (_gate)
            if (_documents.TryGetValue(path, out var held) && held.Version == version) return held;
        var document = new StoredDocument(path, DocumentJson.ParseFields(json, path), version);
        Keep(document);
        return document;
    }

    public void Keep(StoredDocument document)
    {
        lock (_gate)
        {
            // A reader that parsed an older row than the worker just kept leaves the newer one in place.
            if (_documents.TryGetValue(document.Path, out var held) && held.Version > document.Version) return;
            if (_documents.Count >= Capacity && held is null) _documents.Clear();
            _documents[document.Path] = document;
        }
    }
}
