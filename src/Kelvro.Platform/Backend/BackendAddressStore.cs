using Kelvro.Platform.Database;

namespace Kelvro.Platform.Backend;

/// <summary>
/// The store as one process's clients see it when the stored documents name the backend by the placeholder
/// "{backend}": every text read gets this process's backend address in its place, and a text written that begins with
/// the address is stored with the placeholder again. Two processes on one store file, each with its own backend port,
/// therefore both read addresses that answer, and neither leaves its port in the file.
/// </summary>
public sealed class BackendAddressStore : IDocumentStoreProvider
{
    private readonly IDocumentStoreProvider _inner;
    private readonly string _address;

    public BackendAddressStore(IDocumentStoreProvider inner, Uri backendAddress)
    {
        _inner = inner;
        _address = backendAddress.ToString().TrimEnd('/');
    }

    public async Task<StoredDocument?> GetAsync(DatabaseCaller caller, string documentPath, CancellationToken cancellationToken) =>
        Resolve(await _inner.GetAsync(caller, documentPath, cancellationToken).ConfigureAwait(false));

    public async Task<IReadOnlyList<StoredDocument>> QueryAsync(DatabaseCaller caller, QueryShape query, CancellationToken cancellationToken) =>
        Resolve(await _inner.QueryAsync(caller, query, cancellationToken).ConfigureAwait(false));

    public Task CommitAsync(DatabaseCaller caller, IReadOnlyList<WriteOperation> writes, CancellationToken cancellationToken) =>
        _inner.CommitAsync(caller, writes.Select(w => w.Fields is null ? w : w with { Fields = (IReadOnlyDictionary<string, object?>?)Unresolve(w.Fields) }).ToList(), cancellationToken);

    public IDisposable ListenDocument(DatabaseCaller caller, string documentPath, Action<StoredDocument?> onChange, Action<DatabaseException> onError) =>
        _inner.ListenDocument(caller, documentPath, d => onChange(Resolve(d)), onError);

    public IDisposable ListenQuery(DatabaseCaller caller, QueryShape query, Action<IReadOnlyList<StoredDocument>> onChange, Action<DatabaseException> onError) =>
        _inner.ListenQuery(caller, query, list => onChange(Resolve(list)), onError);

    /// <summary>The inner store is owned by whoever made it.</summary>
    public void Dispose() { }

    private IReadOnlyList<StoredDocument> Resolve(IReadOnlyList<StoredDocument> documents) =>
        documents.Any(d => Holds(d.Fields, BackendContentEndpoints.BackendPlaceholder)) ? documents.Select(d => Resolve(d)!).ToList() : documents;

    private StoredDocument? Resolve(StoredDocument? document) =>
        document is null || !Holds(document.Fields, BackendContentEndpoints.BackendPlaceholder) ? document
            : document with { Fields = (IReadOnlyDictionary<string, object?>)Map(document.Fields, s => s.Replace(BackendContentEndpoints.BackendPlaceholder, _address, StringComparison.Ordinal))! };

    private object? Unresolve(object? value) => Holds(value, _address)
        ? Map(value, s => s.StartsWith(_address, StringComparison.Ordinal) && (s.Length == _address.Length || s[_address.Length] is '/' or '?' or '#')
            ? BackendContentEndpoints.BackendPlaceholder + s[_address.Length..] : s)
        : value;

    private static bool Holds(object? value, string text) => value switch
    {
        string s => s.Contains(text, StringComparison.Ordinal),
        IReadOnlyList<object?> list => list.Any(v => Holds(v, text)),
        IReadOnlyDictionary<string, object?> map => map.Values.Any(v => Holds(v, text)),
        _ => false,
    };

    private static object? Map(object? value, Func<string, string> change) => value switch
    {
        string s => change(s),
        IReadOnlyList<object?> list => list.Select(v => Map(v, change)).ToList(),
        IReadOnlyDictionary<string, object?> map => map.ToDictionary(p => p.Key, p => Map(p.Value, change), StringComparer.Ordinal),
        _ => value,
    };
}
