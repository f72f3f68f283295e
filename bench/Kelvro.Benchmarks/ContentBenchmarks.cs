/*
 * Measures downloads and package loading against two embedded backends, both working in one
 * temporary folder. The first serves a generated 64 MB package, fetched by a plain HttpClient and
 * by the content client; the second serves real content, from which one package is downloaded in
 * Setup and then loaded again and again from the cache. The first content client hands work to a
 * queue that Until pumps on the calling thread, while the second uses the headless world's queue
 * and is driven through the host. The iteration setups undo the previous run, so that no measured
 * run finds its result already there.
 */
using BenchmarkDotNet.Attributes;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Threading;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Backend;
using Kelvro.Platform.Content;
using Kelvro.Platform.Content.Scenes;

namespace Kelvro.Benchmarks;

/// <summary>
/// Content delivery over loopback: a 64 MB package fetched by the content client (with its hash check and cache
/// commit) against a plain HttpClient copy of the same file to disk (the client should reach at least 0.8 of the plain
/// throughput), and the time to load the largest period package of content/packages into the world from the cache
/// (unpacking, reading the scene, decoding models and textures, building the objects).
/// Set KELVRO_CONTENT to another content folder to measure other packages.
/// </summary>
public class ContentBenchmarks
{
    private const int BulkBytes = 64 << 20;

    private string _folder = null!;
    private EmbeddedBackend _backend = null!;
    private EmbeddedBackend _repoBackend = null!;
    private HttpClient _http = null!;
    private MainThreadQueue _main = null!;
    private ContentClient _client = null!;
    private string _plainTarget = null!;
    private Uri _bulkUri = null!;

