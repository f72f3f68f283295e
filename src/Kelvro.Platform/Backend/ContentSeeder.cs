using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Backend;

/// <summary>
/// Seeds the database from content/seed/*.json (document path → fields, typed values as one-key objects) when the
/// stored seed version is below the manifest's. Every document is set whole, so seeding again gives the same state.
/// Text holding "{backend}" keeps it (each process resolves it to its own backend when it reads); a store seeded
/// earlier with a port in its place gets those fields written back with the placeholder. A "{firstStart}" text, optionally with whole days and hours added or taken
/// ("{firstStart-10d}", "{firstStart+20d-3h}"), becomes that instant after the backend's first seed, so dated demo data
/// stays current. The state lives in "BackendState/seed".
/// </summary>
public sealed partial class ContentSeeder
{
    public const string StatePath = "BackendState/seed";

    private readonly BackendStore _store;
    private readonly string _seedDir;
    private readonly IClock _clock;
    private DateTime _firstStart;

    public ContentSeeder(IDocumentStoreProvider provider, string seedDir, IClock? clock = null)
    {
        _store = new BackendStore(provider);
        _seedDir = seedDir;
        _clock = clock ?? new SystemClock();
    }

    [GeneratedRegex(@"\{firstStart(?<days>[+-]\d+d)?(?<hours>[+-]\d+h)?\}")]
    private static partial Regex FirstStartPlaceholder();

    private string DateFirstStart(string text) => ResolveFirstStart(text, _firstStart);

    /// <summary>Every "{firstStart…}" of a seed text as the instant it names, counted from <paramref name="firstStart"/>.</summary>
    public static string ResolveFirstStart(string text, DateTime firstStart) => FirstStartPlaceholder().Replace(text, m =>
    {
        var at = firstStart;
        if (m.Groups["days"].Success) at = at.AddDays(int.Parse(m.Groups["days"].Value.TrimEnd('d'), CultureInfo.InvariantCulture));
        if (m.Groups["hours"].Success) at = at.AddHours(int.Parse(m.Groups["hours"].Value.TrimEnd('h'), CultureInfo.InvariantCulture));
        return at.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
    });

    /// <summary>
    /// What a run did: "seeded", "addresses" (placeholder fields refreshed) or "current". A seed that does not read (invalid
    /// JSON, a bad document path, a document path given twice, a malformed value) ends with <see cref="InvalidDataException"/>
    /// naming the file and the document, and nothing is written.
    /// </summary>
    public async Task<string> SeedAsync(Uri backendAddress)
    {
        var manifestPath = Path.Combine(_seedDir, "manifest.json");
        if (!File.Exists(manifestPath)) return "current";
        long version = ReadFile(manifestPath, root =>
            root.ValueKind == JsonValueKind.Object && root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)
                ? n
                : throw Refused(manifestPath, "needs a whole-number \"version\""));
        // Addresses are stored with the placeholder, which each process resolves to its own backend when it reads them
        // (BackendAddressStore); a store seeded with a port before is written back to the placeholder once.
        var address = BackendContentEndpoints.BackendPlaceholder;

        var state = await _store.GetAsync(StatePath).ConfigureAwait(false);
        var storedVersion = BackendValues.Integer(state, "version", -1);
        var storedAddress = BackendValues.Text(state, "backendAddress");
        if (storedVersion >= version && storedAddress == address) return "current";
        _firstStart = BackendValues.Time(state, "firstStart") ?? _clock.UtcNow;

        var fullSeed = storedVersion < version;
        var writes = new List<WriteOperation>();
        var seededBy = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(_seedDir, "*.json").Where(f => Path.GetFileName(f) != "manifest.json").Order(StringComparer.Ordinal))
        {
            ReadFile(file, root =>
            {
                if (root.ValueKind != JsonValueKind.Object) throw Refused(file, "must hold an object of document paths");
                foreach (var entry in root.EnumerateObject())
                {
                    if (DocumentPath.Validate(entry.Name, document: true) is { } error)
                        throw Refused(file, $"'{entry.Name}' is not a document path: {error}");
                    if (!seededBy.TryAdd(entry.Name, file))
                        throw Refused(file, seededBy[entry.Name] == file
                            ? $"document path '{entry.Name}' is given twice"
                            : $"document path '{entry.Name}' is already given in {Path.GetFileName(seededBy[entry.Name])}");
                    try { AddWrite(writes, entry, fullSeed, address); }
                    catch (DatabaseException ex) { throw Refused(file, ex.Message.StartsWith(entry.Name, StringComparison.Ordinal) ? ex.Message : $"{entry.Name}: {ex.Message}"); }
                }
                return true;
            });
        }
        writes.Add(BackendStore.Set(StatePath, new Dictionary<string, object?> { ["version"] = version, ["backendAddress"] = address, ["firstStart"] = _firstStart }));
        try { await _store.CommitAsync(writes).ConfigureAwait(false); }
        catch (DatabaseException ex) when (ex.ErrorCode == DatabaseErrorCode.InvalidArgument)
        {
            // Name the seed file of the document the store refused, when the message names one.
            var path = seededBy.Keys.Where(p => ex.Message.Contains(p, StringComparison.Ordinal)).MaxBy(p => p.Length);
            throw path is null ? new InvalidDataException($"Seed refused by the store: {ex.Message}", ex) : Refused(seededBy[path], ex.Message, ex);
        }
        return fullSeed ? "seeded" : "addresses";
    }

    private static void AddWrite(List<WriteOperation> writes, JsonProperty entry, bool fullSeed, string address)
    {
        var fields = DocumentJson.ParseFields(entry.Value, entry.Name);
        if (fullSeed)
        {
            writes.Add(BackendStore.Set(entry.Name, (Dictionary<string, object?>)Substitute(fields, address)!));
            return;
        }
        var changed = fields.Where(f => HasPlaceholder(f.Value)).ToDictionary(f => f.Key, f => Substitute(f.Value, address));
        if (changed.Count > 0) writes.Add(BackendStore.Merge(entry.Name, changed));
    }

    private T ReadFile<T>(string file, Func<JsonElement, T> read)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(DateFirstStart(File.ReadAllText(file))); }
        catch (JsonException ex)
        {
            // The reader counts lines and bytes from 0 and repeats them at the end of its message.
            var why = ex.Message.Split(" LineNumber:")[0];
            throw Refused(file, ex.LineNumber is { } line
                ? $"is not valid JSON at line {line + 1}, byte {ex.BytePositionInLine + 1}: {why}"
                : $"is not valid JSON: {why}", ex);
        }
        using (document) return read(document.RootElement);
    }

    private static InvalidDataException Refused(string file, string why, Exception? inner = null) =>
        new($"Seed file {Path.GetFileName(file)}: {why}", inner);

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
