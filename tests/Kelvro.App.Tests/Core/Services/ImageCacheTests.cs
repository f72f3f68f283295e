/*
 * Checks the image cache behind LoadCachedImage, which stores a downloaded picture as a file and
 * remembers the file's name in the player settings under the picture's URL. ImageServer answers
 * the requests and counts them, so a test can tell a cache hit from a download. Setup connects it
 * to the harness, and Load runs one complete load on the given image. The offline test starts its
 * coroutine itself, because that one keeps retrying.
 */
using System.Net;
using Kelvro.App.Core.Services;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.Core.Services;

public sealed class ImageCacheTests
{
    /// <summary>
    /// Serves twice: as the address the server answers and as the settings key that holds the
    /// cached file's name.
    /// </summary>
    private const string Url = "http://127.0.0.1:9/images/site.png";

    // A 1×1 PNG; decoders stop at its end chunk, so trailing bytes make a file of another size with the same picture.
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    private sealed class ImageServer
    {
        public byte[] Picture = Png;
        public int Gets, Heads;

        /// <summary>
        /// Returns null for other addresses, so only this picture is answered and counted. The
        /// query part is ignored in the comparison. HEAD and GET carry the same content, whose
        /// length gives the size to compare with the cached file. The counters use Interlocked
        /// because requests may arrive off the test's thread.
        /// </summary>
        public Task<HttpResponseMessage>? Answer(HttpRequestMessage request, CancellationToken _)
        {
            if (request.RequestUri!.GetLeftPart(UriPartial.Path) != Url) return null;
            if (request.Method == HttpMethod.Head) Interlocked.Increment(ref Heads);
            else Interlocked.Increment(ref Gets);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Picture) });
        }
    }

    private static (ImageServer Server, Image Image) Setup(AppHarness harness)
    {
        var server = new ImageServer();
        // The route is bound to this server object, so a later change of Picture takes effect from
        // the next request on.
        harness.Backend.Route = server.Answer;
        return (server, new GameObject("Banner").AddComponent<Image>());
    }

    private static string Cached(AppHarness harness) => harness.Host.World.PlayerSettings.GetString(Url);

    private static void Load(AppHarness harness, Image image)
    {
        // Cleared first, so that a sprite found afterwards was set by this load and not by an
        // earlier one.
        image.Sprite = null;
        var routine = image.StartCoroutine(TesselXRExtension.LoadCachedImage(Url, image.GameObject));
        harness.Host.RunUntil(() => routine.IsDone, AppHarness.Patience);
    }

    [Fact]
    public void A_first_load_downloads_into_a_random_name_and_a_second_shows_the_cache_without_downloading()
    {
        using var harness = new AppHarness();
        var (server, image) = Setup(harness);
        Load(harness, image);
        string name = Cached(harness);
        // The name is eight characters, a dot and three more, all lowercase letters or digits, so
        // even the extension does not come from the URL.
        Assert.Matches(@"^[a-z0-9]{8}\.[a-z0-9]{3}$", name);
        Assert.Equal(Png, File.ReadAllBytes(Path.Combine(harness.Host.DataPath, name)));
        Assert.Equal((1, 1), (image.Sprite!.Width, image.Sprite.Height));

        Load(harness, image);
        Assert.NotNull(image.Sprite);
        // These are totals over both loads: one GET and one HEAD. The second load therefore cost
        // no download, and the cached name did not change.
        Assert.Equal((1, 1, name), (server.Gets, server.Heads, Cached(harness)));
    }

    [Fact]
    public void A_picture_of_another_size_replaces_the_cached_file_once_it_has_downloaded()
    {
        using var harness = new AppHarness();
        var (server, image) = Setup(harness);
        Load(harness, image);
        string first = Cached(harness);
        // Four extra bytes change the file's length but not the picture, so size is what gives the
        // change away.
        server.Picture = [.. Png, 0, 0, 0, 0];
        Load(harness, image);

        string second = Cached(harness);
        Assert.NotEqual(first, second);
        Assert.False(File.Exists(Path.Combine(harness.Host.DataPath, first)), "the replaced file is deleted");
        Assert.Equal(server.Picture, File.ReadAllBytes(Path.Combine(harness.Host.DataPath, second)));
        Assert.Equal(2, server.Gets);
    }

    [Fact]
    public void Offline_the_cached_picture_is_shown_and_kept_and_the_download_is_tried_every_five_seconds()
    {
        using var harness = new AppHarness();
        var (server, image) = Setup(harness);
        Load(harness, image);
        string name = Cached(harness);

        harness.Backend.Offline = true;
        image.Sprite = null;
        image.StartCoroutine(TesselXRExtension.LoadCachedImage(Url, image.GameObject));
        // Waits for both effects, since the cached picture must appear although the download
        // fails. The coroutine is not awaited, because it goes on retrying while offline.
        harness.Host.RunUntil(() => image.Sprite is not null && harness.Log.Contains("cannot download " + Url), AppHarness.Patience);
        int attempts = harness.LogCount("cannot download " + Url);
        // Runs half a second past the retry interval, then waits for the count to rise above the
        // attempts noted before. Comparing with that count avoids relying on an exact number of
        // attempts.
        harness.Host.RunFor(TesselXRExtension.ImageRetrySeconds + 0.5);
        harness.Host.RunUntil(() => harness.LogCount("cannot download " + Url) > attempts, AppHarness.Patience);

        Assert.Equal(name, Cached(harness));
        Assert.True(File.Exists(Path.Combine(harness.Host.DataPath, name)), "the cached file stays while nothing replaced it");
        // Ends the retry loop, which would otherwise still be running when the harness is
        // disposed.
        image.StopAllCoroutines();
    }

    [Fact]
    public void A_cached_name_whose_file_is_gone_is_downloaded_again()
    {
        using var harness = new AppHarness();
        var (server, image) = Setup(harness);
        // The setting names a file that was never written, so the stored name alone must not count
        // as a cache hit.
        harness.Host.World.PlayerSettings.SetString(Url, "gone1234.png");
        Load(harness, image);
        Assert.NotEqual("gone1234.png", Cached(harness));
        Assert.Equal(1, server.Gets);
    }
}
