using System.Text.Json;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Runtime;
using Kelvro.Engine.Timing;
using Kelvro.Engine.UI;

namespace Kelvro.Platform.Media;

/// <summary>
/// The phone's share sheet. A share copies the file into the outbox ("share-outbox" in the data folder) with a JSON
/// note of its subject and text beside it, and opens the sheet over the app, where the user copies the file's path to
/// the clipboard or opens the outbox folder. Main thread only.
/// </summary>
public sealed class ShareSheet
{
    public const string FolderName = "share-outbox";
    private readonly AppEnvironment _app;
    private readonly Func<IClipboard> _clipboard;
    private readonly IClock _clock;
    private readonly Logger _log;

    public ShareSheet(AppEnvironment app, Func<IClipboard> clipboard, IClock clock, Logger log)
    {
        _app = app;
        _clipboard = clipboard;
        _clock = clock;
        _log = log;
        Outbox = Path.Combine(app.PersistentDataPath, FolderName);
    }

    public string Outbox { get; }

    /// <summary>The share the sheet shows; none while it is closed.</summary>
    public SharedItem? Current { get; private set; }

    /// <summary>Every share of this run, oldest first.</summary>
    public List<SharedItem> History { get; } = new();

    public event Action? Changed;

    /// <summary>Shares the file at <paramref name="filePath"/>; false (logged) when it cannot be read or copied.</summary>
    public bool Share(string filePath, string? subject = null, string? text = null)
    {
        var now = _clock.UtcNow;
        try
        {
            Directory.CreateDirectory(Outbox);
            string stem = now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + "-" + Path.GetFileName(filePath);
            string target = Path.Combine(Outbox, stem);
            File.Copy(filePath, target, overwrite: true);
            File.WriteAllText(target + ".json", JsonSerializer.Serialize(new { file = Path.GetFileName(target), subject, text, sharedAt = now }));
            Current = new SharedItem(target, subject, text, now);
            History.Add(Current);
            _log.Info($"Share sheet: {Path.GetFileName(target)} in the outbox.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Share sheet: {filePath} could not be shared: {ex.Message}");
            return false;
        }
        Changed?.Invoke();
        return true;
    }

    /// <summary>Puts the shared file's path (after its text, when there is one) on the clipboard.</summary>
    public void Copy()
    {
        if (Current is not { } item) return;
        _clipboard().SetText(string.IsNullOrEmpty(item.Text) ? item.FilePath : item.Text + "\n" + item.FilePath);
    }

    public bool OpenFolder() => Current is not null && _app.OpenFolder(Outbox);

    public void Close()
    {
        if (Current is null) return;
        Current = null;
        Changed?.Invoke();
    }
}
