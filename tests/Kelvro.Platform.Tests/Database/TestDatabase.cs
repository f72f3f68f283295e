using Kelvro.Engine.Hosting;
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Database;

/// <summary>The providers the store's contract tests run against.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The store's contract tests: each runs on the embedded store, and again through a subclass on the shared one.
/// </summary>
public abstract class StoreContract
{
    private protected virtual StoreKind Kind => StoreKind.Sqlite;

    private protected TestDatabase Open(DocumentAccessRules? rules = null, string? file = null) => new(rules, file, Kind);
}

/// <summary>
/// A headless host with a store (in a temporary folder, or a fresh schema of the test run's PostgreSQL), a backend
/// database and client databases on it.
/// </summary>
internal sealed class TestDatabase : IDisposable
{
    private readonly string? _connectionString;

    /// <summary>The PostgreSQL schema's connection string (null on the embedded store).</summary>
    public string? ConnectionString => _connectionString;

    public TestDatabase(DocumentAccessRules? rules = null, string? file = null, StoreKind kind = StoreKind.Sqlite)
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
        Backend = DocumentDatabase.ForBackend(Store, Host.World.MainThread, Host.World.Logger);
    }

    public HeadlessHost Host { get; }

    public string File { get; }

    public DocumentAccessRules? Rules { get; }

    public IDocumentStoreProvider Store { get; }

    public DocumentDatabase Backend { get; }

    /// <summary>Another store on the same file or database, as a second process or server instance opens it.</summary>
    public IDocumentStoreProvider OpenSecondStore() => _connectionString is not null
        ? new PostgresDocumentStore(_connectionString, Rules, Host.World.Logger, TimeSpan.FromMilliseconds(200))
        : new SqliteDocumentStore(File, Rules, Host.World.Logger, TimeSpan.FromMilliseconds(10));

    public DocumentDatabase Client(string? uid) => new(Store, Host.World.MainThread, Host.World.Logger,
        () => uid is null ? DatabaseCaller.Anonymous : DatabaseCaller.User(uid));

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
        Store.Dispose();
        Host.Dispose();
    }
}
