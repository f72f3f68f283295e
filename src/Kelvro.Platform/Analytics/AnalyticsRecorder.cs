/*
 * Holds analytics calls as records in a list, applying the same name rule and type names as
 * AnalyticsLog so tests see what would be logged. The setters add through Add, and the query
 * properties all read a copy from Records; the list itself is the lock.
 */
namespace Kelvro.Platform.Analytics;

/// <summary>Keeps analytics in memory, for tests that check what was logged.</summary>
public sealed class AnalyticsRecorder : IAnalytics
{
    private readonly List<AnalyticsRecord> _records = new();
    private readonly Func<DateTime> _utcNow;
    private string? _userId;

    /// <summary>
    /// Without a clock, each record gets the Unix epoch, which keeps test results repeatable.
    /// </summary>
    public AnalyticsRecorder(Func<DateTime>? utcNow = null) => _utcNow = utcNow ?? (() => DateTime.UnixEpoch);

    public IReadOnlyList<AnalyticsRecord> Records
    {
        // Copied under the lock, so a caller can enumerate while other threads add.
        get { lock (_records) return _records.ToArray(); }
    }

    public IEnumerable<string> EventNames => Records.Where(r => r.Type == AnalyticsLog.EventType).Select(r => r.Name);

    /// <summary>
    /// The last value set wins: "level" set to "1" and then "2" reads as "2", and one cleared with
    /// null stays as a key with a null value.
    /// </summary>
    public IReadOnlyDictionary<string, string?> UserProperties =>
        Records.Where(r => r.Type == AnalyticsLog.PropertyType).GroupBy(r => r.Name).ToDictionary(g => g.Key, g => g.Last().Value);

    public void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null)
    {
        // A bad name is skipped without a warning; parameters are copied, so later changes by the
        // caller do not reach the record.
        if (AnalyticsLog.IsValidName(name))
            Add(new AnalyticsRecord(_utcNow(), AnalyticsLog.EventType, name, null, new Dictionary<string, string>(parameters ?? new Dictionary<string, string>()), _userId));
    }

    public void SetUserProperty(string name, string? value)
    {
        if (AnalyticsLog.IsValidName(name))
            Add(new AnalyticsRecord(_utcNow(), AnalyticsLog.PropertyType, name, value, new Dictionary<string, string>(), _userId));
    }

    public void SetUserId(string? userId)
    {
        _userId = userId;
        Add(new AnalyticsRecord(_utcNow(), AnalyticsLog.UserType, "user_id", userId, new Dictionary<string, string>(), userId));
    }

    public void Clear()
    {
        lock (_records) _records.Clear();
    }

    private void Add(AnalyticsRecord record)
    {
        lock (_records) _records.Add(record);
    }
}
