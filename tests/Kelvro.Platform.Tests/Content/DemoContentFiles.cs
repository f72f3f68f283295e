/*
 * Loads the repository's seed documents and string tables into memory and answers lookups on them,
 * so the checks share one parsed copy. Load builds the single instance on first use: it finds the
 * content folder by walking up from the test binaries, resolves the first-start dates in each seed
 * file, and stores every document under its path. Package folders, scenes and templates are not
 * kept; their methods read the disk on each call. The collections are mutable and shared by all
 * callers, so a check must only read them.
 */
using System.Text.Json;

namespace Kelvro.Platform.Tests.Content;

/// <summary>Reads the repository's content/ folder once for the demo content checks.</summary>
internal sealed class DemoContentFiles
{
    public const string BackendToken = "{backend}";

    /// <summary>The backend's first start the seed's "{firstStart…}" dates are read from.</summary>
    public static readonly DateTime FirstStart = new(2026, 12, 26, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Lazy delays the constructor until Load is called. That matters for more than speed: static
    /// fields initialise in textual order, and the constructor uses Locales, which is declared
    /// further down and would still be null if the instance were built here.
    /// </summary>
    private static readonly Lazy<DemoContentFiles> Shared = new(() => new DemoContentFiles(FindContentRoot()));

    private DemoContentFiles(string root)
    {
        Root = root;
        // Ordinal order makes the outcome the same on every machine when a path occurs twice,
        // since the later file wins.
        foreach (var file in Directory.GetFiles(Path.Combine(root, "seed"), "*.json").Order(StringComparer.Ordinal))
        {
            // The manifest describes the seed and holds no documents, so its properties must not
            // be taken for document paths.
            if (Path.GetFileName(file) == "manifest.json") continue;
            using var doc = JsonDocument.Parse(Kelvro.Platform.Backend.ContentSeeder.ResolveFirstStart(File.ReadAllText(file), FirstStart));
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                // The repeat is recorded rather than thrown, so that a test can report all
                // repeated paths together.
                if (Documents.ContainsKey(property.Name)) DuplicatePaths.Add(property.Name);
                // Clone detaches the element from doc, which is disposed at the end of this
                // iteration and would make the stored element unusable.
                Documents[property.Name] = property.Value.Clone();
            }
        }
        foreach (var locale in Locales)
        {
            var path = Path.Combine(root, "strings", $"UIText.{locale}.json");
            Strings[locale] = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))
                ?? throw new InvalidDataException(path + " is empty");
        }
    }

    public static DemoContentFiles Load() => Shared.Value;

    public static readonly string[] Locales = ["tr-TR", "en-US"];

    public string Root { get; }

    /// <summary>Every seed document by path, over all seed files.</summary>
    public Dictionary<string, JsonElement> Documents { get; } = new(StringComparer.Ordinal);

    public List<string> DuplicatePaths { get; } = [];

    public Dictionary<string, Dictionary<string, string>> Strings { get; } = new(StringComparer.Ordinal);

    public string PackagesRoot => Path.Combine(Root, "packages");

    /// <summary>
    /// Returns direct children only, by comparing segment counts: for "TimePortals", the path
    /// "TimePortals/a" has 1 + 1 segments and is kept, while "TimePortals/a/gpsPoints/0" has four
    /// and is skipped. The added slash keeps "TimePortalTypes/x" out.
    /// </summary>
    public IEnumerable<KeyValuePair<string, JsonElement>> Collection(string collectionPath) =>
        Documents.Where(d => d.Key.StartsWith(collectionPath + "/", StringComparison.Ordinal)
                             && d.Key.Split('/').Length == collectionPath.Split('/').Length + 1);

    public static string Id(string documentPath) => documentPath[(documentPath.LastIndexOf('/') + 1)..];

    /// <summary>
    /// A missing property and one that isn't a string both give null; fields itself must be a JSON
    /// object, or TryGetProperty throws.
    /// </summary>
    public static string? Text(JsonElement fields, string name) =>
        fields.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>Package source folders with their scene and template files.</summary>
    public IEnumerable<string> PackageFolders() => Directory.GetDirectories(PackagesRoot).Order(StringComparer.Ordinal);

    public static IEnumerable<string> SceneFiles(string packageFolder)
    {
        var scene = Path.Combine(packageFolder, "scene.json");
        if (File.Exists(scene)) yield return scene;
        var templates = Path.Combine(packageFolder, "templates");
        if (Directory.Exists(templates))
            foreach (var t in Directory.GetFiles(templates, "*.json").Order(StringComparer.Ordinal)) yield return t;
    }

    /// <summary>Bare file names (without extension) of every audio and texture file of every package: the short asset keys.</summary>
    public HashSet<string> AssetStems() =>
        PackageFolders()
            .SelectMany(p => new[] { "audio", "textures" }.Select(f => Path.Combine(p, f)))
            .Where(Directory.Exists)
            .SelectMany(Directory.GetFiles)
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()
            .ToHashSet(StringComparer.Ordinal);

    /// <summary>Template keys (file stems under templates/) of every package.</summary>
    public HashSet<string> TemplateKeys() =>
        PackageFolders()
            .Select(p => Path.Combine(p, "templates"))
            .Where(Directory.Exists)
            .SelectMany(t => Directory.GetFiles(t, "*.json"))
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()
            .ToHashSet(StringComparer.Ordinal);

    /// <summary>All nodes of a scene description, depth first.</summary>
    public static IEnumerable<JsonElement> Nodes(JsonElement scene)
    {
        // Siblings are pushed in reverse so that they pop in file order. With roots A and B, where
        // A has children C and D, the result is A, C, D, B.
        var stack = new Stack<JsonElement>(scene.GetProperty("nodes").EnumerateArray().Reverse());
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node;
            if (node.TryGetProperty("children", out var children))
                foreach (var child in children.EnumerateArray().Reverse()) stack.Push(child);
        }
    }

    private static string FindContentRoot()
    {
        // The folder must hold both the solution file and content/, so a content folder copied
        // beside the test binaries isn't mistaken for the source.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kelvro.sln")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("No content/ folder beside Kelvro.sln above " + AppContext.BaseDirectory);
    }
}
