namespace Kelvro.Platform.Database;

/// <summary>A collection by path ("Users", "Users/u1/Activities"); as a query it answers every document in ascending id.</summary>
public sealed class CollectionReference : Query
{
    internal CollectionReference(DocumentDatabase database, string path, string? error = null)
        : base(database, QueryShape.All(path ?? string.Empty), error) => Path = path ?? string.Empty;

    public string Path { get; }

    public string Id => DocumentPath.LastSegment(Path);

    /// <summary>The document that holds this subcollection; null for a top-level collection.</summary>
    public DocumentReference? Parent => Path.Contains('/') ? Database.Document(DocumentPath.Parent(Path)) : null;

    /// <summary>The document <paramref name="id"/> of this collection. An id holding '/' never reaches another path: the reference's operations end with invalid-argument.</summary>
    public DocumentReference Document(string id)
    {
        var error = DocumentPath.ValidateSegment(id);
        return new DocumentReference(Database, Path + "/" + (id ?? string.Empty), error is null ? null : $"document id '{id}': {error}");
    }

    /// <summary>A new document with a generated id (20 letters and digits).</summary>
    public DocumentReference Document() => Document(DocumentDatabase.NewId());

    /// <summary>Writes <paramref name="data"/> as a new document with a generated id and answers its reference.</summary>
    public Task<DocumentReference> AddAsync(object data, CancellationToken cancellationToken = default)
    {
        var reference = Document();
        return Database.Answer(reference.Path, async ct =>
        {
            var fields = DocumentValues.NormalizeFields(data);
            await Database.Provider.CommitAsync(Database.Caller,
                [new WriteOperation(WriteKind.Set, reference.Path, fields, WritePrecondition.MustNotExist)], ct).ConfigureAwait(false);
            return reference;
        }, cancellationToken);
    }

    public override bool Equals(object? obj) => obj is CollectionReference other && other.Path == Path && ReferenceEquals(other.Database, Database);

    public override int GetHashCode() => Path.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => Path;
}
