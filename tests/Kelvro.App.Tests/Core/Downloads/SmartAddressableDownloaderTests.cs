/*
 * Tests the background downloader, which works through a queue of package keys kept in
 * PlayerSettings. AddQueue stores a key, and repeated passes read the stored queue and download
 * from it only on a local network. A finished key moves from the queue to the succeeded list,
 * while sizes have a stored table of their own. The tests drive time through the harness host,
 * switch the network on the fake device and count requests at the fake backend. Stored JSON is
 * read back directly, so its setting names and shape are part of what is checked.
 */
using System.Text.Json;
using Kelvro.App.Core.Downloads;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.Settings;
using Kelvro.Platform.Device;

namespace Kelvro.App.Tests.Core.Downloads;

public sealed class SmartAddressableDownloaderTests
{
    private const string Small = FakeBackend.SmallPackageKey;
    /// <summary>
    /// The catalogue knows this key, so it can be queued, but its archive request fails.
    /// </summary>
    private const string Unserved = "content";

    /// <summary>A harness whose content system knows the fake catalogue's keys, with the downloader on its own object.</summary>
    private static (AppHarness Harness, SmartAddressableDownloader Downloader) Start(NetworkReachability reachability, string? dataDir = null)
    {
        var harness = new AppHarness(dataDir: dataDir);
        // Reachability is set before the component exists, so that even its first pass sees the
        // wanted network.
        harness.Device.Reachability = reachability;
        // The catalogue has to be loaded first, because AddQueue drops keys it does not contain.
        harness.Run(harness.Content.LoadCatalogueAsync(new Uri(FakeBackend.CatalogueUrl)));
        var downloader = new GameObject("Downloads").AddComponent<SmartAddressableDownloader>();
        // One step lets the new component start up, including reading a queue left by an earlier
        // run.
        harness.Host.Step();
        return (harness, downloader);
    }

    /// <summary>
    /// Reads the settings rather than the component, so it shows what would survive a restart. A
    /// stored JSON null counts as an empty list.
    /// </summary>
    private static List<string> Stored(string key) =>
        JsonSerializer.Deserialize<List<string>>(PlayerSettings.GetString(key)) ?? [];

