using System.Text.Json;
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Backend;

/// <summary>
/// Seeds the database from content/seed/*.json (document path → fields, typed values as one-key objects) when the
/// stored seed version is below the manifest's. Every document is set whole, so seeding again gives the same state.
/// Text holding "{backend}" gets the backend's address; when only that address changed since the last seed, just
/// those fields are written again. The state lives in "BackendState/seed".
/// </summary>
public sealed class ContentSeeder
{
    public const string StatePath = "BackendState/seed";

    private readonly BackendStore _store;
    private readonly string _seedDir;

    public ContentSeeder(IDocumentStoreProvider provider, string seedDir)
    {
        _store = new BackendStore(provider);
        _seedDir = seedDir;
    }

    /// <summary>What a run did: "seeded", "addresses" (placeholder fields refreshed) or "current".</summary>
    public async Task<string> SeedAsync(Uri backendAddress)
    {
        var manifestPath = Path.Combine(_seedDir, "manifest.json");
        if (!File.Exists(manifestPath)) return "current";
        long version;
        using (var manifest = JsonDocument.Parse(File.ReadAllText(manifestPath)))
            version = manifest.RootElement.GetProperty("version").GetInt64();
        var address = backendAddress.ToString().TrimEnd('/');

        var state = await _store.GetAsync(StatePath).ConfigureAwait(false);
        var storedVersion = BackendValues.Integer(state, "version", -1);
        var storedAddress = BackendValues.Text(state, "backendAddress");
        if (storedVersion >= version && storedAddress == address) return "current";

        var fullSeed = storedVersion < version;
        var writes = new List<WriteOperation>();
        foreach (var file in Directory.GetFiles(_seedDir, "*.json").Where(f => Path.GetFileName(f) != "manifest.json").Order(StringComparer.Ordinal))
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (DocumentPath.Validate(entry.Name, document: true) is { } error)
                    throw new InvalidDataException($"Seed file {Path.GetFileName(file)}: '{entry.Name}' is not a document path: {error}");
                var fields = DocumentJson.ParseFields(entry.Value);
                if (fullSeed)
                {
                    writes.Add(BackendStore.Set(entry.Name, (Dictionary<string, object?>)Substitute(fields, address)!));
                    continue;
                }
                var changed = fields.Where(f => HasPlaceholder(f.Value)).ToDictionary(f => f.Key, f => Substitute(f.Value, address));
                if (changed.Count > 0) writes.Add(BackendStore.Merge(entry.Name, changed));
            }
        }
        writes.Add(BackendStore.Set(StatePath, new Dictionary<string, object?> { ["version"] = version, ["backendAddress"] = address }));
        await _store.CommitAsync(writes).ConfigureAwait(false);
        return fullSeed ? "seeded" : "addresses";
    }

    private static bool HasPlaceholder(object? value) => value switch
    {
        string s => s.Contains(BackendContentEndpoints.BackendPlaceholder, StringComparison.Ordinal),
        List<object?> list => list.Any(HasPlaceholder),
        Dictionary<string, object?> map => map.Values.Any(HasPlaceholder),
        _ => false,
    };

    private static object? Substitute(object? value, string address) => value switch
    {
        string s => s.Replace(BackendContentEndpoints.BackendPlaceholder, address, StringComparison.Ordinal),
        List<object?> list => list.Select(v => Substitute(v, address)).ToList(),
        Dictionary<string, object?> map => map.ToDictionary(p => p.Key, p => Substitute(p.Value, address)),
        _ => value,
    };
}
