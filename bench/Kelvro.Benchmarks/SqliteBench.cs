using Kelvro.Engine.Logging;
using Kelvro.Engine.Threading;
using Kelvro.Platform.Database;

namespace Kelvro.Benchmarks;

/// <summary>
/// The document store on a SQLite file in a folder, used as the backend, with a main-thread queue that the benchmark
/// pumps itself while it waits.
/// </summary>
internal sealed class SqliteBench : IDisposable
{
    public SqliteBench(string folder)
    {
        Main = new MainThreadQueue();
        var logger = new Logger(() => DateTime.UtcNow);
        Store = new SqliteDocumentStore(Path.Combine(folder, "documents.db"), null, logger);
        Db = DocumentDatabase.ForBackend(Store, Main, logger);
    }

    public MainThreadQueue Main { get; }

    public SqliteDocumentStore Store { get; }

    public DocumentDatabase Db { get; }

    /// <summary>The fields of the generated item <paramref name="i"/>: a hundred groups, every other one on, a random score.</summary>
    public static Dictionary<string, object?> Item(int i, Random random) => new()
    {
        ["group"] = $"g{i % 100}",
        ["status"] = i % 2 == 0,
        ["score"] = (long)random.Next(1_000_000),
        ["name"] = $"Item {i}",
    };

    public T Wait<T>(Task<T> task)
    {
        Until(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public void Wait(Task task)
    {
        Until(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Pumps the main-thread queue until the condition holds.</summary>
    public void Until(Func<bool> condition)
    {
        while (!condition())
        {
            Main.Pump(ex => throw ex);
            if (!condition()) Main.WaitForWork(TimeSpan.FromMilliseconds(1));
        }
    }

    public void Dispose() => Store.Dispose();
}
