using System.Net;
using System.Security.Cryptography;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Threading;

namespace Kelvro.Platform.Content;

/// <summary>
/// The content-delivery client: loads remote catalogues and registers their keys, answers how many bytes a key still
/// needs, downloads a key's package with its dependencies into the cache (resuming, hash-checked) and clears the cache
/// by key. Answers arrive on the main thread; failures are faulted tasks or failed handles, never thrown at the caller.
/// Scenes, templates and assets are loaded from the cache by <see cref="PackageLoader"/>.
/// </summary>
public sealed class ContentClient
{
    private readonly HttpClient _http;
    private readonly IMainThread _mainThread;
    private readonly Logger _log;
    private readonly object _gate = new();
    private readonly Dictionary<string, RegisteredPackage> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RegisteredPackage> _byPackage = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SemaphoreSlim> _packageLocks = new(StringComparer.Ordinal);

    /// <param name="http">The client for remote fetches; the app gives one whose handler honours the offline switch.</param>
    public ContentClient(HttpClient http, ContentCache cache, IMainThread mainThread, Logger log)
    {
        _http = http;
        Cache = cache;
        _mainThread = mainThread;
        _log = log;
    }

    public ContentCache Cache { get; }

    /// <summary>A package as registered, with the address its archive is fetched from.</summary>
    public sealed record RegisteredPackage(CataloguePackage Package, Uri ArchiveUri);

    /// <summary>Fetches a catalogue, registers every key of it (a later catalogue takes a key over) and answers the keys.</summary>
    public Task<IReadOnlyList<string>> LoadCatalogueAsync(Uri catalogueUri) =>
        MainThreadResults.Run<IReadOnlyList<string>>(_mainThread, async () =>
        {
            var text = await _http.GetStringAsync(catalogueUri).ConfigureAwait(false);
            var catalogue = ContentCatalogue.Parse(text);
            var keys = new List<string>();
            lock (_gate)
            {
                foreach (var package in catalogue.Packages)
                {
                    var archiveUri = new Uri(catalogueUri, package.File);
                    if (archiveUri.Scheme != catalogueUri.Scheme || archiveUri.Authority != catalogueUri.Authority)
                        throw new ContentException($"Package '{package.Key}' points at another server ({archiveUri.Authority}).");
                    var registered = new RegisteredPackage(package, archiveUri);
                    _byPackage[package.Key] = registered;
                    foreach (var key in package.AllKeys())
                    {
                        _byKey[key] = registered;
                        keys.Add(key);
                    }
                }
            }
            return keys;
        });

    public bool HasKey(string key)
    {
        lock (_gate) return _byKey.ContainsKey(key);
    }

    /// <summary>The package that answers a key; null for an unknown key.</summary>
    public RegisteredPackage? Find(string key)
    {
        lock (_gate) return _byKey.GetValueOrDefault(key);
    }

    /// <summary>
    /// Bytes still to download for the key's package and its dependencies: 0 only when every one of them is cached
    /// and verified. An unknown key or dependency faults the task, so nothing unknown reads as downloaded.
    /// </summary>
    public Task<long> GetDownloadSizeAsync(string key) =>
        MainThreadResults.Run(_mainThread, () => Task.FromResult(Closure(key).Sum(p => Cache.RemainingBytes(p.Package))));

    /// <summary>Starts downloading the key's package and every dependency not yet cached.</summary>
    public ContentDownload DownloadDependencies(string key)
    {
        var handle = new ContentDownload(key);
        Task.Run(() => RunDownloadAsync(handle));
        return handle;
    }

    /// <summary>
    /// Removes the cached files of the package that answers the key. False for an unknown key, and while a download
    /// of that package is writing (cancel or release it first).
    /// </summary>
    public bool ClearCache(string key)
    {
        var found = Find(key);
        if (found is null) return false;
        var gate = LockOf(found.Package.Key);
        if (!gate.Wait(0))
        {
            _log.Warning($"Content cache of '{found.Package.Key}' not cleared: a download of it is running.");
            return false;
        }
        try { Cache.Clear(found.Package); }
        finally { gate.Release(); }
        _log.Info($"Content cache cleared for '{found.Package.Key}'.");
        return true;
    }

    /// <summary>The key's package and its dependencies, dependencies first, each once.</summary>
    internal List<RegisteredPackage> Closure(string key)
    {
        lock (_gate)
        {
            if (!_byKey.TryGetValue(key, out var root)) throw new ContentException($"No loaded catalogue answers key '{key}'.");
            var ordered = new List<RegisteredPackage>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            Visit(root, ordered, seen);
            return ordered;
        }
    }

