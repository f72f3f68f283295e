namespace Kelvro.Platform.Database;

/// <summary>
/// The store's recently read documents by path, at most <see cref="Capacity"/> of them, so that rows read again
/// (a leaderboard's top, a listened document) skip the JSON parse. A row is taken from here only at the version it
/// was stored with: every commit gives its documents a new version. Worker thread only.
/// </summary>
internal sealed class ParsedDocuments
{
    public const int Capacity = 4096;

    private readonly Dictionary<string, StoredDocument> _documents = new(StringComparer.Ordinal);

    /// <summary>The document of a row read: from here when held at <paramref name="version"/>, else parsed from <paramref name="json"/>.</summary>
    public StoredDocument Get(string path, string json, long version)
    {
        if (_documents.TryGetValue(path, out var held) && held.Version == version) return held;
        var document = new StoredDocument(path, DocumentJson.ParseFields(json, path), version);
        Keep(document);
        return document;
    }

    public void Keep(StoredDocument document)
    {
        if (_documents.Count >= Capacity && !_documents.ContainsKey(document.Path)) _documents.Clear();
        _documents[document.Path] = document;
    }
}
