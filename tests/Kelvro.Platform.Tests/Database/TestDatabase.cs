using Kelvro.Engine.Hosting;
using Kelvro.Platform.Database;
using Kelvro.Platform.Remote;
using Kelvro.Server;

namespace Kelvro.Platform.Tests.Database;

/// <summary>The providers the store's contract tests run against.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The store's contract tests: each runs on the embedded store, and again through subclasses on the shared one and
/// through the shared server.
/// </summary>
public abstract class StoreContract
{
    private protected virtual StoreKind Kind => StoreKind.Sqlite;

    /// <summary>Whether the databases reach the store through the shared server on loopback.</summary>
    private protected virtual bool ThroughServer => false;

    private protected TestDatabase Open(DocumentAccessRules? rules = null, string? file = null) => new(rules, file, Kind, ThroughServer);
}

/// <summary>
/// A headless host with a store (in a temporary folder, or a fresh schema of the test run's PostgreSQL), a backend
/// database and client databases on it. With <c>remote</c> the store is served by a shared server on loopback and
/// every database reaches it through the remote client, as an app with --Kelvro:Server does: the backend with the
/// server's service key, a client with a session of its account.
/// </summary>
internal sealed class TestDatabase : IDisposable
{
    private const string ServiceKey = "test-service-key";
    private readonly string? _connectionString;
    private readonly List<IDisposable> _remotes = new();
    private readonly SharedServer? _server;

    /// <summary>The PostgreSQL schema's connection string (null on the embedded store).</summary>
    public string? ConnectionString => _connectionString;

    public TestDatabase(DocumentAccessRules? rules = null, string? file = null, StoreKind kind = StoreKind.Sqlite, bool remote = false)
    {
        Host = new HeadlessHost();
        Host.World.BindToCurrentThread();
        File = file ?? Path.Combine(Host.DataPath, "documents.db");
        Rules = rules;
        if (kind == StoreKind.Postgres)
        {
            _connectionString = PostgresCluster.Schema(PostgresCluster.SchemaFor(file));
            Store = new PostgresDocumentStore(_connectionString, rules, Host.World.Logger, TimeSpan.FromMilliseconds(200));
        }
        else Store = new SqliteDocumentStore(File, rules, Host.World.Logger, TimeSpan.FromMilliseconds(20));
        if (remote)
        {
            var options = new SharedServerOptions
            {
                ContentRoot = Path.Combine(Host.DataPath, "no-content"),
                DataDir = Path.Combine(Host.DataPath, "server"),
                Seed = false,
                Triggers = false,
                ServiceKey = ServiceKey,
            };
            _server = Task.Run(() => SharedServer.StartAsync(options, Host.World.Logger, Store)).GetAwaiter().GetResult();
        }
        Backend = _server is null ? DocumentDatabase.ForBackend(Store, Host.World.MainThread, Host.World.Logger)
            : DocumentDatabase.ForBackend(Remote(ServiceKey), Host.World.MainThread, Host.World.Logger);
    }

    public HeadlessHost Host { get; }

    public string File { get; }

    public DocumentAccessRules? Rules { get; }

    public IDocumentStoreProvider Store { get; }

    public DocumentDatabase Backend { get; }

    public bool IsRemote => _server is not null;

    /// <summary>Another store on the same file or database, as a second process or server instance opens it.</summary>
    public IDocumentStoreProvider OpenSecondStore() => _connectionString is not null
        ? new PostgresDocumentStore(_connectionString, Rules, Host.World.Logger, TimeSpan.FromMilliseconds(200))
        : new SqliteDocumentStore(File, Rules, Host.World.Logger, TimeSpan.FromMilliseconds(10));

    /// <summary>A client signed in as <paramref name="uid"/> (with the account's <paramref name="email"/>), or anonymous.</summary>
    public DocumentDatabase Client(string? uid, string? email = null)
    {
        IDocumentStoreProvider provider = Store;
        if (_server is not null)
            provider = Remote(uid is null ? null : _server.Auth.OpenSessionFor(uid, email).Token);
        return new(provider, Host.World.MainThread, Host.World.Logger, () => uid is null ? DatabaseCaller.Anonymous : DatabaseCaller.User(uid, email));
    }

    private RemoteDocumentStore Remote(string? token)
    {
        var endpoint = new RemoteEndpoint([_server!.Address], () => token);
        var store = new RemoteDocumentStore(endpoint, Host.World.Logger);
        _remotes.Add(store);
        _remotes.Add(endpoint);
        return store;
    }

    public T Run<T>(Task<T> task) => Host.RunUntilComplete(task, timeoutSeconds: 600);

    public void Run(Task task) => Host.RunUntilComplete(task, timeoutSeconds: 600);

    /// <summary>Runs until the task ends and answers its database fault; fails when it succeeded.</summary>
    public DatabaseException Fault(Task task)
    {
        Host.RunUntil(() => task.IsCompleted, timeoutSeconds: 600);
        Assert.True(task.IsFaulted, $"expected a faulted task, got {task.Status}");
        return Assert.IsType<DatabaseException>(task.Exception!.InnerException);
    }

    public void Dispose()
    {
        foreach (var remote in _remotes) remote.Dispose();
        if (_server is not null) Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Store.Dispose();
        Host.Dispose();
    }
}
