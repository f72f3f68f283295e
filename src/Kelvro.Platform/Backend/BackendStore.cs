using Kelvro.Platform.Database;

namespace Kelvro.Platform.Backend;

/// <summary>
/// The backend's own access to the document store: unrestricted, straight on the provider (no main-thread hop), so
/// server work runs off the frame. Its writes are the backend's and start no trigger.
/// </summary>
internal sealed class BackendStore
{
    private readonly IDocumentStoreProvider _provider;

    public BackendStore(IDocumentStoreProvider provider) => _provider = provider;

    public async Task<IReadOnlyDictionary<string, object?>?> GetAsync(string path) =>
        (await _provider.GetAsync(DatabaseCaller.Backend, path, CancellationToken.None).ConfigureAwait(false))?.Fields;

    public Task<IReadOnlyList<StoredDocument>> ListAsync(string collectionPath) =>
        _provider.QueryAsync(DatabaseCaller.Backend, QueryShape.All(collectionPath), CancellationToken.None);

    public Task CommitAsync(IReadOnlyList<WriteOperation> writes) =>
        writes.Count == 0 ? Task.CompletedTask : _provider.CommitAsync(DatabaseCaller.Backend, writes, CancellationToken.None);

    public static WriteOperation Set(string path, IReadOnlyDictionary<string, object?> fields) =>
        new(WriteKind.Set, path, (Dictionary<string, object?>)DocumentValues.Normalize(fields)!, WritePrecondition.None);

    public static WriteOperation Merge(string path, IReadOnlyDictionary<string, object?> fields) =>
        new(WriteKind.Merge, path, (Dictionary<string, object?>)DocumentValues.Normalize(fields)!, WritePrecondition.None);

    public static WriteOperation Delete(string path) => new(WriteKind.Delete, path, null, WritePrecondition.None);
}
