/*
 * Tests the list row that shows the state of one downloaded package. Row builds the row's objects
 * by hand, and Started brings up a seeded app so that the downloader's static instance exists. The
 * row then follows its key as the host runs, ending either disabled with the downloaded mark or
 * destroyed when its content is not cached.
 */
using Kelvro.App.Core;
using Kelvro.App.Core.Downloads;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.Core.Downloads;

public sealed class SmartAddressableTrackerTests
{
    /// <summary>
    /// Child names must match the tracker's path constants, which Active also uses to find them.
    /// The Downloaded mark and the delete button begin inactive, so the tests can see the tracker
    /// turn them on. The children are in place before Init hands over the key.
    /// </summary>
    private static SmartAddressableTracker Row(string key)
    {
        var row = new GameObject("Row");
        var size = new GameObject(SmartAddressableTracker.SizePath, row.Transform);
        new GameObject("Text", size.Transform).AddComponent<Text>();
        var status = new GameObject("DownloadStatus", row.Transform);
        new GameObject("Downloaded", status.Transform).SetActive(false);
        new GameObject("Downloading", status.Transform);
        new GameObject(SmartAddressableTracker.DeletePath, row.Transform).SetActive(false);
        var tracker = row.AddComponent<SmartAddressableTracker>();
        tracker.Init(key);
        return tracker;
    }

    private static bool Active(SmartAddressableTracker row, string path) => row.Transform.Find(path)!.GameObject.ActiveSelf;

    private static AppHarness Started()
    {
        var harness = new AppHarness().Seed();
        var app = harness.StartApp();
        // The downloader instance is used right after this, so the app has to finish initialising
        // first.
        harness.Host.RunUntil(() => app.isAppInit, AppHarness.Patience);
        return harness;
    }

    [Fact]
    public void A_row_follows_its_download_to_the_downloaded_mark_and_stops_once_the_content_is_cached()
    {
        using var harness = Started();
        var downloader = SmartAddressableDownloader.instance!;
        harness.Run(downloader.AddQueue(FakeBackend.SmallPackageKey));
        var row = Row(FakeBackend.SmallPackageKey);

        // A row stops tracking by itself once its content is cached, which makes this flag the end
        // of the download as the row sees it.
        harness.Host.RunUntil(() => !row.keepTracking, AppHarness.Patience);

        Assert.False(row.Enabled, "a row whose content is cached disables itself");
        Assert.True(Active(row, SmartAddressableTracker.DownloadedPath));
        Assert.False(Active(row, SmartAddressableTracker.DownloadingPath));
        Assert.True(Active(row, SmartAddressableTracker.DeletePath));
        Assert.False(Active(row, SmartAddressableTracker.SizePath), "a package of 1 MB or less hides its size");
    }

    [Fact]
    public void A_row_whose_content_left_the_cache_takes_its_key_off_the_downloaded_list_and_goes()
    {
        using var harness = Started();
        var downloader = SmartAddressableDownloader.instance!;
        // The key is listed as downloaded without any download having run, which imitates content
        // that was removed from the cache.
        downloader.AddSucceedList("content");
        downloader.AddFileSizeInfo("content", 1_500_000);
        var row = Row("content");
        // Object and label are fetched now because the row is gone by the time they are checked.
        var rowObject = row.GameObject;
        var label = rowObject.Transform.Find(SmartAddressableTracker.SizeTextPath)!.GameObject.GetComponent<Text>()!;

        harness.Host.RunUntil(() => !EngineObject.IsAlive(rowObject), AppHarness.Patience);

        Assert.DoesNotContain("content", downloader.GetSucceedList());
        // 1,500,000 / 1,024,000 is about 1.46, which the tracker format rounds to 1 MB. Being
        // above 1 MB, the size was written before the row went.
        Assert.Equal("1 MB", label.Value);
    }
}