    private void Visit(RegisteredPackage package, List<RegisteredPackage> ordered, HashSet<string> seen)
    {
        if (!seen.Add(package.Package.Key)) return;
        foreach (var dependency in package.Package.Dependencies)
        {
            var found = _byPackage.GetValueOrDefault(dependency) ?? _byKey.GetValueOrDefault(dependency)
                ?? throw new ContentException($"Package '{package.Package.Key}' depends on '{dependency}', which no loaded catalogue answers.");
            Visit(found, ordered, seen);
        }
        ordered.Add(package);
    }

    private SemaphoreSlim LockOf(string packageKey)
    {
        lock (_gate)
        {
            if (!_packageLocks.TryGetValue(packageKey, out var gate)) _packageLocks[packageKey] = gate = new SemaphoreSlim(1, 1);
            return gate;
        }
    }

    private async Task RunDownloadAsync(ContentDownload handle)
    {
        ContentDownloadStatus status;
        string? error = null;
        try
        {
            var packages = Closure(handle.Key);
            handle.SetTotal(packages.Sum(p => Cache.RemainingBytes(p.Package)));
            foreach (var package in packages) await FetchAsync(package, handle).ConfigureAwait(false);
            status = ContentDownloadStatus.Succeeded;
            _log.Info($"Content '{handle.Key}' downloaded ({handle.DownloadedBytes} bytes fetched).");
        }
        catch (OperationCanceledException) when (handle.Token.IsCancellationRequested)
        {
            status = ContentDownloadStatus.Cancelled;
        }
        catch (Exception ex)
        {
            status = ContentDownloadStatus.Failed;
            error = ex is HttpRequestException or IOException or ContentException ? ex.Message : ex.ToString();
            _log.Warning($"Content '{handle.Key}' download failed: {error}");
        }
        _mainThread.Post(() => handle.Finish(status, error));
    }

    private async Task FetchAsync(RegisteredPackage registered, ContentDownload handle)
    {
        var package = registered.Package;
        var gate = LockOf(package.Key);
        await gate.WaitAsync(handle.Token).ConfigureAwait(false);
        try
        {
            if (Cache.IsCached(package)) return;
            long resumeFrom = Cache.PartialBytes(package);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            if (resumeFrom > 0) HashExisting(Cache.PartPath(package), hash);

            using var request = new HttpRequestMessage(HttpMethod.Get, registered.ArchiveUri);
            if (resumeFrom > 0) request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(resumeFrom, null);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, handle.Token).ConfigureAwait(false);
            if (resumeFrom > 0 && response.StatusCode != HttpStatusCode.PartialContent)
            {
                // The server sent the whole file (or refused the range): start over.
                handle.SetTotal(handle.TotalBytes + resumeFrom);
                resumeFrom = 0;
                hash.GetHashAndReset();
            }
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"Package '{package.Key}': the server answered {(int)response.StatusCode}.");

            long written = resumeFrom;
            await using (var target = Cache.OpenPart(package, resume: resumeFrom > 0))
            await using (var source = await response.Content.ReadAsStreamAsync(handle.Token).ConfigureAwait(false))
                written += await HashingCopy.CopyAsync(source, target, hash, package.Size - resumeFrom, handle.AddProgress, handle.Token).ConfigureAwait(false);
            if (written != package.Size)
            {
                Cache.DeletePart(package);
                throw new ContentException($"Package '{package.Key}': received {written} bytes where the catalogue says {package.Size}; the file was removed.");
            }
            var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
            if (!string.Equals(actual, package.Sha256, StringComparison.OrdinalIgnoreCase))
            {
                Cache.DeletePart(package);
                throw new ContentException($"Package '{package.Key}': SHA-256 {actual} does not match the catalogue's {package.Sha256}; the file was removed.");
            }
            try { SafeArchive.Validate(Cache.PartPath(package), package.Key); }
            catch (ContentException)
            {
                Cache.DeletePart(package);
                throw;
            }
            Cache.Commit(package);
        }
        finally
        {
            gate.Release();
        }
    }

    private static void HashExisting(string path, IncrementalHash hash)
    {
        using var stream = File.OpenRead(path);
        var buffer = new byte[1 << 16];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0) hash.AppendData(buffer, 0, read);
    }
}
