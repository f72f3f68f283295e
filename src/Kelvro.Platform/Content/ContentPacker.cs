/*
 * Turns a folder of package sources into zip archives and one catalogue describing them. Pack
 * sends each folder through PackOne, which checks the manifest and files, writes the archive and
 * measures it; the keys are then compared across packages, short asset keys are added and the
 * catalogue is written last. PackIfStale does this only when IsUpToDate finds a source changed
 * after the catalogue, whose write time thus serves as the build's time stamp. A ContentException
 * stops the run before the catalogue is replaced.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kelvro.Platform.Content.Scenes;

namespace Kelvro.Platform.Content;

/// <summary>
/// Builds package archives and their catalogue from package sources: one folder per package holding package.json and
/// data files only (see <see cref="PackagePaths"/>). Archives are deterministic: the same sources give the same bytes
/// and so the same hash. Any file that is not data, or a scene that does not read, stops the build with its name.
/// </summary>
public static partial class ContentPacker
{
    /// <summary>
    /// Zip entries carry a time stamp; with the source file's own time, a fresh copy of the same
    /// data would give another hash.
    /// </summary>
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// These formats are already compressed, so their entries are stored as they are.
    /// </summary>
    private static readonly string[] StoredExtensions = [".png", ".jpg", ".jpeg", ".ogg", ".mp3"];

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_.-]{0,127}$")]
    private static partial Regex KeyPattern();

    /// <summary>
    /// The pattern allows single dots, so "a..b" passes it and needs the second test. A valid key
    /// can serve as the archive's file name.
    /// </summary>
    public static bool IsValidKey(string key) => KeyPattern().IsMatch(key) && !key.Contains("..", StringComparison.Ordinal);

    /// <summary>Packs every package folder under <paramref name="sourcesRoot"/> into <paramref name="outputDir"/> and writes the catalogue there.</summary>
    public static ContentCatalogue Pack(string sourcesRoot, string outputDir)
    {
        if (!Directory.Exists(sourcesRoot)) throw new ContentException($"Package sources '{sourcesRoot}' do not exist.");
        Directory.CreateDirectory(outputDir);
        var catalogue = new ContentCatalogue();
        // Directory listing order is not guaranteed; sorting keeps the catalogue's package order
        // the same everywhere.
        foreach (var folder in Directory.GetDirectories(sourcesRoot).OrderBy(d => d, StringComparer.Ordinal))
            catalogue.Packages.Add(PackOne(folder, outputDir));
        // Clashes between declared keys throw here, before short names are added, which give way
        // to declared keys.
        CheckKeys(catalogue);
        AddShortAssetKeys(catalogue);
        var path = Path.Combine(outputDir, ContentCatalogue.FileName);
        // Written beside the target and then moved over it, so a reader does not meet a
        // half-written catalogue.
        File.WriteAllText(path + ".tmp", catalogue.ToJson());
        File.Move(path + ".tmp", path, overwrite: true);
        return catalogue;
    }

    /// <summary>True when the catalogue in <paramref name="outputDir"/> is newer than every source file.</summary>
    public static bool IsUpToDate(string sourcesRoot, string outputDir)
    {
        var catalogue = Path.Combine(outputDir, ContentCatalogue.FileName);
        if (!File.Exists(catalogue)) return false;
        var built = File.GetLastWriteTimeUtc(catalogue);
        // Folders are compared too: deleting or renaming a file leaves no newer file behind, but
        // changes its folder's time.
        foreach (var entry in Directory.EnumerateFileSystemEntries(sourcesRoot, "*", SearchOption.AllDirectories))
            if (File.GetLastWriteTimeUtc(entry) > built) return false;
        // The enumeration leaves out the root itself, whose time changes when a package folder is
        // added or removed. Equal times count as up to date.
        return Directory.GetLastWriteTimeUtc(sourcesRoot) <= built;
    }

    /// <summary>Packs when the sources are newer than the catalogue; answers whether it packed.</summary>
    public static bool PackIfStale(string sourcesRoot, string outputDir)
    {
        if (IsUpToDate(sourcesRoot, outputDir)) return false;
        Pack(sourcesRoot, outputDir);
        return true;
    }

    private static CataloguePackage PackOne(string folder, string outputDir)
    {
        var folderName = Path.GetFileName(folder);
        var manifestPath = Path.Combine(folder, PackagePaths.Manifest);
        if (!File.Exists(manifestPath)) throw new ContentException($"Package source '{folderName}' has no {PackagePaths.Manifest}.");
        var manifest = ReadManifest(manifestPath, folderName);

        // Entry names use '/' on every platform, and ordinal order fixes their sequence in the
        // archive, which its hash depends on. The manifest is packed as well.
        var entries = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/'))
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToList();
        foreach (var entry in entries)
            if (!PackagePaths.IsAllowedEntry(entry))
                throw new ContentException($"Package '{manifest.Key}': '{entry}' is not a data file a package may hold.");

        // Only the key, dependencies and further keys come from the manifest; size, hash, scene
        // flag, templates and assets are worked out from the files, whatever package.json says of
        // them.
        var package = new CataloguePackage
        {
            Key = manifest.Key,
            File = manifest.Key + ".zip",
            Dependencies = manifest.Dependencies,
            Keys = manifest.Keys,
            HasScene = entries.Contains(PackagePaths.Scene),
        };
        // Asset keys carry the package key: "audio/open.ogg" in package "ui" becomes
        // "ui/audio/open.ogg".
        foreach (var entry in entries)
        {
            if (entry == PackagePaths.Scene || entry.StartsWith(PackagePaths.TemplatesFolder, StringComparison.Ordinal))
            {
                // Reading refuses unknown kinds and broken trees now rather than on a visitor's device.
                SceneDescriptionReader.Read(File.ReadAllText(Path.Combine(folder, entry)), manifest.Key, entry);
                // Template keys have no package prefix, so the same file stem in two packages is
                // refused later by CheckKeys.
                if (entry != PackagePaths.Scene) package.Templates.Add(Path.GetFileNameWithoutExtension(entry));
            }
            else if (PackagePaths.IsAssetPath(entry))
            {
                package.Assets[manifest.Key + "/" + entry] = entry;
            }
        }

        // Size and hash are taken from the finished archive, because ContentClient rejects a
        // download that differs in either.
        var archive = Path.Combine(outputDir, package.File);
        WriteArchive(folder, entries, archive + ".tmp");
        File.Move(archive + ".tmp", archive, overwrite: true);
        package.Size = new FileInfo(archive).Length;
        package.Sha256 = Sha256Of(archive);
        return package;
    }

    private static CataloguePackage ReadManifest(string path, string folderName)
    {
        CataloguePackage manifest;
        try
        {
            // Deserialize returns null for the JSON text "null"; a file with no text throws
            // JsonException instead and is handled below.
            manifest = JsonSerializer.Deserialize<CataloguePackage>(File.ReadAllText(path), ContentJson.Options)
                ?? throw new ContentException($"Package source '{folderName}': {PackagePaths.Manifest} is empty.");
        }
        catch (JsonException ex)
        {
            throw new ContentException($"Package source '{folderName}': {PackagePaths.Manifest} does not read: {ex.Message}", ex);
        }
        // Sibling folders have distinct names, so this match also keeps package keys and archive
        // names distinct.
        if (manifest.Key != folderName)
            throw new ContentException($"Package source '{folderName}' declares key '{manifest.Key}'; the folder and key must match.");
        if (!IsValidKey(manifest.Key)) throw new ContentException($"Package key '{manifest.Key}' has characters a key may not hold.");
        return manifest;
    }

    private static void WriteArchive(string folder, List<string> entries, string path)
    {
        // Disposal runs in reverse order: the zip writes its directory before the stream closes,
        // and the file is free for the caller to move on return.
        using var stream = File.Create(path);
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create);
        foreach (var entry in entries)
        {
            var level = StoredExtensions.Contains(Path.GetExtension(entry).ToLowerInvariant())
                ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            var zipEntry = zip.CreateEntry(entry, level);
            // Must be set before Open, as a zip being created refuses the change once the entry is
            // being written.
            zipEntry.LastWriteTime = EntryTime;
            using var target = zipEntry.Open();
            using var source = File.OpenRead(Path.Combine(folder, entry));
            source.CopyTo(target);
        }
    }

    internal static string Sha256Of(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    private static void CheckKeys(ContentCatalogue catalogue)
    {
        // AllKeys drops repeats within a package, so only a key shared by two packages fails here.
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var package in catalogue.Packages)
            foreach (var key in package.AllKeys())
                if (!owners.TryAdd(key, package.Key))
                    throw new ContentException($"Key '{key}' is answered by both '{owners[key]}' and '{package.Key}'.");
        // A dependency must name a package's own key; an asset, template or further key is refused
        // here.
        var packageKeys = catalogue.Packages.Select(p => p.Key).ToHashSet(StringComparer.Ordinal);
        foreach (var package in catalogue.Packages)
            foreach (var dependency in package.Dependencies)
                if (!packageKeys.Contains(dependency))
                    throw new ContentException($"Package '{package.Key}' depends on '{dependency}', which no package source provides.");
    }

    // An asset file's bare name ("popupOpen") is a key too, when no other asset of the catalogue has that name.
    private static void AddShortAssetKeys(ContentCatalogue catalogue)
    {
        var taken = catalogue.Packages.SelectMany(p => p.AllKeys()).ToHashSet(StringComparer.Ordinal);
        // GroupBy reads all assets when the loop starts, so the additions inside it neither
        // disturb the enumeration nor get grouped themselves.
        var byStem = catalogue.Packages
            .SelectMany(p => p.Assets.Values.Select(path => (Package: p, Path: path, Stem: Path.GetFileNameWithoutExtension(path))))
            .GroupBy(a => a.Stem, StringComparer.Ordinal);
        foreach (var group in byStem)
        {
            // With "audio/open.ogg" and "textures/open.png", the stem "open" counts two and gets
            // no short key, even if both are in one package.
            if (group.Count() != 1 || taken.Contains(group.Key)) continue;
            var (package, path, stem) = group.Single();
            package.Assets[stem] = path;
        }
    }
}
