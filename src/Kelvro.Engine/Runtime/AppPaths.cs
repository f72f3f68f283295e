namespace Kelvro.Engine.Runtime;

/// <summary>Where user data and cache live: the XDG folders, or one folder given with --data-dir.</summary>
public sealed record AppPaths(string DataPath, string CachePath)
{
    public const string AppFolder = "kelvro";

    public static AppPaths Resolve(string? dataDirOverride = null)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
        {
            var root = Path.GetFullPath(dataDirOverride);
            return new AppPaths(root, Path.Combine(root, "cache"));
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        return new AppPaths(
            Path.Combine(string.IsNullOrEmpty(data) ? Path.Combine(home, ".local", "share") : data, AppFolder),
            Path.Combine(string.IsNullOrEmpty(cache) ? Path.Combine(home, ".cache") : cache, AppFolder));
    }

    public void Create()
    {
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(CachePath);
    }

    /// <summary>Creates both folders and proves each takes a file; answers the folder that cannot be used and why, or null.</summary>
    public string? CreateWritable()
    {
        foreach (var dir in new[] { DataPath, CachePath })
        {
            try
            {
                Directory.CreateDirectory(dir);
                var probe = Path.Combine(dir, ".write-check-" + Guid.NewGuid().ToString("N"));
                File.WriteAllBytes(probe, []);
                File.Delete(probe);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return $"{dir}: {ex.Message}";
            }
        }
        return null;
    }
}
