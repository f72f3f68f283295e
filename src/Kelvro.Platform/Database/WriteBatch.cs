/*
 * Each write is queued as a delegate, so its data becomes a WriteOperation only when that delegate
 * is called, not when the write is added. CommitAsync hands the queue to DocumentDatabase.Commit,
 * and the _committed flag then closes the batch to further writes and commits.
 */
namespace Kelvro.Platform.Database;

/// <summary>Writes that commit together or not at all, in the order they were added.</summary>
public sealed class WriteBatch
{
    private readonly DocumentDatabase _database;
    private readonly List<Func<WriteOperation>> _writes = new();
    private bool _committed;

    internal WriteBatch(DocumentDatabase database) => _database = database;

    public int Count => _writes.Count;

    public WriteBatch Set(DocumentReference document, object data, bool merge = false) => Add(() => document.SetOperation(data, merge));

    public WriteBatch Create(DocumentReference document, object data) => Add(() => document.CreateOperation(data));

    public WriteBatch Update(DocumentReference document, IReadOnlyDictionary<string, object?> fields) => Add(() => document.UpdateOperation(fields));

    public WriteBatch Update(DocumentReference document, string field, object? value) =>
        Update(document, new Dictionary<string, object?> { [field] = value });

    public WriteBatch Delete(DocumentReference document, bool mustExist = false) => Add(() => document.DeleteOperation(mustExist));

    /// <summary>Commits once; a second commit ends with failed-precondition.</summary>
    public Task CommitAsync(CancellationToken cancellationToken = default)
    {
        if (_committed)
            return _database.Answer<bool>(string.Empty, _ => throw new DatabaseException(DatabaseErrorCode.FailedPrecondition, "This batch was already committed."), cancellationToken);
        // Set before the commit starts, so a commit that fails uses up the batch too, and trying
        // again takes a new one.
        _committed = true;
        return _database.Commit(_writes.ToArray(), cancellationToken);
    }

    private WriteBatch Add(Func<WriteOperation> write)
    {
        // After the commit a write is dropped without an error, and Count stays the same.
        if (!_committed) _writes.Add(write);
        return this;
    }
}
