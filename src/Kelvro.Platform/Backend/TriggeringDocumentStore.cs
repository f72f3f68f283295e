using Kelvro.Platform.Database;

namespace Kelvro.Platform.Backend;

/// <summary>
/// The store as the app's clients see it: every operation goes to the inner store, and after each commit made by a
/// client (not by the backend) the server triggers run on what was written, as a server would after a committed write.
/// </summary>
public sealed class TriggeringDocumentStore : IDocumentStoreProvider
{
    private readonly IDocumentStoreProvider _inner;
    private readonly ServerTriggers _triggers;

    public TriggeringDocumentStore(IDocumentStoreProvider inner, ServerTriggers triggers)
    {
        _inner = inner;
        _triggers = triggers;
    }

    public Task<StoredDocument?> GetAsync(DatabaseCaller caller, string documentPath, CancellationToken cancellationToken) =>
        _inner.GetAsync(caller, documentPath, cancellationToken);

    public Task<IReadOnlyList<StoredDocument>> QueryAsync(DatabaseCaller caller, QueryShape query, CancellationToken cancellationToken) =>
        _inner.QueryAsync(caller, query, cancellationToken);

    public async Task CommitAsync(DatabaseCaller caller, IReadOnlyList<WriteOperation> writes, CancellationToken cancellationToken)
    {
        await _inner.CommitAsync(caller, writes, cancellationToken).ConfigureAwait(false);
        if (!caller.IsUnrestricted) _triggers.OnCommitted(writes);
    }

    public IDisposable ListenDocument(DatabaseCaller caller, string documentPath, Action<StoredDocument?> onChange, Action<DatabaseException> onError) =>
        _inner.ListenDocument(caller, documentPath, onChange, onError);

    public IDisposable ListenQuery(DatabaseCaller caller, QueryShape query, Action<IReadOnlyList<StoredDocument>> onChange, Action<DatabaseException> onError) =>
        _inner.ListenQuery(caller, query, onChange, onError);

    /// <summary>The inner store is owned by whoever made it.</summary>
    public void Dispose() { }
}
