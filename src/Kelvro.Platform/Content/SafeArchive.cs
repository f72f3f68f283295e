using System.IO.Compression;

namespace Kelvro.Platform.Content;

/// <summary>
/// Checks and unpacks package archives. An entry that is not a plain relative path (a ".." segment, a rooted path,
/// a drive or a backslash) or not a data file of the package layout refuses the whole archive: nothing is written.
/// </summary>
public static class SafeArchive
{
    /// <summary>Largest total of unpacked bytes an archive may hold.</summary>
    public const long MaxUnpackedBytes = 1L << 30;

    public static void Validate(string zipPath, string packageKey)
    {
        using var zip = OpenRead(zipPath, packageKey);
        Validate(zip, packageKey);
    }

    /// <summary>Unpacks into <paramref name="targetDir"/>, which must not exist yet; a refused archive leaves nothing behind.</summary>
    public static void Extract(string zipPath, string targetDir, string packageKey)
    {
        using var zip = OpenRead(zipPath, packageKey);
        Validate(zip, packageKey);
        var staging = targetDir + ".unpacking";
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        Directory.CreateDirectory(staging);
        try
        {
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue;
                var path = PackagePaths.Resolve(staging, entry.FullName);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using var source = entry.Open();
                using var target = File.Create(path);
                CopyLimited(source, target, entry.Length, entry.FullName, packageKey);
            }
            if (Directory.Exists(targetDir)) Directory.Delete(targetDir, recursive: true);
            Directory.Move(staging, targetDir);
        }
        catch
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
            throw;
        }
    }

    private static ZipArchive OpenRead(string zipPath, string packageKey)
    {
        try { return ZipFile.OpenRead(zipPath); }
        catch (InvalidDataException ex) { throw new ContentException($"Package '{packageKey}' is not a readable archive: {ex.Message}", ex); }
    }

    private static void Validate(ZipArchive zip, string packageKey)
    {
        long total = 0;
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName;
            if (name.EndsWith('/'))
            {
                if (!PackagePaths.IsSafeRelative(name.TrimEnd('/')))
                    throw new ContentException($"Package '{packageKey}': archive entry '{name}' leaves the package folder; the archive is refused.");
                continue;
            }
            if (!PackagePaths.IsSafeRelative(name))
                throw new ContentException($"Package '{packageKey}': archive entry '{name}' leaves the package folder; the archive is refused.");
            if (!PackagePaths.IsAllowedEntry(name))
                throw new ContentException($"Package '{packageKey}': archive entry '{name}' is not a data file a package may hold; the archive is refused.");
            total += entry.Length;
            if (total > MaxUnpackedBytes)
                throw new ContentException($"Package '{packageKey}' unpacks to more than {MaxUnpackedBytes} bytes; the archive is refused.");
        }
    }

    // The declared length is checked while copying too: a forged header cannot unpack more than it claims.
    private static void CopyLimited(Stream source, Stream target, long declared, string entry, string packageKey)
    {
        var buffer = new byte[81920];
        long written = 0;
        int read;
        while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
        {
            written += read;
            if (written > declared)
                throw new ContentException($"Package '{packageKey}': archive entry '{entry}' unpacks beyond its declared size; the archive is refused.");
            target.Write(buffer, 0, read);
        }
    }
}
