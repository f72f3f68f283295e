using System.Text.Json;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Runtime;
using Kelvro.Engine.Timing;
using Kelvro.Engine.UI;

namespace Kelvro.Platform.Media;

/// <summary>
/// The phone's share sheet. A share copies the file into the outbox ("share-outbox" in the data folder) with a JSON
/// note of its subject and text beside it, or writes the note alone for a share of text, and opens the sheet over the
/// app, where the user copies the text and the file's path to the clipboard or opens the outbox folder. Main thread only.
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

    /// <summary>
    /// Shares <paramref name="text"/> alone: its JSON note goes to the outbox and the sheet shows the text; false (logged)
    /// when the note cannot be written or the text is empty.
    /// </summary>
    public bool ShareText(string text, string? subject = null)
    {
        if (string.IsNullOrEmpty(text))
        {
            _log.Warning("Share sheet: nothing to share.");
            return false;
        }
        var now = _clock.UtcNow;
        try
        {
            Directory.CreateDirectory(Outbox);
            string note = Path.Combine(Outbox, now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + "-text.json");
            File.WriteAllText(note, JsonSerializer.Serialize(new { subject, text, sharedAt = now }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Share sheet: the text could not be shared: {ex.Message}");
            return false;
        }
        Current = new SharedItem(null, subject, text, now);
        History.Add(Current);
        _log.Info("Share sheet: a text in the outbox.");
        Changed?.Invoke();
        return true;
    }

    /// <summary>Puts the shared text and the shared file's path (either alone when the other is missing) on the clipboard.</summary>
    public void Copy()
    {
        if (Current is not { } item) return;
        string[] parts = [.. new[] { item.Text, item.FilePath }.Where(p => !string.IsNullOrEmpty(p)).Select(p => p!)];
        _clipboard().SetText(string.Join("\n", parts));
    }

    public bool OpenFolder() => Current is not null && _app.OpenFolder(Outbox);

    public void Close()
    {
        if (Current is null) return;
        Current = null;
        Changed?.Invoke();
    }
}
