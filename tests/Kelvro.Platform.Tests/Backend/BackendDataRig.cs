/*
 * Gives backend tests a real SQLite store in a temporary folder with the server triggers attached.
 * Store and Client share the same data: a write through Store starts no trigger, while a commit
 * through Client does. Tests seed fixtures by the first way, act as a user by the second, and read
 * the outcome back with backend rights. The asynchronous calls are blocked on, so tests can stay
 * synchronous.
 */
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Backend;
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Backend;

/// <summary>A temporary SQLite store, the server triggers over it, and a client view that commits as a user would.</summary>
internal sealed class BackendDataRig : IDisposable
{
    public BackendDataRig()
    {
        // The random part keeps rigs that run at the same time out of each other's database.
        Folder = Path.Combine(Path.GetTempPath(), "kelvro-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Log = new Logger(() => DateTime.UnixEpoch);
        Store = new SqliteDocumentStore(Path.Combine(Folder, "db.sqlite"), null, Log);
        Clock = new VirtualClock(new DateTime(2026, 12, 26, 9, 0, 0, DateTimeKind.Utc));
        Triggers = new ServerTriggers(Store, Clock, Log);
        // Wraps the very same store instance, so Get sees what users commit.
        Client = new TriggeringDocumentStore(Store, Triggers);
    }

    public string Folder { get; }
    public Logger Log { get; }
    public SqliteDocumentStore Store { get; }
    public VirtualClock Clock { get; }
    public ServerTriggers Triggers { get; }
    public TriggeringDocumentStore Client { get; }

    /// <summary>Writes as the backend (fixtures); no trigger runs.</summary>
    public void Seed(string path, Dictionary<string, object?> fields) =>
        Store.CommitAsync(DatabaseCaller.Backend, [BackendStore.Set(path, fields)], CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>Commits as user <paramref name="uid"/> and waits for the triggers it started.</summary>
    public void CommitAsUser(string uid, params WriteOperation[] writes)
    {
        Client.CommitAsync(DatabaseCaller.User(uid), writes, CancellationToken.None).GetAwaiter().GetResult();
        // The commit can return before its triggers have finished; without this wait a test might
        // read the data too early.
        Triggers.WhenIdleAsync().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Null means that there is no document at the path, which differs from a document with no
    /// fields.
    /// </summary>
    public IReadOnlyDictionary<string, object?>? Get(string path) =>
        Store.GetAsync(DatabaseCaller.Backend, path, CancellationToken.None).GetAwaiter().GetResult()?.Fields;

    public StoredDocument? GetStored(string path) =>
        Store.GetAsync(DatabaseCaller.Backend, path, CancellationToken.None).GetAwaiter().GetResult();

    public void Dispose()
    {
        // The store must let go of its file first, as Windows refuses to delete open files. A
        // folder that still cannot be removed is left behind rather than failing the test.
        Store.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
