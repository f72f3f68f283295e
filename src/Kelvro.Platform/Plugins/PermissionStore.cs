/*
 * Holds the answers in a dictionary and mirrors it to a JSON file. The constructor loads the file
 * once; from then on reads come from memory, and Set writes the whole dictionary back before it
 * raises Changed. A name without an entry counts as not granted, so only WasAnswered tells a
 * refusal from a question not yet asked.
 */
using System.Text.Json;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Settings;

namespace Kelvro.Platform.Plugins;

/// <summary>The answers the user gave to permission requests, kept per install in "permissions.json" of the data folder.</summary>
public sealed class PermissionStore
{
    private readonly string _path;
    private readonly Logger _log;
    private readonly Dictionary<string, bool> _answers = new(StringComparer.Ordinal);

    public PermissionStore(string dataFolder, Logger log)
    {
        _path = Path.Combine(dataFolder, "permissions.json");
        _log = log;
        Load();
    }

    public IReadOnlyDictionary<string, bool> Answers => _answers;

    public event Action? Changed;

    public bool IsGranted(string permission) => _answers.TryGetValue(permission, out var granted) && granted;

    /// <summary>Whether the user answered this permission at all.</summary>
    public bool WasAnswered(string permission) => _answers.ContainsKey(permission);

    public void Set(string permission, bool granted)
    {
        // Repeating an answer neither writes nor raises Changed. A first answer of false does
        // both, as no old value is found.
        if (_answers.TryGetValue(permission, out var old) && old == granted) return;
        _answers[permission] = granted;
        Save();
        Changed?.Invoke();
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var stored = JsonSerializer.Deserialize<Dictionary<string, bool>>(File.ReadAllText(_path));
            if (stored is not null) foreach (var (k, v) in stored) _answers[k] = v;
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            _log.Warning($"Permission answers in {_path} could not be read ({ex.Message}); every permission will be asked again");
        }
    }

    private void Save()
    {
        // After a failed write the answer still holds in memory, and Set goes on to raise Changed.
        try { AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(_answers)); }
        catch (IOException ex) { _log.Warning($"Permission answers could not be saved to {_path}: {ex.Message}"); }
    }
}