    [Fact]
    public void The_queue_survives_a_restart_and_waits_for_a_local_network_before_it_downloads()
    {
        // Both harnesses share this folder, which stands for one device across the restart; the
        // unique name keeps parallel runs apart.
        string dir = Path.Combine(Path.GetTempPath(), "kelvro-downloads-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (first, downloader) = Start(NetworkReachability.ReachableViaCarrierDataNetwork, dir);
            using (first)
            {
                first.Run(downloader.AddQueue(Small));
                first.Host.RunFor(10);
                Assert.Equal([Small], Stored(SmartAddressableDownloader.downloadQueueStr));
                Assert.Equal([Small], downloader.queueStringList);
                Assert.Empty(downloader.downloadDictionary);
                // On mobile data the key is queued and its size recorded, yet no archive is
                // requested.
                Assert.Equal(0, first.Backend.RequestCount(FakeBackend.SmallArchiveUrl));
                Assert.Equal(FakeBackend.SmallArchive.Length, downloader.GetFileSizeInfo(Small));
            }

            // Created only after the first harness has been disposed, so just one app uses the
            // folder at a time.
            var (second, restarted) = Start(NetworkReachability.ReachableViaLocalAreaNetwork, dir);
            using (second)
            {
                Assert.Equal([Small], restarted.queueStringList);
                second.Host.RunUntil(() => restarted.GetSucceedList().Contains(Small), AppHarness.Patience);
                Assert.Equal(1, second.Backend.RequestCount(FakeBackend.SmallArchiveUrl));
                Assert.Empty(Stored(SmartAddressableDownloader.downloadQueueStr));
                Assert.Equal([Small], Stored(SmartAddressableDownloader.downloadSucceedListStr));
                Assert.Equal("{\"small\":" + FakeBackend.SmallArchive.Length + "}", PlayerSettings.GetString(SmartAddressableDownloader.downloadSizeListStr));
                // An empty dictionary means the finished download's handle has been let go.
                Assert.Empty(restarted.downloadDictionary);
                // Nothing left to download shows that the content is in the cache, not merely
                // listed as succeeded.
                Assert.Equal(0L, second.Run(second.Content.GetDownloadSizeAsync(Small)));
            }
        }
        finally
        {
            // Runs after both harnesses are disposed, even when an assertion failed.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_failed_download_is_released_and_started_again_on_a_later_pass_while_the_key_stays_queued()
    {
        var (harness, downloader) = Start(NetworkReachability.ReachableViaLocalAreaNetwork);
        using (harness)
        {
            harness.Run(downloader.AddQueue(Unserved));
            // A second request can only come from a new attempt, so reaching two proves that the
            // first failure did not block the key.
            harness.Host.RunUntil(() => harness.Backend.RequestCount("http://127.0.0.1:9/content/content.zip") >= 2, AppHarness.Patience);
            Assert.Equal([Unserved], Stored(SmartAddressableDownloader.downloadQueueStr));
            Assert.DoesNotContain(Unserved, downloader.GetSucceedList());
        }
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    public void Off_a_local_network_passes_only_read_the_queue(NetworkReachability reachability)
    {
        // Starts on a local network with an empty queue, so the change of network below is what
        // holds the download back.
        var (harness, downloader) = Start(NetworkReachability.ReachableViaLocalAreaNetwork);
        using (harness)
        {
            harness.Device.Reachability = reachability;
            // Written straight to the settings, bypassing AddQueue, to show that passes pick up
            // the stored text itself.
            PlayerSettings.SetString(SmartAddressableDownloader.downloadQueueStr, "[\"small\"]");
            harness.Host.RunFor(10);
            Assert.Equal([Small], downloader.queueStringList);
            Assert.Empty(downloader.downloadDictionary);
            Assert.Equal(0, harness.Backend.RequestCount(FakeBackend.SmallArchiveUrl));

            harness.Device.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            // The same component resumes once the network returns, with no new call to AddQueue.
            harness.Host.RunUntil(() => downloader.GetSucceedList().Contains(Small), AppHarness.Patience);
        }
    }

    [Fact]
    public void Queue_and_lists_keep_one_entry_per_key_and_ignore_what_is_not_there()
    {
        // Mobile data keeps downloads from starting, so the queue changes only through the calls
        // below.
        var (harness, downloader) = Start(NetworkReachability.ReachableViaCarrierDataNetwork);
        using (harness)
        {
            harness.Run(downloader.AddQueue(Small));
            harness.Run(downloader.AddQueue(Small));
            Assert.Equal([Small], Stored(SmartAddressableDownloader.downloadQueueStr));
            // The queue is stored as indented JSON, whereas the size table is compact.
            Assert.Contains("\n", PlayerSettings.GetString(SmartAddressableDownloader.downloadQueueStr));

            downloader.RemoveQueue("not-queued");
            Assert.Equal([Small], Stored(SmartAddressableDownloader.downloadQueueStr));
            downloader.RemoveQueue(Small);
            Assert.Empty(Stored(SmartAddressableDownloader.downloadQueueStr));

            // A key missing from the catalogue is dropped without an exception.
            harness.Run(downloader.AddQueue("unknown-key"));
            Assert.Empty(Stored(SmartAddressableDownloader.downloadQueueStr));

            downloader.AddSucceedList("a");
            downloader.AddSucceedList("a");
            downloader.RemoveSucceedList("b");
            Assert.Equal(["a"], downloader.GetSucceedList());
            downloader.RemoveSucceedList("a");
            Assert.Empty(downloader.GetSucceedList());
        }
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-5L)]
    public void A_size_of_zero_or_less_is_never_stored(long size)
    {
        var (harness, downloader) = Start(NetworkReachability.ReachableViaCarrierDataNetwork);
        using (harness)
        {
            // -1 means that no size is known, which keeps it distinct from any stored size.
            Assert.Equal(-1, downloader.GetFileSizeInfo("k"));
            downloader.AddFileSizeInfo("k", size);
            Assert.Equal(-1, downloader.GetFileSizeInfo("k"));
            // A refused size must not even create the setting.
            Assert.False(PlayerSettings.HasKey(SmartAddressableDownloader.downloadSizeListStr));
            downloader.AddFileSizeInfo("k", 1_500_000);
            // Nor may it overwrite a good value: the 1,500,000 stored just before has to remain.
            downloader.AddFileSizeInfo("k", size);
            Assert.Equal(1_500_000, downloader.GetFileSizeInfo("k"));
        }
    }

    [Fact]
    public void Stored_text_that_cannot_be_read_is_left_as_it_was()
    {
        var (harness, downloader) = Start(NetworkReachability.ReachableViaCarrierDataNetwork);
        using (harness)
        {
            // The first text is broken JSON; the other two are valid JSON of the wrong shape, an
            // array for the size table and a number for the list. All must be handled as
            // unreadable.
            PlayerSettings.SetString(SmartAddressableDownloader.downloadQueueStr, "{broken");
            PlayerSettings.SetString(SmartAddressableDownloader.downloadSizeListStr, "[1]");
            PlayerSettings.SetString(SmartAddressableDownloader.downloadSucceedListStr, "7");

            harness.Run(downloader.AddQueue(Small));
            downloader.RemoveQueue(Small);
            harness.Host.RunFor(4);

            // Both AddQueue and RemoveQueue ran, and neither replaced the text with a fresh list.
            // The getters answer as if nothing were stored.
            Assert.Equal("{broken", PlayerSettings.GetString(SmartAddressableDownloader.downloadQueueStr));
            Assert.Equal(-1, downloader.GetFileSizeInfo(Small));
            Assert.Empty(downloader.GetSucceedList());
            Assert.True(harness.LogCount("CheckDownloadQueue") >= 1, "the pass logs the unreadable queue");
            Assert.True(harness.LogCount("GetSucceedList") >= 1);
        }
    }

    [Fact]
    public void A_second_downloader_destroys_itself_and_a_destroyed_one_counts_as_absent()
    {
        var (harness, downloader) = Start(NetworkReachability.ReachableViaCarrierDataNetwork);
        using (harness)
        {
            var copy = new GameObject("Copy").AddComponent<SmartAddressableDownloader>();
            // The newcomer gives way during this step, and the static instance keeps pointing at
            // the first downloader.
            harness.Host.Step();
            Assert.False(EngineObject.IsAlive(copy));
            Assert.Same(downloader, SmartAddressableDownloader.instance);

            EngineObject.Destroy(downloader.GameObject);
            harness.Host.Step();
            // After destruction the property gives a real null, so callers can use an ordinary
            // null check. The checking loop must end as well.
            Assert.Null(SmartAddressableDownloader.instance);
            Assert.False(downloader.continueChecking);
        }
    }
}
