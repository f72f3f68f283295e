using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kelvro.Platform.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kelvro.Platform.Backend;

/// <summary>
/// Files the backend serves: remote settings per environment, the translation file built from the string tables,
/// packed content (catalogue and archives, with Content-Length and ranges) and images. Names from the request are
/// checked against a strict pattern or a listing before any file is opened.
/// </summary>
internal static partial class BackendContentEndpoints
{
    /// <summary>Text in remote-setting values replaced by the backend's address, so settings can name its free port.</summary>
    public const string BackendPlaceholder = "{backend}";

    [GeneratedRegex("^[a-z0-9][a-z0-9-]{0,63}$")]
    private static partial Regex EnvironmentPattern();

    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex TablePattern();

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_.-]{0,160}\\.(zip|json)$")]
    private static partial Regex PackedFilePattern();

    private static readonly Dictionary<string, string> ImageTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".mp4"] = "video/mp4",
    };

    private static readonly Dictionary<string, string> ModelTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".glb"] = "model/gltf-binary",
    };

    public static void Map(WebApplication app, EmbeddedBackend backend)
    {
        var options = backend.Options;

        app.MapGet("/remote-config/{environmentId}", (string environmentId) =>
        {
            if (!EnvironmentPattern().IsMatch(environmentId)) return Results.NotFound();
            var path = Path.Combine(options.RemoteConfigDir, environmentId + ".json");
            if (!File.Exists(path)) return Results.NotFound();
            var values = JsonNode.Parse(File.ReadAllText(path))?.AsObject() ?? new JsonObject();
            var address = backend.BaseAddress!.ToString().TrimEnd('/');
            foreach (var (key, value) in values.ToList())
                if (value is JsonValue v && v.TryGetValue<string>(out var text) && text.Contains(BackendPlaceholder, StringComparison.Ordinal))
                    values[key] = text.Replace(BackendPlaceholder, address, StringComparison.Ordinal);
            // No credentials travel in the settings every client reads: clients call the utility service with their own sign-in.
            values.Remove("UtilityUsername");
            values.Remove("UtilityPassword");
            return Results.Text(values.ToJsonString(), "application/json");
        });

        app.MapGet("/translations/{table}.json", (string table) =>
        {
            if (!TablePattern().IsMatch(table)) return Results.NotFound();
            var file = TranslationFile(options.StringsDir, table);
            return file is null ? Results.NotFound() : Results.Text(file, "application/json");
        });

        app.MapGet("/content/{file}", (string file) =>
        {
            if (!PackedFilePattern().IsMatch(file) || file.Contains("..", StringComparison.Ordinal)) return Results.NotFound();
            var path = Path.GetFullPath(Path.Combine(options.PackedContentDir, file));
            if (!File.Exists(path)) return Results.NotFound();
            var type = file.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "application/zip";
            return Results.File(path, type, enableRangeProcessing: true);
        });

        app.MapGet("/images/{**path}", (string path) => ServeFile(options.ImagesDir, path, ImageTypes));
        app.MapGet("/avatars/{**path}", (string path) => ServeFile(options.AvatarsDir, path, ModelTypes));
    }

    private static IResult ServeFile(string root, string path, Dictionary<string, string> types)
    {
        if (!PackagePaths.IsSafeRelative(path) || !types.TryGetValue(Path.GetExtension(path), out var type)) return Results.NotFound();
        string full;
        try { full = PackagePaths.Resolve(root, path); }
        catch (ContentException) { return Results.NotFound(); }
        return File.Exists(full) ? Results.File(full, type, enableRangeProcessing: true) : Results.NotFound();
    }

    /// <summary>
    /// The translation file of a table: a JSON array of {"Key", "Id", "translations": {culture: text}}, one entry per key
    /// of any locale file content/strings/{table}.{culture}.json, in key order.
    /// </summary>
    internal static string? TranslationFile(string stringsDir, string table)
    {
        if (!Directory.Exists(stringsDir)) return null;
        var byKey = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
        var found = false;
        foreach (var file in Directory.GetFiles(stringsDir, table + ".*.json"))
        {
            var culture = Path.GetFileNameWithoutExtension(file)[(table.Length + 1)..];
            if (culture.Contains('.')) continue;
            found = true;
            var texts = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file)) ?? new();
            foreach (var (key, text) in texts)
            {
                if (!byKey.TryGetValue(key, out var translations)) byKey[key] = translations = new(StringComparer.Ordinal);
                translations[culture] = text;
            }
        }
        if (!found) return null;
        var entries = new JsonArray();
        long id = 1;
        foreach (var (key, translations) in byKey)
        {
            var t = new JsonObject();
            foreach (var (culture, text) in translations) t[culture] = text;
            entries.Add(new JsonObject { ["Key"] = key, ["Id"] = id++, ["translations"] = t });
        }
        return entries.ToJsonString();
    }
}
