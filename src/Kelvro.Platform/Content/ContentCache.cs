using System.Security.Cryptography;
using System.Text;

namespace Kelvro.Platform.Content;

/// <summary>
/// The cache folder of downloaded packages. File names come from a hash of the package key, never from the key
/// itself, so no text from a server or the database reaches a path. A package counts as cached only when its archive
/// has the catalogue's size and its verified hash is recorded beside it.
/// </summary>
public sealed class ContentCache
{
    private readonly object _unpackGate = new();

    public ContentCache(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    internal static string IdOf(string packageKey) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(packageKey)))[..32];

    internal string ArchivePath(CataloguePackage p) => Path.Combine(Root, IdOf(p.Key) + ".zip");
    internal string PartPath(CataloguePackage p) => Path.Combine(Root, IdOf(p.Key) + ".part");
    private string HashPath(CataloguePackage p) => Path.Combine(Root, IdOf(p.Key) + ".sha256");
    private string PartHashPath(CataloguePackage p) => Path.Combine(Root, IdOf(p.Key) + ".part.sha256");
    internal string ExtractedPath(CataloguePackage p) => Path.Combine(Root, IdOf(p.Key) + "-" + p.Sha256[..12]);

    public bool IsCached(CataloguePackage p)
    {
        var archive = new FileInfo(ArchivePath(p));
        if (!archive.Exists || archive.Length != p.Size) return false;
        var hash = HashPath(p);
        return File.Exists(hash) && File.ReadAllText(hash).Trim() == p.Sha256;
    }

    /// <summary>Bytes of an interrupted download of this very version, always below the package size.</summary>
    public long PartialBytes(CataloguePackage p)
    {
        var part = new FileInfo(PartPath(p));
        if (!part.Exists || part.Length >= p.Size) return 0;
        var hash = PartHashPath(p);
        return File.Exists(hash) && File.ReadAllText(hash).Trim() == p.Sha256 ? part.Length : 0;
    }

    public long RemainingBytes(CataloguePackage p) => IsCached(p) ? 0 : p.Size - PartialBytes(p);

    /// <summary>Opens the partial file for appending (resume) or from the start; records which version it belongs to.</summary>
    internal FileStream OpenPart(CataloguePackage p, bool resume)
    {
        File.WriteAllText(PartHashPath(p), p.Sha256);
        var stream = new FileStream(PartPath(p), resume ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        return stream;
    }

    /// <summary>Moves a verified download into place.</summary>
    internal void Commit(CataloguePackage p)
    {
        File.Move(PartPath(p), ArchivePath(p), overwrite: true);
        File.Delete(PartHashPath(p));
        File.WriteAllText(HashPath(p), p.Sha256);
    }

    internal void DeletePart(CataloguePackage p)
    {
        File.Delete(PartPath(p));
        File.Delete(PartHashPath(p));
    }

    /// <summary>Removes everything of the package: archive, partial download and unpacked files of every version.</summary>
    public void Clear(CataloguePackage p)
    {
        var id = IdOf(p.Key);
        foreach (var file in Directory.GetFiles(Root, id + ".*")) File.Delete(file);
        foreach (var dir in Directory.GetDirectories(Root, id + "-*")) Directory.Delete(dir, recursive: true);
    }

    /// <summary>The unpacked folder of a cached package, unpacking it on first use.</summary>
    internal string Unpacked(CataloguePackage p)
    {
        lock (_unpackGate)
        {
            var dir = ExtractedPath(p);
            if (Directory.Exists(dir)) return dir;
            if (!IsCached(p)) throw new ContentException($"Package '{p.Key}' is not downloaded.");
            var id = IdOf(p.Key);
            foreach (var stale in Directory.GetDirectories(Root, id + "-*")) Directory.Delete(stale, recursive: true);
            SafeArchive.Extract(ArchivePath(p), dir, p.Key);
            return dir;
        }
    }
}
