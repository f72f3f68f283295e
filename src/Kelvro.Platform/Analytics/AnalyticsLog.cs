/*
 * Appends analytics to a JSON-lines file without making the caller wait for the disk. Each log
 * call builds its finished line on the calling thread in Enqueue and puts it in a blocking queue;
 * one background thread, running WriteLoop, takes lines out and appends them. The pending count
 * ties the two sides together: it rises before a line is queued and falls once the line has been
 * handled, and Flush waits for it to reach zero. Dispose closes the queue and lets the thread
 * drain it.
 */
using System.Text;
using System.Text.Json;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;

namespace Kelvro.Platform.Analytics;

/// <summary>
/// Analytics appended as JSON lines to one file in the data folder ("analytics/events.jsonl"):
/// {"time": "…Z", "type": "event"|"user_property"|"user_id", "name": …, "value": …, "parameters": {…}, "userId": …}.
/// Lines are written in call order by a background writer, so the main thread never waits on the disk.
/// </summary>
public sealed class AnalyticsLog : IAnalytics, IDisposable
{
    internal const string EventType = "event";
    internal const string PropertyType = "user_property";
    internal const string UserType = "user_id";

    private readonly IClock _clock;
    private readonly Logger _logger;
    private readonly System.Collections.Concurrent.BlockingCollection<string> _lines = new();
    private readonly Thread _writer;
    private readonly object _flushGate = new();
    /// <summary>
    /// Lines queued but not yet handled by the writer; changed with Interlocked because callers
    /// raise it without holding _flushGate.
    /// </summary>
    private int _pending;
    private string? _userId;

    public AnalyticsLog(string dataFolder, IClock clock, Logger logger)
    {
        FilePath = Path.Combine(dataFolder, "analytics", "events.jsonl");
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        _clock = clock;
        _logger = logger;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Analytics writer" };
        // Started last, because WriteLoop uses FilePath and the logger.
        _writer.Start();
    }

    public string FilePath { get; }

    public void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null)
    {
        if (IsValidName(name)) Enqueue(EventType, name, null, parameters);
        else _logger.Warning($"Analytics event without a valid name dropped ('{name}')");
    }

    public void SetUserProperty(string name, string? value)
    {
        if (IsValidName(name)) Enqueue(PropertyType, name, value, null);
        else _logger.Warning($"Analytics user property without a valid name dropped ('{name}')");
    }

    public void SetUserId(string? userId)
    {
        // Set before the line is queued, so the user_id line already carries the new id in its
        // "userId" field.
        _userId = userId;
        Enqueue(UserType, "user_id", userId, null);
    }

    /// <summary>Blocks until every line logged so far is in the file (tests, shutdown).</summary>
    public void Flush()
    {
        lock (_flushGate)
            while (Volatile.Read(ref _pending) > 0) Monitor.Wait(_flushGate, 100);
    }

    public void Dispose()
    {
        // Ends WriteLoop's enumeration once the queue is empty, so Join returns only after the
        // queued lines were handled.
        _lines.CompleteAdding();
        _writer.Join();
    }

    /// <summary>Names are 1 to 100 characters and not blank; others are dropped.</summary>
    internal static bool IsValidName(string? name) => !string.IsNullOrWhiteSpace(name) && name.Length <= 100;

    private void Enqueue(string type, string name, string? value, IReadOnlyDictionary<string, string>? parameters)
    {
        using var stream = new MemoryStream();
        // Disposed before the stream is read below, because the JSON writer buffers and only then
        // flushes its last bytes.
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("time", _clock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("type", type);
            json.WriteString("name", name);
            // An event has no "value" field, while a property or user id set to null is written as
            // "value": null, which records the clearing.
            if (value is not null || type != EventType) json.WriteString("value", value);
            if (parameters is not null)
            {
                json.WriteStartObject("parameters");
                foreach (var (key, text) in parameters) json.WriteString(key, text);
                json.WriteEndObject();
            }
            json.WriteString("userId", _userId);
            json.WriteEndObject();
        }
        // Raised before Add; otherwise the writer could finish the line first and Flush could see
        // zero too early. Add throws after Dispose, and the count is then taken back.
        Interlocked.Increment(ref _pending);
        try { _lines.Add(Encoding.UTF8.GetString(stream.ToArray())); }
        catch (InvalidOperationException) { Interlocked.Decrement(ref _pending); }
    }

    private void WriteLoop()
    {
        foreach (var line in _lines.GetConsumingEnumerable())
        {
            try { File.AppendAllText(FilePath, line + "\n"); }
            catch (IOException ex) { _logger.Warning($"Analytics line lost: {ex.Message}"); }
            // Reached after a lost line too, so an IOException cannot leave Flush waiting forever.
            lock (_flushGate)
            {
                Interlocked.Decrement(ref _pending);
                Monitor.PulseAll(_flushGate);
            }
        }
    }
}
