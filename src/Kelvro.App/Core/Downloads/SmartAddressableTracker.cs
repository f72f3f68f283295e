/*
 * Keeps one list row in step with the download of its key. Init starts a poll that runs every 0.1
 * s of real time and looks first at the running download, then at the stored downloaded list.
 * Either can lead to Finish, which shows the final state and asks the app how many bytes remain.
 * OnRemaining settles the matter: zero ends the polling, any other answer removes the row.
 */
using System.Collections;
using System.Globalization;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Core.Downloads;

/// <summary>
/// One row of a downloaded-content list, following one key: the download's percentage while it runs, then the size and
/// the downloaded mark. A row whose content is no longer in the cache removes its key from the downloaded list and
/// destroys itself. The row's children are found by name.
/// </summary>
public sealed class SmartAddressableTracker : Behaviour
{
    public const string SizePath = "DownloadSize";
    public const string SizeTextPath = "DownloadSize/Text";
    public const string DownloadedPath = "DownloadStatus/Downloaded";
    public const string DownloadingPath = "DownloadStatus/Downloading";
    public const string DeletePath = "Delete";

    public string downloadTrackKey = string.Empty;
    public bool keepTracking;

    private Coroutine? _poll;

    public void Init(string downloadTrackKey)
    {
        this.downloadTrackKey = downloadTrackKey;
        keepTracking = true;
        // Init can be called again with another key; stopping the old poll keeps two loops from
        // updating the same row.
        if (_poll is not null) StopCoroutine(_poll);
        _poll = StartCoroutine(Poll());
    }

    protected override void OnDisable() => _poll = null;

    private IEnumerator Poll()
    {
        while (keepTracking)
        {
            var downloader = SmartAddressableDownloader.instance;
            if (downloader is not null)
            {
                if (downloader.downloadDictionary.TryGetValue(downloadTrackKey, out var download))
                {
                    if (download.Status == Platform.Content.ContentDownloadStatus.Succeeded) Finish(downloader);
                    else ShowProgress(download.PercentComplete);
                }
                // Covers keys with no download in memory, such as those finished before a restart.
                // keepTracking is read again because the Finish above may already have settled the
                // row.
                if (keepTracking && downloader.GetSucceedList().Contains(downloadTrackKey)) Finish(downloader);
            }
            yield return new WaitForSecondsRealtime(0.1f);
        }
    }

    private void ShowProgress(float percent)
    {
        SetActive(DeletePath, false);
        SetActive(SizePath, true);
        // The cast cuts off decimals, so 0.999 shows "% 99" and 100 appears only when the download
        // reports completion.
        SetText("% " + Math.Min(100, (int)(percent * 100f)).ToString(CultureInfo.InvariantCulture));
    }

    private void Finish(SmartAddressableDownloader downloader)
    {
        long size = downloader.GetFileSizeInfo(downloadTrackKey);
        SetActive(SizePath, true);
        float x = size / DownloadSizeText.BytesPerMb;
        string text = DownloadSizeText.Tracker(size, CultureInfo.CurrentCulture);
        SetText(text);
        Log.Info(string.Format("{0} - {1}", x, text));
        // Hides sizes up to 1,024,000 bytes. An unknown size (-1) gives a value just below zero
        // and is hidden too, so its "0 MB" text does not show.
        if (x <= 1f) SetActive(SizePath, false);
        SetActive(DownloadedPath, true);
        SetActive(DownloadingPath, false);
        SetActive(DeletePath, true);
        var app = KApp.instance;
        // Without an app no check is made and keepTracking stays true, so a later pass tries
        // again.
        if (app is null) return;
        // Holds the key that was asked about, since Init may change the field before the answer
        // arrives.
        string key = downloadTrackKey;
        _ = app.CheckAdressableDownloadFile(key, remaining => OnRemaining(key, remaining));
    }

    private void OnRemaining(string key, long remaining)
    {
        // An answer for a destroyed row or an earlier key is ignored; otherwise it could delete a
        // row that now follows something else.
        if (!IsAlive(this) || key != downloadTrackKey) return;
        if (SmartAddressableDownloader.IsCached(remaining))
        {
            keepTracking = false;
            Enabled = false;
            return;
        }
        var downloader = SmartAddressableDownloader.instance;
        // The key leaves the stored list before the row goes, so the list no longer names content
        // that is not cached.
        if (downloader is not null && downloader.GetSucceedList().Contains(key)) downloader.RemoveSucceedList(key);
        Destroy(GameObject);
    }

    private void SetActive(string path, bool active) => Transform.Find(path)?.GameObject.SetActive(active);

    private void SetText(string text)
    {
        if (Transform.Find(SizeTextPath)?.GameObject.GetComponent<Text>() is { } label) label.Value = text;
    }
}
