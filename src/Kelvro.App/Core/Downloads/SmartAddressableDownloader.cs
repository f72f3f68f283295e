using System.Text.Json;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Settings;
using Kelvro.Platform.Content;
using Kelvro.Platform.Device;

namespace Kelvro.App.Core.Downloads;

/// <summary>
/// Downloads content packages in the background. The queue of keys waiting, the known sizes and the downloaded keys are
/// kept in the player settings, so a restart picks the queue up again; running downloads live only in memory. One loop
/// walks the queue every 3 s and starts or watches the downloads, but only while the device is on a local-area network.
/// One live instance, on the app root's object; main thread only.
/// </summary>
public sealed class SmartAddressableDownloader : Behaviour
{
    public const string downloadQueueStr = "downloadQueue";
    public const string downloadSizeListStr = "downloadSizeList";
    public const string downloadSucceedListStr = "downloadSucceedList";

    /// <summary>Pause between two passes of the loop.</summary>
    public const int PassPauseMs = 3000;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    [ThreadStatic] private static SmartAddressableDownloader? _instance;

    /// <summary>The running download of each key; in memory only.</summary>
    public Dictionary<string, ContentDownload> downloadDictionary = new(StringComparer.Ordinal);

    /// <summary>The queue as last read from the player settings by a pass (or a refresh).</summary>
    public List<string> queueStringList = new();

    public List<string> succeedDownloadList = new();

    public bool continueChecking;

    private Task? _loop;
    private readonly Random _random = new();

    /// <summary>The live downloader; a destroyed one counts as absent.</summary>
    public static SmartAddressableDownloader? instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        if (instance is not null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
    }

    protected override void Start()
    {
        if (_instance != this) return;
        downloadDictionary = new(StringComparer.Ordinal);
        queueStringList = new();
        succeedDownloadList = new();
        continueChecking = true;
        _ = CheckDownloadQueue();
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        continueChecking = false;
        _instance = null;
    }

    /// <summary>
    /// The background loop. A call while the loop runs only reads the queue again (so <see cref="queueStringList"/> is
    /// current when it returns) and answers at once; one loop serves everyone.
    /// </summary>
    public Task CheckDownloadQueue()
    {
        if (_loop is { IsCompleted: false })
        {
            ReadQueue();
            return Task.CompletedTask;
        }
        return _loop = Loop();
    }

    private async Task Loop()
    {
        while (continueChecking)
        {
            await Pass();
            UpdateBadge();
            await Awaitable.WaitForSecondsRealtimeAsync(PassPauseMs / 1000f);
        }
    }

    private async Task Pass()
    {
        try
        {
            ReadQueue();
            if (Reachability != NetworkReachability.ReachableViaLocalAreaNetwork) return;
            for (int i = 0; i < queueStringList.Count; i++)
            {
                string key = queueStringList[i];
                if (downloadDictionary.TryGetValue(key, out var download))
                {
                    if (download.Status == ContentDownloadStatus.Succeeded && download.PercentComplete >= 1f)
                    {
                        AddSucceedList(key);
                        RemoveQueue(key);
                    }
                    else if (download.Status is ContentDownloadStatus.Failed or ContentDownloadStatus.Cancelled)
                    {
                        download.Release();
                        downloadDictionary.Remove(key);
                    }
                }
                else
                {
                    Log.Info("Has to be added " + key);
                    downloadDictionary[key] = Content.DownloadDependencies(key);
                }
                await Awaitable.WaitForSecondsRealtimeAsync(_random.Next(100, 500) / 1000f);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error(string.Format("CheckDownloadQueue {0}", ex.Message));
        }
    }

    private void ReadQueue()
    {
        if (!PlayerSettings.HasKey(downloadQueueStr)) return;
        queueStringList = ReadList(PlayerSettings.GetString(downloadQueueStr));
    }

    /// <summary>Queues a key once its size is known; the caller does not wait. A key the content system does not know is not queued.</summary>
    public async Task AddQueue(string downloadString)
    {
        long size;
        try { size = await Content.GetDownloadSizeAsync(downloadString); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning(string.Format("AddQueue {0}", ex.Message));
            size = -1;
        }
        Log.Info(string.Format("AddQueueSize {0}", size));
        if (size >= 0)
        {
            AddFileSizeInfo(downloadString, size);
            try
            {
                if (PlayerSettings.HasKey(downloadQueueStr))
                {
                    var queue = ReadList(PlayerSettings.GetString(downloadQueueStr));
                    if (!queue.Contains(downloadString))
                    {
                        queue.Add(downloadString);
                        if (!downloadDictionary.ContainsKey(downloadString)) Log.Info("Has to be added " + downloadString);
                    }
                    WriteQueue(queue);
                }
                else
                {
                    WriteQueue([downloadString]);
                }
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException)
            {
                Log.Warning(string.Format("AddQueue {0}", ex.Message));
            }
        }
        UpdateBadge();
    }

    /// <summary>Takes a key out of the stored queue and releases its running download (a finished package stays cached).</summary>
    public void RemoveQueue(string downloadString)
    {
        if (PlayerSettings.HasKey(downloadQueueStr))
        {
            try
            {
                var queue = ReadList(PlayerSettings.GetString(downloadQueueStr));
                queue.Remove(downloadString);
                WriteQueue(queue);
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException)
            {
                Log.Warning(string.Format("RemoveQueue {0}", ex.Message));
            }
        }
        if (downloadDictionary.Remove(downloadString, out var download)) download.Release();
        UpdateBadge();
    }

    /// <summary>Stores a key's download size in bytes; a size of 0 or less is ignored.</summary>
    public void AddFileSizeInfo(string downloadKey, long downloadSize)
    {
        if (downloadSize <= 0) return;
        try
        {
            var sizes = ReadSizes();
            sizes[downloadKey] = downloadSize;
            string json = JsonSerializer.Serialize(sizes);
            Store(downloadSizeListStr, json);
            Log.Info(downloadKey + " -- " + json);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            Log.Warning(string.Format("AddFileSizeInfo {0}", ex.Message));
        }
    }

    /// <summary>The stored size of a key in bytes; -1 when none is stored or the stored text cannot be read.</summary>
    public long GetFileSizeInfo(string downloadKey)
    {
        try { return ReadSizes().TryGetValue(downloadKey, out var size) ? size : -1; }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            Log.Warning(string.Format("GetFileSizeInfo {0}", ex.Message));
            return -1;
        }
    }