    private HeadlessHost _host = null!;
    private ContentClient _periodClient = null!;
    private CataloguePackage _period = null!;
    private PackageLoader _loader = null!;
    private PackageInstance? _loaded;
    private GameObject _parent = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "kelvro-bench-content-" + Guid.NewGuid().ToString("N"));
        var bulk = Path.Combine(_folder, "bulk", "packages", "bulk");
        Directory.CreateDirectory(Path.Combine(bulk, "textures"));
        File.WriteAllText(Path.Combine(bulk, "package.json"), """{"key": "bulk"}""");
        var bytes = new byte[BulkBytes];
        // Random bytes hardly compress, so the packed file stays near 64 MB (67,108,864 bytes) and
        // the transfer is not flattered; the fixed seed gives the same bytes in every run.
        new Random(1).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(bulk, "textures", "bulk.png"), bytes);

        var log = new Logger(() => DateTime.UtcNow);
        _backend = Backend(Path.Combine(_folder, "bulk"), log);
        var address = _backend.EnsureStartedAsync().GetAwaiter().GetResult();
        _bulkUri = new Uri(address, "/content/bulk.zip");
        _plainTarget = Path.Combine(_folder, "plain.zip");
        _http = new HttpClient();
        _main = new MainThreadQueue();
        _client = new ContentClient(OfflineMessageHandler.CreateClient(new OfflineSwitch()), new ContentCache(Path.Combine(_folder, "cache")), _main, log);
        Wait(_client.LoadCatalogueAsync(new Uri(address, "/content/" + ContentCatalogue.FileName)));

        // The largest period package of the repository's content, cached once; each load unpacks and builds it anew.
        _host = new HeadlessHost();
        var content = Environment.GetEnvironmentVariable("KELVRO_CONTENT") ?? Path.Combine(RepositoryRoot(), "content");
        // The packed output goes to the temporary folder instead of the default folder under the
        // content root, and the catalogue is read back from there below.
        _repoBackend = Backend(content, log, Path.Combine(_folder, "repo-packed"));
        var repoAddress = _host.RunUntilComplete(_repoBackend.EnsureStartedAsync(), 600);
        // This client posts to the world's own queue, so its tasks are waited for through the host
        // and not through Wait or Until, which pump only _main.
        _periodClient = new ContentClient(OfflineMessageHandler.CreateClient(new OfflineSwitch()), new ContentCache(Path.Combine(_folder, "repo-cache")),
            _host.World.MainThread, log);
        _host.RunUntilComplete(_periodClient.LoadCatalogueAsync(new Uri(repoAddress, "/content/" + ContentCatalogue.FileName)), 600);
        var catalogue = ContentCatalogue.Parse(File.ReadAllText(Path.Combine(_folder, "repo-packed", ContentCatalogue.FileName)));
        // MaxBy gives null when no key ends in "-period", which stops the setup here with a clear
        // message.
        _period = catalogue.Packages.Where(p => p.Key.EndsWith("-period", StringComparison.Ordinal)).MaxBy(p => p.Size)
            ?? throw new InvalidOperationException($"No period package in {content}/packages.");
        var download = _periodClient.DownloadDependencies(_period.Key);
        _host.RunUntil(() => download.IsDone, 600);
        if (download.Status != ContentDownloadStatus.Succeeded) throw new InvalidOperationException(download.Error);
        Console.WriteLine($"// Period package: {_period.Key}, {_period.Size} bytes, nproc {Environment.ProcessorCount}");
    }

    private EmbeddedBackend Backend(string contentRoot, Logger log, string? packed = null) =>
        new(new BackendOptions
        {
            ContentRoot = contentRoot,
            PackedContentDir = packed ?? Path.Combine(contentRoot, "packed"),
            UtilityUserName = "bench",
            UtilityPassword = "bench-only",
        }, new OfflineSwitch(), new SystemClock(), log);

    [GlobalCleanup]
    public void Cleanup()
    {
        _backend.StopAsync().GetAwaiter().GetResult();
        _repoBackend.StopAsync().GetAwaiter().GetResult();
        _host.Dispose();
        _http.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Without this the package would still be in the cache from the previous iteration and nothing
    /// would be transferred.
    /// </summary>
    [IterationSetup(Targets = [nameof(ContentClientDownload)])]
    public void ClearBulk() => _client.ClearCache("bulk");

    // The same per-iteration shape as the client's run, so the two are measured alike.
    [IterationSetup(Targets = [nameof(PlainHttpClientDownload)])]
    public void ClearPlain() => File.Delete(_plainTarget);

    [Benchmark(Baseline = true, Description = "plain HttpClient, 64 MB")]
    public long PlainHttpClientDownload()
    {
        // Returning once the headers are read lets the body stream to disk, so the 64 MB are not
        // first buffered in memory.
        using var response = _http.GetAsync(_bulkUri, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        using var source = response.Content.ReadAsStream();
        using var target = File.Create(_plainTarget);
        source.CopyTo(target);
        return target.Length;
    }

    [Benchmark(Description = "content client download, 64 MB")]
    public long ContentClientDownload()
    {
        var handle = _client.DownloadDependencies("bulk");
        Until(() => handle.IsDone);
        // A failed download also counts as done, so the status is checked to keep a failure from
        // passing as a fast run.
        if (handle.Status != ContentDownloadStatus.Succeeded) throw new InvalidOperationException(handle.Error);
        return handle.DownloadedBytes;
    }

    [IterationSetup(Targets = [nameof(LoadLargestPeriod)])]
    public void PreparePeriod()
    {
        // The previous iteration's instance is released, and the host stepped once, before timing
        // starts, so that this work stays out of the figure. On the first iteration there is
        // nothing to release.
        _loaded?.Release();
        _host.Step();
        // Removes only the folders directly under the cache root and leaves the files there, so
        // that the next load unpacks again without a new download.
        foreach (var dir in Directory.GetDirectories(_periodClient.Cache.Root)) Directory.Delete(dir, recursive: true);
        // A new asset cache for each iteration keeps models and textures decoded by an earlier one
        // from being reused.
        _loader = new PackageLoader(_periodClient, EngineComponentFactories.CreateRegistry(new PackageAssetCache()), _host.World);
        // The parent is created once and shared by all iterations; only what is loaded beneath it
        // is replaced.
        _parent ??= new GameObject("World");
    }

    [Benchmark(Description = "load largest period package into the world")]
    public int LoadLargestPeriod()
    {
        // A package with a scene is loaded as one, any other is instantiated; both give a
        // PackageInstance, kept so that the next setup can release it.
        var task = _period.HasScene ? _loader.LoadSceneAsync(_period.Key, _parent.Transform) : _loader.InstantiateAsync(_period.Key, _parent.Transform);
        _loaded = _host.RunUntilComplete(task, 600);
        return _host.World.ObjectCount;
    }

    private T Wait<T>(Task<T> task)
    {
        // The task cannot simply be blocked on, since it may need work from _main that only this
        // thread runs. GetResult then rethrows the task's own exception, not an
        // AggregateException.
        Until(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    private void Until(Func<bool> condition)
    {
        // There is no time limit: a condition that never comes true keeps the benchmark here.
        while (!condition())
        {
            _main.Pump(ex => throw ex);
            // The condition is checked again because the work just pumped may have met it. The
            // wait is kept to 1 ms because a condition can also come true without anything being
            // queued, as when a task ends on another thread.
            if (!condition()) _main.WaitForWork(TimeSpan.FromMilliseconds(1));
        }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the benchmark's output folder to the first folder holding Kelvro.sln; above
        // the drive's root Parent is null, which ends the loop and throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kelvro.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Kelvro.sln not found above the benchmark folder.");
    }
}
