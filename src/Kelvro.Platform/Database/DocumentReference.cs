namespace Kelvro.Platform.Database;

/// <summary>A document by path ("Users/u1"). Cheap to make; nothing is read until an operation runs.</summary>
public sealed class DocumentReference : IEquatable<DocumentReference>
{
    private readonly string? _error;

    internal DocumentReference(DocumentDatabase database, string path, string? error = null)
    {
        Database = database;
        Path = path ?? string.Empty;
        _error = error ?? DocumentPath.Validate(Path, document: true);
    }

    public DocumentDatabase Database { get; }

    public string Path { get; }

    public string Id => DocumentPath.LastSegment(Path);

    public CollectionReference Parent => Database.Collection(DocumentPath.Parent(Path));

    public CollectionReference Collection(string id)
    {
        var error = DocumentPath.ValidateSegment(id);
        return new CollectionReference(Database, Path + "/" + id, error is null ? _error : $"collection id '{id}': {error}");
    }

    public Task<DocumentSnapshot> GetSnapshotAsync(CancellationToken cancellationToken = default) =>
        Database.Answer(Path, async ct =>
        {
            Check();
            var stored = await Database.Provider.GetAsync(Database.Caller, Path, ct).ConfigureAwait(false);
            return new DocumentSnapshot(this, stored);
        }, cancellationToken);

    /// <summary>Writes the whole document, or with <paramref name="merge"/> only the given fields (maps merged field by field).</summary>
    public Task SetAsync(object data, bool merge = false, CancellationToken cancellationToken = default) =>
        Write(() => SetOperation(data, merge), cancellationToken);

    /// <summary>Writes the document only when it does not exist yet; otherwise ends with already-exists.</summary>
    public Task CreateAsync(object data, CancellationToken cancellationToken = default) =>
        Write(() => CreateOperation(data), cancellationToken);

    /// <summary>Sets fields by dotted path ("referral.referralId"); ends with not-found when the document is absent.</summary>
    public Task UpdateAsync(IReadOnlyDictionary<string, object?> fields, CancellationToken cancellationToken = default) =>
        Write(() => UpdateOperation(fields), cancellationToken);

    public Task UpdateAsync(string field, object? value, CancellationToken cancellationToken = default) =>
        UpdateAsync(new Dictionary<string, object?> { [field] = value }, cancellationToken);

    /// <summary>Deletes the document; with <paramref name="mustExist"/> a missing one ends with not-found.</summary>
    public Task DeleteAsync(bool mustExist = false, CancellationToken cancellationToken = default) =>
        Write(() => DeleteOperation(mustExist), cancellationToken);

    /// <summary>Calls <paramref name="onNext"/> on the main thread with the document now, then after every committed change to it, in commit order.</summary>
    public ListenerRegistration Listen(Action<DocumentSnapshot> onNext, Action<DatabaseException>? onError = null) =>
        Database.Listen<StoredDocument?, DocumentSnapshot>(Path, _error,
            (next, fail) => Database.Provider.ListenDocument(Database.Caller, Path, next, fail),
            stored => new DocumentSnapshot(this, stored), onNext, onError);

    internal WriteOperation SetOperation(object data, bool merge)
    {
        Check();
        return new WriteOperation(merge ? WriteKind.Merge : WriteKind.Set, Path, DocumentValues.NormalizeFields(data), WritePrecondition.None);
    }

    internal WriteOperation CreateOperation(object data)
    {
        Check();
        return new WriteOperation(WriteKind.Set, Path, DocumentValues.NormalizeFields(data), WritePrecondition.MustNotExist);
    }

    internal WriteOperation UpdateOperation(IReadOnlyDictionary<string, object?> fields)
    {
        Check();
        var stored = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (field, value) in fields)
        {
            var error = FieldPaths.Validate(field);
            if (error is not null) throw DocumentValues.Invalid(error);
            stored[field] = DocumentValues.Normalize(value);
        }
        return new WriteOperation(WriteKind.Update, Path, stored, WritePrecondition.MustExist);
    }

    internal WriteOperation DeleteOperation(bool mustExist)
    {
        Check();
        return new WriteOperation(WriteKind.Delete, Path, null, mustExist ? WritePrecondition.MustExist : WritePrecondition.None);
    }

    internal void Check()
    {
        if (_error is not null) throw DocumentValues.Invalid(_error);
    }

    private Task Write(Func<WriteOperation> operation, CancellationToken cancellationToken) =>
        Database.Commit([operation], cancellationToken);

    public bool Equals(DocumentReference? other) => other is not null && other.Path == Path && ReferenceEquals(other.Database, Database);

    public override bool Equals(object? obj) => Equals(obj as DocumentReference);

    public override int GetHashCode() => Path.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => Path;
}
