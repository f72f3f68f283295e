namespace Kelvro.Platform.Content.Scenes;

/// <summary>
/// The unpacked files of one cached package, as component factories see them. Paths named in a description are
/// checked and resolved inside the package folder; clip keys resolve through the catalogues.
/// </summary>
public sealed class PackageFiles
{
    private readonly Func<string, string?> _resolveAssetKey;

    internal PackageFiles(string packageKey, string folder, Func<string, string?> resolveAssetKey)
    {
        PackageKey = packageKey;
        Folder = folder;
        _resolveAssetKey = resolveAssetKey;
    }

    public string PackageKey { get; }

    public string Folder { get; }

    /// <summary>Full path of a file of this package ("models/x.glb"); refuses paths that leave the package.</summary>
    public string Resolve(string relativePath)
    {
        var path = PackagePaths.Resolve(Folder, relativePath);
        if (!File.Exists(path)) throw new ContentException($"Package '{PackageKey}' has no file '{relativePath}'.");
        return path;
    }

    /// <summary>A clip given as a package file ("audio/x.ogg") or as a clip key of a cached package.</summary>
    public string ResolveClip(string clip) =>
        clip.StartsWith("audio/", StringComparison.Ordinal)
            ? Resolve(clip)
            : _resolveAssetKey(clip) ?? throw new ContentException($"Package '{PackageKey}': clip key '{clip}' is not in a downloaded package.");
}
