using Kelvro.Engine.Logging;

namespace Kelvro.Platform.Media;

/// <summary>
/// The phone's picture gallery: one folder per album under <see cref="Root"/> ("Pictures" in the data folder). A save
/// never replaces a picture: a name already taken gets "_2", "_3", … before its extension. Files are written to a
/// temporary name and renamed, so a failed write leaves no half picture. Main thread only.
/// </summary>
public sealed class DeviceGallery
{
    public const string FolderName = "Pictures";
    private readonly Logger _log;

    public DeviceGallery(string dataPath, Logger log)
    {
        Root = Path.Combine(dataPath, FolderName);
        _log = log;
    }

    public string Root { get; }

    /// <summary>The folder of <paramref name="album"/>.</summary>
    public string AlbumPath(string album) => Path.Combine(Root, PlainName(album, nameof(album)));

    /// <summary>
    /// Saves PNG bytes into <paramref name="album"/> as <paramref name="fileName"/> (or its first free numbered form).
    /// Album and file name are plain names: a separator or ".." is refused with <see cref="ArgumentException"/>.
    /// </summary>
    public GallerySaveResult SaveImageToGallery(byte[] png, string album, string fileName)
    {
        string folder = AlbumPath(album);
        string name = PlainName(fileName, nameof(fileName));
        try
        {
            Directory.CreateDirectory(folder);
            string target = FreeName(folder, name);
            string temporary = target + ".part";
            File.WriteAllBytes(temporary, png);
            File.Move(temporary, target);
            _log.Info($"Gallery: saved {Path.GetFileName(target)} to the album {album}.");
            return new GallerySaveResult(GalleryPermission.Granted, target);
        }
        catch (UnauthorizedAccessException ex)
        {
            _log.Warning($"Gallery: the album {album} cannot be written: {ex.Message}");
            return new GallerySaveResult(GalleryPermission.Denied, null);
        }
        catch (IOException ex)
        {
            _log.Warning($"Gallery: {name} could not be saved to the album {album}: {ex.Message}");
            return new GallerySaveResult(GalleryPermission.Granted, null);
        }
    }

    private static string FreeName(string folder, string name)
    {
        string stem = Path.GetFileNameWithoutExtension(name), extension = Path.GetExtension(name);
        string candidate = Path.Combine(folder, name);
        for (int n = 2; File.Exists(candidate); n++) candidate = Path.Combine(folder, $"{stem}_{n}{extension}");
        return candidate;
    }

    private static string PlainName(string name, string parameter)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or ".." || name.IndexOfAny(['/', '\\']) >= 0
            || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"'{name}' is not a plain file name.", parameter);
        return name;
    }
}
