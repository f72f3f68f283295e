using Kelvro.App.Core.Data;

namespace Kelvro.App.Tests.Support;

/// <summary>An in-memory document store: documents by path, collections answered in document-id order, failing paths on demand.</summary>
internal sealed class FakeDatabase : IDocumentSource
{
    private readonly Dictionary<string, IReadOnlyDictionary<string, object?>> _docs = new(StringComparer.Ordinal);

    public HashSet<string> FailingPaths { get; } = new(StringComparer.Ordinal);

    public List<string> Reads { get; } = new();

    public void Set(string path, IReadOnlyDictionary<string, object?> fields) => _docs[path] = fields;

    public void Set(string path, params (string Field, object? Value)[] fields) => _docs[path] = fields.ToDictionary(f => f.Field, f => f.Value);

    public void Remove(string path) => _docs.Remove(path);

    public int ReadCount(string path) => Reads.Count(r => r == path);

    public Task<IReadOnlyList<IDocumentFields>> GetCollectionAsync(string collectionPath)
    {
        Reads.Add(collectionPath);
        if (FailingPaths.Contains(collectionPath))
            return Task.FromException<IReadOnlyList<IDocumentFields>>(new IOException($"read of {collectionPath} failed"));
        string prefix = collectionPath + "/";
        IReadOnlyList<IDocumentFields> docs = _docs
            .Where(d => d.Key.StartsWith(prefix, StringComparison.Ordinal) && !d.Key[prefix.Length..].Contains('/'))
            .OrderBy(d => d.Key, StringComparer.Ordinal)
            .Select(d => (IDocumentFields)new TestDoc(d.Key[prefix.Length..], d.Value))
            .ToList();
        return Task.FromResult(docs);
    }

    public Task<IDocumentFields?> GetDocumentAsync(string documentPath)
    {
        Reads.Add(documentPath);
        if (FailingPaths.Contains(documentPath))
            return Task.FromException<IDocumentFields?>(new IOException($"read of {documentPath} failed"));
        IDocumentFields? doc = _docs.TryGetValue(documentPath, out var fields) ? new TestDoc(documentPath.Split('/')[^1], fields) : null;
        return Task.FromResult(doc);
    }
}
