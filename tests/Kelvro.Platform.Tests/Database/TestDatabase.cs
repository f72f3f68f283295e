using Kelvro.Engine.Hosting;
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Database;

/// <summary>A headless host with a store in a temporary folder, a backend database and client databases on it.</summary>
internal sealed class TestDatabase : IDisposable
{
    public TestDatabase(DocumentAccessRules? rules = null, string? file = null)
    {
        Host = new HeadlessHost();
        Host.World.BindToCurrentThread();
        File = file ?? Path.Combine(Host.DataPath, "documents.db");
        Store = new SqliteDocumentStore(File, rules, Host.World.Logger, TimeSpan.FromMilliseconds(20));
        Backend = DocumentDatabase.ForBackend(Store, Host.World.MainThread, Host.World.Logger);
    }

    public HeadlessHost Host { get; }

    public string File { get; }

    public SqliteDocumentStore Store { get; }

    public DocumentDatabase Backend { get; }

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
