/*
 * Reads go to the database at once and leave their version in a map, while writes wait in a list
 * as delegates that build their operation only when called. A read therefore does not see writes
 * queued earlier on the same transaction. CommitAsync joins both into one list for
 * DocumentDatabase.Commit.
 */
namespace Kelvro.Platform.Database;

/// <summary>
/// One attempt of <see cref="DocumentDatabase.RunTransactionAsync{T}"/>: reads remember the version they saw, and
/// the writes commit only when none of the documents read has changed since; otherwise the attempt is aborted.
/// </summary>
public sealed class Transaction
{
    private readonly DocumentDatabase _database;
    private readonly CancellationToken _cancellationToken;
    private readonly Dictionary<string, long> _readVersions = new(StringComparer.Ordinal);
    private readonly List<Func<WriteOperation>> _writes = new();

    internal Transaction(DocumentDatabase database, CancellationToken cancellationToken)
    {
        _database = database;
        _cancellationToken = cancellationToken;
    }

    public async Task<DocumentSnapshot> GetSnapshotAsync(DocumentReference document)
    {
        var snapshot = await document.GetSnapshotAsync(_cancellationToken);
        // TryAdd keeps the version of the first read: a document read at version 4 and again at 7
        // is still verified against 4, so the commit is aborted.
        _readVersions.TryAdd(document.Path, snapshot.Version);
        return snapshot;
    }

    public Transaction Set(DocumentReference document, object data, bool merge = false) => Add(() => document.SetOperation(data, merge));

    public Transaction Create(DocumentReference document, object data) => Add(() => document.CreateOperation(data));

    public Transaction Update(DocumentReference document, IReadOnlyDictionary<string, object?> fields) => Add(() => document.UpdateOperation(fields));

    public Transaction Update(DocumentReference document, string field, object? value) =>
        Update(document, new Dictionary<string, object?> { [field] = value });

    public Transaction Delete(DocumentReference document) => Add(() => document.DeleteOperation(false));

    internal Task CommitAsync()
    {
        var all = new List<Func<WriteOperation>>();
        foreach (var (path, version) in _readVersions)
            all.Add(() => new WriteOperation(WriteKind.Verify, path, null, WritePrecondition.AtVersion(version)));
        // The verifications go ahead of the writes. Behind this transaction's own delete, a Verify
        // would find no document, take its version as 0 and refuse a read made at version 5.
        all.AddRange(_writes);
        return _database.Commit(all, _cancellationToken);
    }

    private Transaction Add(Func<WriteOperation> write)
    {
        _writes.Add(write);
        return this;
    }
}
