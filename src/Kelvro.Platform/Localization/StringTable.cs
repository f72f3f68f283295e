namespace Kelvro.Platform.Localization;

/// <summary>The texts of one table in one locale, by key (compared exactly). Main thread only.</summary>
public sealed class StringTable
{
    private readonly Dictionary<string, string> _entries = new(StringComparer.Ordinal);
    private readonly Action _changed;

    internal StringTable(string name, string localeCode, Action changed)
    {
        Name = name;
        LocaleCode = localeCode;
        _changed = changed;
    }

    public string Name { get; }

    public string LocaleCode { get; }

    public int Count => _entries.Count;

    public IReadOnlyCollection<string> Keys => _entries.Keys;

    public bool Contains(string key) => _entries.ContainsKey(key);

    /// <summary>The entry's text, or null when the table has no such key.</summary>
    public string? Get(string key) => _entries.GetValueOrDefault(key);

    /// <summary>Sets the entry's text, adding the entry when the key is new.</summary>
    public void Set(string key, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(text);
        if (_entries.TryGetValue(key, out var old) && old == text) return;
        _entries[key] = text;
        _changed();
    }

    /// <summary>Adds an entry; false (and no change) when the key is already there.</summary>
    public bool Add(string key, string text)
    {
        if (_entries.ContainsKey(key)) return false;
        Set(key, text);
        return true;
    }

    public bool Remove(string key)
    {
        if (!_entries.Remove(key)) return false;
        _changed();
        return true;
    }

    internal void Load(IReadOnlyDictionary<string, string> entries)
    {
        foreach (var (key, text) in entries) _entries[key] = text;
    }
}
