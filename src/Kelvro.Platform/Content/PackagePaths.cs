namespace Kelvro.Platform.Content;

/// <summary>
/// The entries a package may hold: data only. Paths are relative, '/'-separated, without "." or ".." segments,
/// and end in one of the data extensions of their folder.
/// </summary>
public static class PackagePaths
{
    public const string Manifest = "package.json";
    public const string Scene = "scene.json";
    public const string TemplatesFolder = "templates/";

    private static readonly Dictionary<string, string[]> Folders = new(StringComparer.Ordinal)
    {
        ["models/"] = [".glb", ".gltf", ".bin", ".png", ".jpg", ".jpeg"],
        ["textures/"] = [".png", ".jpg", ".jpeg"],
        ["audio/"] = [".wav", ".ogg", ".mp3"],
        [TemplatesFolder] = [".json"],
    };

    /// <summary>True when the text is a relative path with plain segments only.</summary>
    public static bool IsSafeRelative(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 260) return false;
        if (path.StartsWith('/') || path.Contains('\\') || path.Contains(':') || path.Contains('\0')) return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
            if (segment.Any(c => char.IsControl(c))) return false;
        }
        return true;
    }

    /// <summary>True for the entries a package may contain.</summary>
    public static bool IsAllowedEntry(string path)
    {
        if (!IsSafeRelative(path)) return false;
        if (path is Manifest or Scene) return true;
        foreach (var (folder, extensions) in Folders)
        {
            if (!path.StartsWith(folder, StringComparison.Ordinal)) continue;
            if (folder == TemplatesFolder && path.IndexOf('/', folder.Length) >= 0) return false;
            return extensions.Contains(Path.GetExtension(path).ToLowerInvariant());
        }
        return false;
    }

    public static bool IsAssetPath(string path) =>
        IsAllowedEntry(path) && (path.StartsWith("audio/", StringComparison.Ordinal) || path.StartsWith("textures/", StringComparison.Ordinal));

    /// <summary>Joins a checked package path under a root folder, refusing anything that would leave it.</summary>
    public static string Resolve(string root, string relativePath)
    {
        if (!IsSafeRelative(relativePath)) throw new ContentException($"'{relativePath}' is not a path inside the package.");
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, relativePath.Replace('/', Path.DirectorySeparatorChar)));
        var prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal)) throw new ContentException($"'{relativePath}' leaves the package folder.");
        return full;
    }
}
