namespace Kelvro.Platform.Content;

/// <summary>
/// The handle of one dependency download. Status, percent and error stay readable after <see cref="Release"/>;
/// releasing a running download cancels it, releasing a finished one keeps the packages in the cache.
/// The final status is set, and <see cref="Completed"/> raised, on the main thread.
/// </summary>
public sealed class ContentDownload
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly TaskCompletionSource<ContentDownloadStatus> _done = new();
    private long _totalBytes;
    private long _downloadedBytes;
    private volatile ContentDownloadStatus _status = ContentDownloadStatus.Running;
    private Action<ContentDownload>? _completed;

    internal ContentDownload(string key) => Key = key;

    public string Key { get; }

    public ContentDownloadStatus Status => _status;

    public bool IsDone => _status != ContentDownloadStatus.Running;

    /// <summary>Why the download failed; null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>Bytes this download had to fetch when it started (0 when everything was cached).</summary>
    public long TotalBytes => Interlocked.Read(ref _totalBytes);

    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);

    /// <summary>0 to 1 by bytes; 1 exactly when it succeeded.</summary>
    public float PercentComplete
    {
        get
        {
            if (_status == ContentDownloadStatus.Succeeded) return 1f;
            var total = TotalBytes;
            if (total <= 0) return 0f;
            return Math.Min(0.999f, (float)((double)DownloadedBytes / total));
        }
    }

    public bool IsReleased { get; private set; }

    /// <summary>Ends with the final status; never faults.</summary>
    public Task<ContentDownloadStatus> Task => _done.Task;

    /// <summary>Raised once on the main thread when done; a handler added afterwards runs at once.</summary>
    public event Action<ContentDownload> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public void Cancel()
    {
        if (!IsDone) _cancel.Cancel();
    }

    public void Release()
    {
        IsReleased = true;
        Cancel();
    }

    internal CancellationToken Token => _cancel.Token;

    internal void SetTotal(long bytes) => Interlocked.Exchange(ref _totalBytes, bytes);

    internal void AddProgress(int bytes) => Interlocked.Add(ref _downloadedBytes, bytes);

    internal void Finish(ContentDownloadStatus status, string? error)
    {
        if (IsDone) return;
        Error = error;
        _status = status;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
        _done.TrySetResult(status);
    }
}