    /// <summary>Downloaded means in the cache: nothing of the package is left to download.</summary>
    public static bool IsCached(long remainingBytes) => remainingBytes == 0;

    /// <summary>Raised with a key that has just joined the downloaded list, so screens showing it can refresh.</summary>
    public event Action<string>? downloadCompleted;

    public void AddSucceedList(string succeedStr)
    {
        try
        {
            if (PlayerSettings.HasKey(downloadSucceedListStr)) succeedDownloadList = ReadList(PlayerSettings.GetString(downloadSucceedListStr));
            bool added = !succeedDownloadList.Contains(succeedStr);
            if (added) succeedDownloadList.Add(succeedStr);
            Store(downloadSucceedListStr, JsonSerializer.Serialize(succeedDownloadList));
            if (added) downloadCompleted?.Invoke(succeedStr);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            Log.Error("AddSucceedList " + succeedStr);
        }
    }

    public void RemoveSucceedList(string succeedStr)
    {
        try
        {
            if (PlayerSettings.HasKey(downloadSucceedListStr)) succeedDownloadList = ReadList(PlayerSettings.GetString(downloadSucceedListStr));
            succeedDownloadList.Remove(succeedStr);
            Store(downloadSucceedListStr, JsonSerializer.Serialize(succeedDownloadList));
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            Log.Error("RemoveSucceedList " + succeedStr);
        }
    }

    /// <summary>The downloaded keys; an empty list when the stored text cannot be read.</summary>
    public List<string> GetSucceedList()
    {
        try
        {
            if (PlayerSettings.HasKey(downloadSucceedListStr)) succeedDownloadList = ReadList(PlayerSettings.GetString(downloadSucceedListStr));
            return succeedDownloadList;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            Log.Error(string.Format("GetSucceedList {0}", ex.Message));
            return new List<string>();
        }
    }

    public List<string> GetQueueList() => queueStringList;

    private static ContentClient Content => KAppServices.Current.Content;

    private static NetworkReachability Reachability => KAppServices.Current.Device.Reachability;

    /// <summary>The bottom bar's download badge shows the queue as last read.</summary>
    private void UpdateBadge() => UI.BottomBarARController.instance?.UpdateBadgeCount(queueStringList.Count);

    private static List<string> ReadList(string json)
    {
        var list = JsonSerializer.Deserialize<List<string?>>(json) ?? throw new JsonException("the stored list is null");
        return list.Select(k => k ?? throw new JsonException("the stored list holds null")).ToList();
    }

    private static Dictionary<string, long> ReadSizes()
    {
        string json = PlayerSettings.GetString(downloadSizeListStr);
        if (string.IsNullOrWhiteSpace(json)) return new(StringComparer.Ordinal);
        var map = JsonSerializer.Deserialize<Dictionary<string, long>>(json) ?? throw new JsonException("the stored size list is null");
        return new(map, StringComparer.Ordinal);
    }

    private static void WriteQueue(List<string> queue) => Store(downloadQueueStr, JsonSerializer.Serialize(queue, Indented));

    /// <summary>Writes a setting and saves at once, so the lists survive an app that is killed rather than quit.</summary>
    private static void Store(string key, string json)
    {
        PlayerSettings.SetString(key, json);
        PlayerSettings.Save();
    }
}
