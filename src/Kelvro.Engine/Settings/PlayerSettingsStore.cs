/*
 * Holds settings in memory as boxed int, float or string values and mirrors them to one JSON file.
 * The constructor loads the file, the getters and setters then work on _values alone, and Save
 * writes everything back. Each change sets _dirty, which lets Save skip the disk when nothing
 * differs. The stored type name travels with each value, so a reload restores the same type.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvro.Engine.Logging;

namespace Kelvro.Engine.Settings;

/// <summary>
/// The key-value store of small local state (language, onboarding flags, the download queue), kept as JSON in the data folder.
/// Values are typed: a key read as another type answers the default. <see cref="Save"/> writes atomically; the world saves on quit.
/// A corrupt file is moved aside with a warning and the store starts empty.
/// </summary>
public sealed class PlayerSettingsStore
{
    private readonly string _path;
    private readonly Logger _log;
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public PlayerSettingsStore(string path, Logger log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// No conversion between types: after SetFloat("x", 3f), GetInt("x", 7) answers 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>Writes the store if it changed since the last save.</summary>
    public void Save()
    {
        if (!_dirty) return;
        var root = new JsonObject();
        // Ordinal order makes the text depend on the contents alone, not on the order in which
        // keys were set.
        foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            // Floats are kept as round-trip text in the invariant culture, so 0.5f is written as
            // "0.5" whatever the user's decimal separator.
            root[key] = value switch
            {
                int i => new JsonObject { ["type"] = "int", ["value"] = i },
                float f => new JsonObject { ["type"] = "float", ["value"] = f.ToString("R", CultureInfo.InvariantCulture) },
                _ => new JsonObject { ["type"] = "string", ["value"] = (string)value },
            };
        }
        try
        {
            AtomicFile.WriteAllText(_path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            // Cleared only after the write succeeded, so after a logged failure the next Save
            // tries again.
            _dirty = false;
        }
        catch (Exception ex)
        {
            _log.Error($"Player settings not saved to {_path}: {ex.Message}");
        }
    }

    private void Set(string key, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        // Equality includes the type: setting 1 over 1 changes nothing, while 1f over 1 replaces
        // the value and marks the store dirty.
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        _dirty = true;
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        // Only bad content counts as corruption. An I/O error while reading leaves the constructor
        // as an exception and the file stays where it is.
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                ?? throw new JsonException("the file does not hold an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry) throw new JsonException($"entry '{key}' is not an object");
                var type = entry["type"]?.GetValue<string>();
                var value = entry["value"] ?? throw new JsonException($"entry '{key}' has no value");
                // Writes to _values directly rather than through Set, so loading does not mark the
                // store dirty.
                _values[key] = type switch
                {
                    "int" => value.GetValue<int>(),
                    "float" => float.Parse(value.GetValue<string>(), CultureInfo.InvariantCulture),
                    "string" => value.GetValue<string>(),
                    _ => throw new JsonException($"entry '{key}' has unknown type '{type}'"),
                };
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            // Drops entries read before the bad one, so a load is all or nothing.
            _values.Clear();
            var aside = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(_path, aside, overwrite: true); }
            catch (IOException) { }
            _log.Warning($"Player settings file was corrupt ({ex.Message}); moved to {aside} and starting empty.");
        }
    }
}
