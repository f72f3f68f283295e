using System.Collections.Concurrent;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Database;
using Kelvro.Platform.Remote;
using Kelvro.Platform.Tests.Support;
using Kelvro.Server;

namespace Kelvro.Benchmarks;

/// <summary>
/// Finds through the shared server, over the SQLite file or a private PostgreSQL (tools/pg.sh), with 1, 2 and 4
/// instances. A find is the five writes of a find, committed by a writer client; eight other clients, spread over the
/// instances, each listen to the event's newest finds, and a find's time runs until every one of them has it.
/// <see cref="Find"/>: one client finding in turn (its finds per second = 1 s / mean); the median and p99 of every
/// find's time to the last listener are printed at the end. <see cref="ConcurrentFinds"/>: eight writers on the
/// instances in turn commit at once; its time per find gives the finds per second of the whole. With one instance, the
/// setup also prints what a connected client (two listeners) adds to a server process's resident memory, at 100 and at
/// 800 clients.
/// dotnet run -c Release --project bench/Kelvro.Benchmarks -- --filter '*SharedServer*'
/// </summary>
[Config(typeof(Percentiles))]
[WarmupCount(3)]
[IterationCount(15)]
public class SharedServerBenchmark
{
    private const string ServiceKey = "bench-service-key";
    private const int Listeners = 8, Writers = 8, FindsPerWriter = 5;

