using System.Globalization;
using System.Text;
using System.Text.Json;
using Kelvro.Engine.Localization;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Threading;

namespace Kelvro.Platform.Localization;

/// <summary>
/// Locales, the selected one, and string tables per locale loaded from "{table}.{locale}.json" files (flat JSON objects
/// of key to text) in the strings folder. A lookup takes the selected locale's text, else the fallback locale's, and
/// fills "{name}" integer variables. Tables load off the main thread; <see cref="Initialization"/> completes, on the
/// main thread, when they are in. Everything else is main-thread only.
/// </summary>
public sealed class LocalizationService : ILocalizedStrings
{
    public const string DefaultTable = "UIText";

    private readonly string _folder;
    private readonly IMainThread _mainThread;
    private readonly Logger _logger;
    private readonly Dictionary<(string Table, string Locale), StringTable> _tables = new();
    private readonly TaskCompletionSource _initialized = new();

    /// <param name="localeCodes">The available locales in order; the first is selected at start.</param>
    public LocalizationService(string stringsFolder, IMainThread mainThread, Logger logger,
        IReadOnlyList<string>? localeCodes = null, string fallbackLocale = "en-US")
    {
        _folder = stringsFolder;
        _mainThread = mainThread;
        _logger = logger;
        AvailableLocales = (localeCodes ?? ["tr-TR", "en-US"]).Select(Locale.Of).ToArray();
        FallbackLocale = fallbackLocale;
        SelectedLocale = AvailableLocales.FirstOrDefault();
        Task.Run(LoadFiles);
    }

    public IReadOnlyList<Locale> AvailableLocales { get; }

    public string FallbackLocale { get; }

    /// <summary>The selected locale; null when a selection named no available locale.</summary>
    public Locale? SelectedLocale { get; private set; }

    public string CurrentLocale => SelectedLocale?.Code ?? FallbackLocale;

    /// <summary>Completes on the main thread once the tables are loaded.</summary>
    public Task Initialization => _initialized.Task;

    public bool IsInitialized => _initialized.Task.IsCompleted;

    /// <summary>Raised after the selection changed, with the new locale (null: none).</summary>
    public event Action<Locale?>? LocaleChanged;

    /// <summary>Raised after the selection or any table's text changed, so bound texts render again.</summary>
    public event Action? Changed;

    /// <summary>Selects the available locale with this culture name; answers false and selects none when there is none.</summary>
    public bool SelectLocale(string code)
    {
        var locale = AvailableLocales.FirstOrDefault(l => string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase));
        Select(locale);
        return locale is not null;
    }

    public void SelectLocale(int index) => Select(index >= 0 && index < AvailableLocales.Count ? AvailableLocales[index] : null);

    /// <summary>The table of <paramref name="locale"/> (default: the selected one), created empty when no file had it.</summary>
    public StringTable GetTable(string table = DefaultTable, string? locale = null)
    {
        var key = (table, locale ?? CurrentLocale);
        if (!_tables.TryGetValue(key, out var found))
            _tables[key] = found = new StringTable(table, key.Item2, RaiseChanged);
        return found;
    }

    /// <summary>The table once initialisation has finished.</summary>
    public async Task<StringTable> GetTableAsync(string table = DefaultTable, string? locale = null)
    {
        await Initialization;
        return GetTable(table, locale);
    }

    public string? GetString(string table, string key, IReadOnlyDictionary<string, int>? variables = null)
    {
        foreach (var locale in LookupOrder())
        {
            if (_tables.TryGetValue((table, locale), out var found) && found.Get(key) is { } text)
                return Format(text, variables);
        }
        return null;
    }

    /// <summary>The text in the default table "UIText"; null when no locale has the key.</summary>
    public string? GetString(string key, IReadOnlyDictionary<string, int>? variables = null) => GetString(DefaultTable, key, variables);

    /// <summary>The text once initialisation has finished; answers on the main thread.</summary>
    public async Task<string?> GetStringAsync(string table, string key, IReadOnlyDictionary<string, int>? variables = null)
    {
        await Initialization;
        return GetString(table, key, variables);
    }

    public void SetEntry(string table, string locale, string key, string text) => GetTable(table, locale).Set(key, text);

    /// <summary>Fills "{name}" with the variables' values; unknown names stay as written.</summary>
    public static string Format(string text, IReadOnlyDictionary<string, int>? variables)
    {
        if (variables is null || variables.Count == 0 || !text.Contains('{')) return text;
        var result = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('{', i);
            int close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (open < 0 || close < 0)
            {
                result.Append(text, i, text.Length - i);
                break;
            }
            result.Append(text, i, open - i);
            var name = text[(open + 1)..close];
            if (variables.TryGetValue(name, out int value)) result.Append(value.ToString(CultureInfo.InvariantCulture));
            else result.Append(text, open, close - open + 1);
            i = close + 1;
        }
        return result.ToString();
    }

    private IEnumerable<string> LookupOrder()
    {
        if (SelectedLocale is not null) yield return SelectedLocale.Code;
        if (SelectedLocale?.Code != FallbackLocale) yield return FallbackLocale;
    }

    private void Select(Locale? locale)
    {
        if (Equals(locale, SelectedLocale)) return;
        SelectedLocale = locale;
        _logger.Info($"Locale selected: {locale?.Code ?? "none"}");
        LocaleChanged?.Invoke(locale);
        Changed?.Invoke();
    }

    private void RaiseChanged() => Changed?.Invoke();

    private void LoadFiles()
    {
        var loaded = new List<(string Table, string Locale, Dictionary<string, string> Entries)>();
        foreach (var locale in AvailableLocales)
        {
            if (!Directory.Exists(_folder)) break;
            foreach (var file in Directory.GetFiles(_folder, "*." + locale.Code + ".json").Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(file);
                var table = name[..^(locale.Code.Length + ".json".Length + 1)];
                try
                {
                    using var document = JsonDocument.Parse(File.ReadAllText(file));
                    var entries = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var property in document.RootElement.EnumerateObject())
                    {
                        if (property.Value.ValueKind == JsonValueKind.String) entries[property.Name] = property.Value.GetString()!;
                        else _logger.Warning($"{name}: the entry '{property.Name}' is not text; skipped");
                    }
                    loaded.Add((table, locale.Code, entries));
                }
                catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException)
                {
                    _logger.Error($"String table {name} could not be read: {ex.Message}");
                }
            }
        }
        _mainThread.Post(() =>
        {
            foreach (var (table, locale, entries) in loaded) GetTable(table, locale).Load(entries);
            _logger.Info($"Localization ready: {loaded.Count} tables for {string.Join(", ", AvailableLocales.Select(l => l.Code))}");
            _initialized.TrySetResult();
            Changed?.Invoke();
        });
    }
}
