/*
 * Records in memory what the app logs to analytics and what it does with languages, so a test can
 * read it back afterwards. Both fakes keep plain collections, and the locale list can be edited by
 * a test before a selection is made.
 */
using Kelvro.App.Core.Services;

namespace Kelvro.App.Tests.Support;

internal sealed class FakeAnalytics : IAnalyticsLog
{
    public List<(string Name, IReadOnlyDictionary<string, string>? Values)> Events { get; } = new();
    public Dictionary<string, string> Properties { get; } = new();

    public void LogEvent(string name, IReadOnlyDictionary<string, string>? values) => Events.Add((name, values));

    public void SetUserProperty(string name, string value) => Properties[name] = value;
}

internal sealed class FakeLocales : ILocalizationSystem
{
    public List<string> Available { get; } = ["en-US", "tr-TR"];
    public Dictionary<(string Culture, string Table, string Key), string> Entries { get; } = new();
    public IReadOnlyList<string> AvailableLocales => Available;
    public string? SelectedLocale { get; private set; }

    /// <summary>
    /// A null or unlisted name clears the selection instead of keeping the previous one. The match
    /// is case-sensitive: "tr-TR" is selected, "tr-tr" gives null.
    /// </summary>
    public void SelectLocale(string? cultureName) => SelectedLocale = cultureName is not null && Available.Contains(cultureName) ? cultureName : null;

    public void SetEntry(string cultureName, string table, string key, string text) => Entries[(cultureName, table, key)] = text;
}
