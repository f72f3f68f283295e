/*
 * Exercises the content client end to end against a loopback backend serving packed archives:
 * loading a catalogue, sizing, downloading, resuming, verifying and clearing. A ContentRig
 * supplies the client, cache, site and offline switch, and its Until, Run and Download helpers
 * keep the host turning while work is pending. Tests normally load the catalogue first, because
 * keys and package sizes come from it. Several then alter the packed files or the cache directly
 * to provoke a partial, corrupt or hostile download.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Kelvro.Platform.Content;

namespace Kelvro.Platform.Tests.Content;

[Collection(LoopbackCollection.Name)]
public class ContentClientTests
{
    [Fact]
    public void Loading_a_catalogue_registers_package_alias_template_and_asset_keys()
    {
        using var rig = new ContentRig();
        var keys = rig.LoadCatalogue();
        foreach (var key in new[] { "site-a", "SiteA", "shared", "popupOpen", "props", "Column", "Pair" })
            Assert.True(keys.Contains(key) && rig.Client.HasKey(key), $"key '{key}' registered");
        // Finding by alias leads to the owning package, whose own key differs from the alias used.
        Assert.Equal("site-a", rig.Client.Find("SiteA")!.Package.Key);
    }

    [Fact]
    public void Size_answers_full_then_partial_then_zero_and_full_again_after_clearing()
    {
        using var rig = new ContentRig();
        rig.LoadCatalogue();
        long site = rig.Package("site-a").Size, shared = rig.Package("shared").Size;

        var unknown = rig.Client.GetDownloadSizeAsync("no-such-key");
        rig.Until(() => unknown.IsCompleted);
        Assert.True(unknown.IsFaulted, "an unknown key answers an error, never 0");

        // The actual size is read when a step is added, so the order of the steps matters although
        // they are asserted together at the end. The first expects both archives, because site-a
        // depends on shared.
        var steps = new List<(string Step, long Expected, long Actual)> { ("nothing cached", site + shared, rig.SizeOf("site-a")) };
        Assert.Equal(ContentDownloadStatus.Succeeded, rig.Download("shared").Status);
        steps.Add(("dependency cached", site, rig.SizeOf("site-a")));
        steps.Add(("alias, dependency cached", site, rig.SizeOf("SiteA")));
        steps.Add(("dependency alone", 0, rig.SizeOf("popupOpen")));
        Assert.Equal(ContentDownloadStatus.Succeeded, rig.Download("site-a").Status);
        steps.Add(("all cached", 0, rig.SizeOf("site-a")));
        // Clearing through the alias removes site-a but leaves its dependency cached, so the next
        // size is that of site-a alone and not the sum of both.
        Assert.True(rig.Client.ClearCache("SiteA"), "clear by key");
        steps.Add(("site cleared", site, rig.SizeOf("site-a")));

        // Plants the first 1000 bytes of the real archive as an unfinished download. The part is
        // disposed before the size is asked, and the expected answer is the remaining bytes, size
        // minus 1000.
        using (var part = rig.Client.Cache.OpenPart(rig.Package("site-a"), resume: false))
            part.Write(File.ReadAllBytes(Path.Combine(rig.Site.PackedDir, "site-a.zip")).AsSpan(0, 1000));
        steps.Add(("interrupted download", site - 1000, rig.SizeOf("site-a")));

        Assert.All(steps, s => Assert.True(s.Expected == s.Actual, $"{s.Step}: expected {s.Expected}, got {s.Actual}"));
    }

    [Fact]
    public void A_download_reports_progress_up_to_one_and_stays_readable_after_release()
    {
        using var rig = new ContentRig();
        rig.LoadCatalogue();
        var handle = rig.Client.DownloadDependencies("site-a");
        var seen = new List<float>();
        bool completedOnMain = false;
        handle.Completed += h => completedOnMain = rig.Host.World.MainThread.IsMainThread;
        // The predicate records progress on each poll, including the one that sees the handle
        // done, so the list holds at least one value when seen[0] is read.
        rig.Until(() =>
        {
            seen.Add(handle.PercentComplete);
            return handle.IsDone;
        });
        Assert.Equal(ContentDownloadStatus.Succeeded, handle.Status);
        Assert.True(completedOnMain, "completion is raised on the main thread");
        // Zipping the list with itself shifted by one compares neighbours: 0, 0.4, 1 gives the
        // pairs (0, 0.4) and (0.4, 1).
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First <= p.Second), "percent never goes back");
        Assert.True(seen[0] < 1f, "percent starts below 1");
        // The total covers the requested package and its dependency, not just the key that was
        // asked for.
        Assert.Equal(rig.Package("site-a").Size + rig.Package("shared").Size, handle.TotalBytes);
        Assert.Equal(handle.TotalBytes, handle.DownloadedBytes);

        handle.Release();
        Assert.True(handle.IsReleased && handle.IsDone, "released handle still readable");
        Assert.Equal((ContentDownloadStatus.Succeeded, 1f), (handle.Status, handle.PercentComplete));
        // Releasing the handle does not evict the archives, so nothing is left to download.
        Assert.Equal(0, rig.SizeOf("site-a"));
    }

    [Fact]
    public void An_interrupted_download_resumes_with_a_range_request()
    {
        using var rig = new ContentRig();
        rig.LoadCatalogue();
        var package = rig.Package("shared");
        // Leaves 700 genuine bytes in the cache, so that joining them to the rest still gives the
        // catalogue's hash.
        using (var part = rig.Client.Cache.OpenPart(package, resume: false))
            part.Write(File.ReadAllBytes(Path.Combine(rig.Site.PackedDir, package.File)).AsSpan(0, 700));
        var handle = rig.Download("shared");
        Assert.Equal(ContentDownloadStatus.Succeeded, handle.Status);
        // Only bytes transferred by this download are counted. A restart from zero would report
        // the full package size instead.
        Assert.Equal(package.Size - 700, handle.DownloadedBytes);
        Assert.True(rig.Client.Cache.IsCached(package), "resumed archive verified");
    }

    [Fact]
    public void A_corrupted_package_is_refused_by_its_hash_and_removed()
    {
        using var rig = new ContentRig();
        rig.LoadCatalogue();
        var archive = Path.Combine(rig.Site.PackedDir, "shared.zip");
        var bytes = File.ReadAllBytes(archive);
        // Flipping the bits of one middle byte changes the content but not the length, so a size
        // comparison cannot notice it and the hash has to.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(archive, bytes);

        // The damaged archive is the dependency while site-a is the key requested, so the error
        // must name the package that failed, not the one asked for.
        var handle = rig.Download("site-a");
        Assert.Equal(ContentDownloadStatus.Failed, handle.Status);
        Assert.Contains("SHA-256", handle.Error);
        Assert.Contains("'shared'", handle.Error);
        // No file may remain, not even a partial one; the size therefore goes back to the sum of
        // both packages.
        Assert.Empty(Directory.GetFiles(rig.Site.CacheDir));
        Assert.Equal(rig.Package("site-a").Size + rig.Package("shared").Size, rig.SizeOf("site-a"));
    }

    /// <summary>
    /// The cases cover parent steps at the start and in the middle, a rooted path, backslash
    /// separators and a drive letter. The last one stays inside the package and is refused for its
    /// file type.
    /// </summary>
    [Theory]
    [InlineData("../escape.json")]
    [InlineData("models/../../escape.glb")]
    [InlineData("/etc/escape.png")]
    [InlineData("textures\\..\\..\\escape.png")]
    [InlineData("C:/escape.png")]
    [InlineData("scripts/Run.dll")]
    public void An_archive_with_an_entry_outside_the_package_is_refused_and_nothing_is_written(string entry)
    {
        using var rig = new ContentRig();
        var zipPath = Path.Combine(rig.Site.PackedDir, "evil.zip");
        using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create))
        {
            // Each writer is closed before the next entry is created, because a zip opened in
            // Create mode allows only one open entry at a time.
            using (var w = new StreamWriter(zip.CreateEntry("package.json").Open())) w.Write("""{"key": "evil"}""");
            using (var w = new StreamWriter(zip.CreateEntry(entry).Open())) w.Write("owned");
        }
        var catalogue = new ContentCatalogue
        {
            Packages =
            [
                new CataloguePackage
                {
                    // Size and hash are taken from the real file, so the archive passes those
                    // checks and the refusal can only come from its entries.
                    Key = "evil", File = "evil.zip", Size = new FileInfo(zipPath).Length,
                    Sha256 = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(zipPath))),
                },
            ],
        };
        File.WriteAllText(Path.Combine(rig.Site.PackedDir, "evil-catalogue.json"), catalogue.ToJson());
        rig.Run(rig.Client.LoadCatalogueAsync(rig.Backend.Address("/content/evil-catalogue.json")));

        var handle = rig.Download("evil");
        Assert.Equal(ContentDownloadStatus.Failed, handle.Status);
        Assert.Contains("refused", handle.Error);
        Assert.Empty(Directory.GetFiles(rig.Site.CacheDir));
        Assert.False(File.Exists(Path.Combine(rig.Site.Root, "escape.json")), "nothing written outside the cache");

        // Unpacking the same archive directly is refused too, leaving no folder behind.
        var target = Path.Combine(rig.Site.Root, "unpacked");
        // Extraction must leave neither the target nor the sibling folder ending in .unpacking, so
        // a failed attempt cannot be taken for an unpacked package.
        Assert.Throws<ContentException>(() => SafeArchive.Extract(zipPath, target, "evil"));
        Assert.False(Directory.Exists(target) || Directory.Exists(target + ".unpacking"), "no unpacked folder left");
    }

    [Fact]
    public void Cache_file_names_never_contain_the_key()
    {
        using var rig = new ContentRig();
        rig.LoadCatalogue();
        rig.Download("site-a");
        var names = Directory.GetFileSystemEntries(rig.Site.CacheDir).Select(Path.GetFileName).ToList();
        // Without this check an empty cache would satisfy the next assertion trivially.
        Assert.NotEmpty(names);
        Assert.DoesNotContain(names, n => n!.Contains("site-a") || n.Contains("shared"));
    }

    [Fact]
    public void A_catalogue_pointing_at_another_server_is_refused()
    {
        using var rig = new ContentRig();
        // The entry's size is positive and its hash has the 64 hex digits of a SHA-256, leaving
        // the absolute address on another host as the reason for refusal. The .invalid domain is
        // reserved and never resolves.
        var catalogue = new ContentCatalogue
        {
            Packages = [new CataloguePackage { Key = "far", File = "http://example.invalid/far.zip", Size = 1, Sha256 = new string('a', 64) }],
        };
        File.WriteAllText(Path.Combine(rig.Site.PackedDir, "far.json"), catalogue.ToJson());
        var load = rig.Client.LoadCatalogueAsync(rig.Backend.Address("/content/far.json"));
        rig.Until(() => load.IsCompleted);
        Assert.True(load.IsFaulted, "catalogue refused");
        Assert.False(rig.Client.HasKey("far"), "no key registered from a refused catalogue");
    }

    [Fact]
    public void Offline_makes_the_ping_the_catalogue_fetch_and_a_download_fail()
    {
        using var rig = new ContentRig();
        rig.LoadCatalogue();
        rig.Offline.IsOffline = true;

        var ping = rig.Http.GetAsync(rig.Backend.Address("/ping"));
        rig.Until(() => ping.IsCompleted);
        Assert.True(ping.IsFaulted, "the app's client sends nothing while offline");
        // A client made outside the rig does not pass through the app's own offline handling, so
        // its failure shows that the backend itself drops the request.
        using (var plain = new HttpClient())
        {
            var direct = plain.GetAsync(rig.Backend.Address("/ping"));
            rig.Until(() => direct.IsCompleted);
            Assert.True(direct.IsFaulted, "the backend drops requests from any client while offline");
        }
        var fetch = rig.Client.LoadCatalogueAsync(rig.CatalogueUri);
        rig.Until(() => fetch.IsCompleted);
        Assert.True(fetch.IsFaulted, "catalogue fetch fails");
        var download = rig.Download("site-a");
        Assert.Equal(ContentDownloadStatus.Failed, download.Status);
        Assert.Contains("Offline", download.Error);
        // The size is still answered offline from the catalogue loaded earlier, and a nonzero
        // value shows the failed download cached nothing complete.
        Assert.NotEqual(0, rig.SizeOf("site-a"));

        // Going online again is enough: the catalogue is not reloaded, so the failed fetch above
        // must have left the earlier one in place.
        rig.Offline.IsOffline = false;
        Assert.Equal(ContentDownloadStatus.Succeeded, rig.Download("site-a").Status);
    }
}
