/*
 * Puts a counting provider between the real DocumentDatabase and its SQLite store, so the app runs
 * the genuine database code while a test watches and disturbs what reaches the store. Reads are
 * recorded by path, listed paths fail as unavailable, and a query can be held back until the test
 * releases it. Set and Remove go through the same database and run the host until the write is
 * done, so the next line of a test can rely on it.
 */
using Kelvro.Engine.Hosting;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Support;

/// <summary>
/// The real document database on a temporary SQLite file, seeded synchronously, with every read counted by path and chosen
/// paths made to fail.
/// </summary>
internal sealed class FakeDatabase : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly CountingProvider _provider;

    public FakeDatabase(HeadlessHost host)
    {
        _host = host;
        _provider = new CountingProvider(new SqliteDocumentStore(Path.Combine(host.DataPath, "documents.db"), null, host.World.Logger));
        Database = DocumentDatabase.ForBackend(_provider, host.World.MainThread, host.World.Logger);
    }

    public DocumentDatabase Database { get; }

    /// <summary>
    /// The live set, so paths can be added or removed in mid-test. Matching is exact: a document
    /// path fails gets of that document, a collection path fails its queries and writes to
    /// documents directly in it. With "TimePortals" listed, writing "TimePortals/a" fails, but
    /// "TimePortals/a/gpsPoints/0" does not, as its parent is "TimePortals/a/gpsPoints".
    /// </summary>
    public HashSet<string> FailingPaths => _provider.FailingPaths;

    /// <summary>
    /// Gets are listed by document path and queries by collection path, in the order they arrive.
    /// </summary>
    public List<string> Reads => _provider.Reads;

    /// <summary>
    /// Compares whole paths, so a query of a collection does not count as a read of the documents
    /// it returns.
    /// </summary>
    public int ReadCount(string path) => Reads.Count(r => r == path);

    /// <summary>The next query of <paramref name="collectionPath"/> reads at once but answers only when the returned source is completed.</summary>
    public TaskCompletionSource HoldNextQuery(string collectionPath)
    {
        // Asynchronous continuations keep the waiting query from resuming inside the test's own
        // SetResult call.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // One hold per collection: a second one set before any query replaces the first, whose
        // source then releases nothing.
        lock (_provider.Held) _provider.Held[collectionPath] = release;
        return release;
    }

    public void Set(string path, IReadOnlyDictionary<string, object?> fields) =>
        _host.RunUntilComplete(Database.Document(path).SetAsync(fields.ToDictionary(f => f.Key, f => f.Value)), AppHarness.Patience);

    /// <summary>
    /// Field names must differ, as ToDictionary throws on a duplicate.
    /// </summary>
    public void Set(string path, params (string Field, object? Value)[] fields) => Set(path, fields.ToDictionary(f => f.Field, f => f.Value));

    public void Remove(string path) => _host.RunUntilComplete(Database.Document(path).DeleteAsync(), AppHarness.Patience);

    /// <summary>
    /// Closes the store through the provider; the host stays with its owner.
    /// </summary>
    public void Dispose() => _provider.Dispose();

    private sealed class CountingProvider(IDocumentStoreProvider inner) : IDocumentStoreProvider
    {
        public HashSet<string> FailingPaths { get; } = new(StringComparer.Ordinal);

        public List<string> Reads { get; } = new();

        public Dictionary<string, TaskCompletionSource> Held { get; } = new(StringComparer.Ordinal);

        public Task<StoredDocument?> GetAsync(DatabaseCaller caller, string documentPath, CancellationToken cancellationToken)
        {
            // Recorded before the failure check, so failed attempts count too and a test can see
            // retries.
            lock (Reads) Reads.Add(documentPath);
            return FailingPaths.Contains(documentPath) ? Task.FromException<StoredDocument?>(Unavailable(documentPath))
                : inner.GetAsync(caller, documentPath, cancellationToken);
        }

        public Task<IReadOnlyList<StoredDocument>> QueryAsync(DatabaseCaller caller, QueryShape query, CancellationToken cancellationToken)
        {
            lock (Reads) Reads.Add(query.CollectionPath);
            // Checked before the hold is taken, so a failing query leaves the hold for the next
            // one that gets through.
            if (FailingPaths.Contains(query.CollectionPath)) return Task.FromException<IReadOnlyList<StoredDocument>>(Unavailable(query.CollectionPath));
            TaskCompletionSource? release;
            // Removing the entry makes the hold good for one query: the first waits, a second on
            // the same collection answers at once.
            lock (Held) Held.Remove(query.CollectionPath, out release);
            // The store is asked before the wait, so a held answer can be out of date by the time
            // it arrives, which lets a test play out late answers.
            var answer = inner.QueryAsync(caller, query, cancellationToken);
            return release is null ? answer : AnswerWhenReleased(answer, release.Task);
        }

        private static async Task<IReadOnlyList<StoredDocument>> AnswerWhenReleased(Task<IReadOnlyList<StoredDocument>> answer, Task release)
        {
            // A failed read surfaces here at once, without waiting for the release.
            var result = await answer.ConfigureAwait(false);
            await release.ConfigureAwait(false);
            return result;
        }

        /// <summary>A write into a failing collection (its documents' parent path) fails the whole commit.</summary>
        public Task CommitAsync(DatabaseCaller caller, IReadOnlyList<WriteOperation> writes, CancellationToken cancellationToken) =>
            writes.FirstOrDefault(w => FailingPaths.Contains(w.Path[..Math.Max(0, w.Path.LastIndexOf('/'))])) is { } failing
                ? Task.FromException(Unavailable(failing.Path))
                : inner.CommitAsync(caller, writes, cancellationToken);

        /// <summary>
        /// Listeners pass straight through: they are not recorded, failed or held.
        /// </summary>
        public IDisposable ListenDocument(DatabaseCaller caller, string documentPath, Action<StoredDocument?> onChange, Action<DatabaseException> onError) =>
            inner.ListenDocument(caller, documentPath, onChange, onError);

        public IDisposable ListenQuery(DatabaseCaller caller, QueryShape query, Action<IReadOnlyList<StoredDocument>> onChange, Action<DatabaseException> onError) =>
            inner.ListenQuery(caller, query, onChange, onError);

        public void Dispose() => inner.Dispose();

        private static DatabaseException Unavailable(string path) => new(DatabaseErrorCode.Unavailable, $"read of {path} failed");
    }
}
