namespace Kelvro.Platform.Database;

/// <summary>
/// The storage under <see cref="DocumentDatabase"/>: the embedded <see cref="SqliteDocumentStore"/> today, a shared
/// server store later. Tasks and callbacks may complete on any thread; failures end tasks with
/// <see cref="DatabaseException"/>. Listener callbacks of one provider arrive one at a time, in commit order, first
/// with the current state. Access rules are the provider's: it checks every operation against the caller.
/// </summary>
public interface IDocumentStoreProvider : IDisposable
{
    Task<StoredDocument?> GetAsync(DatabaseCaller caller, string documentPath, CancellationToken cancellationToken);

    Task<IReadOnlyList<StoredDocument>> QueryAsync(DatabaseCaller caller, QueryShape query, CancellationToken cancellationToken);

    /// <summary>Applies every write or none. Writes later in the list see the effect of earlier ones.</summary>
    Task CommitAsync(DatabaseCaller caller, IReadOnlyList<WriteOperation> writes, CancellationToken cancellationToken);

    /// <summary>Calls <paramref name="onChange"/> with the document (null when absent) now and after every commit that touches it.</summary>
    IDisposable ListenDocument(DatabaseCaller caller, string documentPath, Action<StoredDocument?> onChange, Action<DatabaseException> onError);

    /// <summary>Calls <paramref name="onChange"/> with the results now and after every commit that changes them.</summary>
    IDisposable ListenQuery(DatabaseCaller caller, QueryShape query, Action<IReadOnlyList<StoredDocument>> onChange, Action<DatabaseException> onError);
}
