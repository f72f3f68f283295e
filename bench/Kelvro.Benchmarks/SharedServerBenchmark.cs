using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Database;
using Kelvro.Platform.Remote;
using Kelvro.Server;

namespace Kelvro.Benchmarks;

/// <summary>
/// A find through the shared server: one client commits the five writes of a find through the first instance, and the
/// time runs until another client's listener on the event's finds, connected to the last instance, has it. With one
/// instance both clients share it; with more, the change crosses instances through the store (the SQLite file's change
/// log, read every 100 ms). Finds per second for one client = 1 s / mean.
/// dotnet run -c Release --project bench/Kelvro.Benchmarks -- --filter '*SharedServer*'
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Percentiles))]
[WarmupCount(3)]
[IterationCount(15)]
public class SharedServerBenchmark
{
    private const string ServiceKey = "bench-service-key";

    private sealed class Percentiles : ManualConfig
    {
        public Percentiles() => AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max);
    }

    private string _folder = null!;
    private readonly List<SharedServer> _servers = new();
    private RemoteEndpoint _writerEndpoint = null!, _listenerEndpoint = null!;
    private RemoteDocumentStore _writer = null!, _listener = null!;
    private IDisposable _registration = null!;
    private readonly SemaphoreSlim _seen = new(0);
    private string _awaited = string.Empty;
    private long _round;

    [Params(1, 2, 4)]
    public int Instances { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "kelvro-bench-" + Guid.NewGuid().ToString("N"));
        var log = new Logger(() => DateTime.UtcNow) { Enabled = false };
        for (int i = 0; i < Instances; i++)
            _servers.Add(SharedServer.StartAsync(new SharedServerOptions
            {
                ContentRoot = Path.Combine(_folder, "no-content"),
                DataDir = Path.Combine(_folder, "server"),
                Seed = false,
                Triggers = false,
                ServiceKey = ServiceKey,
            }, log).GetAwaiter().GetResult());
        _writerEndpoint = new RemoteEndpoint([_servers[0].Address], () => ServiceKey);
        _listenerEndpoint = new RemoteEndpoint([_servers[^1].Address], () => ServiceKey);
        _writer = new RemoteDocumentStore(_writerEndpoint, log);
        _listener = new RemoteDocumentStore(_listenerEndpoint, log);
        // The newest find, as a board would follow it: one collection ordered by one field, limited.
        var newest = new QueryShape("Events/e1/CollectedItems", [], [new QueryOrder("seq", true)], 1);
        _registration = _listener.ListenQuery(DatabaseCaller.Backend, newest, results =>
        {
            var awaited = _awaited;
            if (awaited.Length > 0 && results.Any(d => d.Id == awaited) && Interlocked.CompareExchange(ref _awaited, string.Empty, awaited) == awaited)
                _seen.Release();
        }, _ => { });
        Find();
    }

    [Benchmark]
    public void Find()
    {
        long round = Interlocked.Increment(ref _round);
        string id = "t" + round;
        Volatile.Write(ref _awaited, id);
        var fields = new Dictionary<string, object?> { ["userId"] = "u1", ["status"] = false, ["foundBy"] = "u1", ["seq"] = round };
        _writer.CommitAsync(DatabaseCaller.Backend,
        [
            new WriteOperation(WriteKind.Set, $"Events/e1/Locations/l1/CollectibleItemHistory/{id}", fields, WritePrecondition.None),
            new WriteOperation(WriteKind.Set, $"Events/e1/Locations/l1/CollectibleItems/{id}", fields, WritePrecondition.None),
            new WriteOperation(WriteKind.Set, $"Events/e1/CollectedItems/{id}", fields, WritePrecondition.None),
            new WriteOperation(WriteKind.Set, $"Users/u1/Events/e1/CollectedItems/{id}", fields, WritePrecondition.None),
            new WriteOperation(WriteKind.Delete, $"Events/e1/Locations/l1/CollectibleItems/{id}", null, WritePrecondition.None),
        ], CancellationToken.None).GetAwaiter().GetResult();
        if (!_seen.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The listener never saw the find.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _registration.Dispose();
        _writer.Dispose();
        _listener.Dispose();
        _writerEndpoint.Dispose();
        _listenerEndpoint.Dispose();
        foreach (var server in _servers) server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