    private sealed class Percentiles : ManualConfig
    {
        public Percentiles() => AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max);
    }

    private sealed class Pending
    {
        public readonly long Started = Stopwatch.GetTimestamp();
        public int Seen;
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private string _folder = null!;
    private BenchPostgres? _postgres;
    private readonly List<SharedServer> _servers = new();
    private readonly List<IDisposable> _disposables = new();
    private readonly List<RemoteDocumentStore> _writers = new();
    private readonly ConcurrentDictionary<string, Pending> _pending = new(StringComparer.Ordinal);
    private readonly ConcurrentBag<double> _latencies = new();
    private long _round;

    [Params("sqlite", "postgres")]
    public string Store { get; set; } = "sqlite";

    [Params(1, 2, 4)]
    public int Instances { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "kelvro-bench-" + Guid.NewGuid().ToString("N"));
        var log = new Logger(() => DateTime.UtcNow) { Enabled = false };
        if (Store == "postgres") _postgres = new BenchPostgres();
        for (int i = 0; i < Instances; i++)
            _servers.Add(SharedServer.StartAsync(new SharedServerOptions
            {
                ContentRoot = Path.Combine(_folder, "no-content"),
                DataDir = Path.Combine(_folder, "server"),
                Postgres = _postgres?.ConnectionString,
                Seed = false,
                Triggers = false,
                ServiceKey = ServiceKey,
            }, log).GetAwaiter().GetResult());
        for (int i = 0; i < Writers; i++) _writers.Add(Client(i % Instances, log));
        // The newest finds, as a board would follow them: one collection ordered by one field, limited, to more than
        // one invocation of ConcurrentFinds commits, so no find falls off before every listener has read it.
        var newest = new QueryShape("Events/e1/CollectedItems", [], [new QueryOrder("seq", true)], 2 * Writers * FindsPerWriter);
        for (int i = 0; i < Listeners; i++)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            _disposables.Add(Client((i + 1) % Instances, log).ListenQuery(DatabaseCaller.Backend, newest, results =>
            {
                foreach (var find in results)
                    if (seen.Add(find.Id) && _pending.TryGetValue(find.Id, out var pending) && Interlocked.Increment(ref pending.Seen) == Listeners)
                        pending.Done.TrySetResult();
            }, _ => { }));
        }
        Find();
        _latencies.Clear();
        if (Instances == 1) ReportMemory();
    }

    private RemoteDocumentStore Client(int instance, Logger log)
    {
        var endpoint = new RemoteEndpoint([_servers[instance].Address], () => ServiceKey);
        var store = new RemoteDocumentStore(endpoint, log);
        _disposables.Add(store);
        _disposables.Add(endpoint);
        return store;
    }

    [Benchmark]
    public void Find()
    {
        var pending = Commit(_writers[0]).GetAwaiter().GetResult();
        if (!pending.Done.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("A listener never saw the find.");
        _latencies.Add(Stopwatch.GetElapsedTime(pending.Started).TotalMilliseconds);
    }

    [Benchmark(OperationsPerInvoke = Writers * FindsPerWriter)]
    public void ConcurrentFinds()
    {
        var runs = _writers.Select(async writer =>
        {
            var seen = new List<Task>();
            for (int i = 0; i < FindsPerWriter; i++) seen.Add((await Commit(writer).ConfigureAwait(false)).Done.Task);
            await Task.WhenAll(seen).ConfigureAwait(false);
        }).ToArray();
        if (!Task.WaitAll(runs, TimeSpan.FromSeconds(60))) throw new TimeoutException("A listener never saw a find.");
    }

    private async Task<Pending> Commit(RemoteDocumentStore writer)
    {
        long round = Interlocked.Increment(ref _round);
        string id = "t" + round;
        var pending = new Pending();
        _pending[id] = pending;
        var fields = new Dictionary<string, object?> { ["userId"] = "u1", ["status"] = false, ["foundBy"] = "u1", ["seq"] = round };
        await writer.CommitAsync(DatabaseCaller.Backend,
        [
            new WriteOperation(WriteKind.Set, $"Events/e1/Locations/l1/CollectibleItemHistory/{id}", fields, WritePrecondition.None),
            new WriteOperation(WriteKind.Set, $"Events/e1/Locations/l1/CollectibleItems/{id}", fields, WritePrecondition.None),
            new WriteOperation(WriteKind.Set, $"Events/e1/CollectedItems/{id}", fields, WritePrecondition.None),
            new WriteOperation(WriteKind.Set, $"Users/u1/Events/e1/CollectedItems/{id}", fields, WritePrecondition.None),
            new WriteOperation(WriteKind.Delete, $"Events/e1/Locations/l1/CollectibleItems/{id}", null, WritePrecondition.None),
        ], CancellationToken.None).ConfigureAwait(false);
        return pending;
    }

    /// <summary>
    /// A server process of its own over the same store, and clients connecting to it, each with a document listener and
    /// a query listener: its resident memory idle, at 100 and at 800 clients.
    /// </summary>
    private void ReportMemory()
    {
        var settings = new List<string>
        {
            "--Kelvro:Server:DataDir", Path.Combine(_folder, "server"), "--Kelvro:Server:ServiceKey", ServiceKey,
            "--Kelvro:Server:Seed", "false", "--Kelvro:ContentRoot", Path.Combine(_folder, "no-content"),
        };
        if (_postgres is not null) settings.AddRange(["--Kelvro:Server:Postgres", _postgres.ConnectionString]);
        using var server = ServerProcess.Start(settings);
        var process = server.Process;
        var log = new Logger(() => DateTime.UtcNow) { Enabled = false };
        var clients = new List<IDisposable>();
        try
        {
            if (!server.Ready.Wait(TimeSpan.FromSeconds(120))) throw new TimeoutException("The memory probe's server did not start.");
            var address = server.Address;
            var figures = new List<(int Clients, long Bytes)> { (0, Settled(process)) };
            int connected = 0;
            foreach (int target in new[] { 100, 800 })
            {
                var opened = new List<Task>();
                for (; connected < target; connected++)
                {
                    var endpoint = new RemoteEndpoint([address], () => ServiceKey);
                    var store = new RemoteDocumentStore(endpoint, log);
                    var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    clients.Add(endpoint);
                    clients.Add(store);
                    clients.Add(store.ListenDocument(DatabaseCaller.Backend, "Events/e1", _ => first.TrySetResult(), _ => first.TrySetResult()));
                    clients.Add(store.ListenQuery(DatabaseCaller.Backend, new QueryShape("Events/e1/CollectedItems", [], [new QueryOrder("seq", true)], 10), _ => { }, _ => { }));
                    opened.Add(first.Task);
                }
                if (!Task.WaitAll(opened.ToArray(), TimeSpan.FromSeconds(120))) throw new TimeoutException("The memory probe's clients did not connect.");
                figures.Add((target, Settled(process)));
            }
            // Each step: resident memory, and what each client added since the step before.
            Console.WriteLine($"// Memory ({Store}): server resident idle {figures[0].Bytes / 1048576.0:0.0} MB; " + string.Join("; ", figures.Skip(1).Select((f, i) =>
                $"{f.Clients} clients {f.Bytes / 1048576.0:0.0} MB, {(f.Bytes - figures[i].Bytes) / 1024.0 / (f.Clients - figures[i].Clients):0.0} kB a client more")));
        }
        finally
        {
            foreach (var client in Enumerable.Reverse(clients)) client.Dispose();
        }
    }

    // Resident memory once the process has been quiet for a moment.
    private static long Settled(Process process)
    {
        Thread.Sleep(3000);
        process.Refresh();
        return process.WorkingSet64;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var times = _latencies.Order().ToArray();
        if (times.Length > 0)
            Console.WriteLine($"// Find to every listener ({Store}, {Instances} instance(s), {times.Length} finds): " +
                $"median {times[times.Length / 2]:0.00} ms, p99 {times[Math.Min(times.Length - 1, (int)(times.Length * 0.99))]:0.00} ms");
        foreach (var disposable in Enumerable.Reverse(_disposables)) disposable.Dispose();
        foreach (var server in _servers) server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _postgres?.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
