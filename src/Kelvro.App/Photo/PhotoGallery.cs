using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Device;
using Kelvro.Platform.Media;

namespace Kelvro.App.Photo;

/// <summary>
/// The photo mode's way to the phone's gallery and share sheet: gallery names ("Pictavo_" or "Kelvro_" and the local
/// date), the save with its logged answer, and shares. A world without the simulated phone still saves and writes the
/// outbox, with no sheet to show. Main thread only.
/// </summary>
public static class PhotoGallery
{
    public const string PictavoAlbum = "Pictavo";
    public const string KelvroAlbum = "Kelvro";

    /// <summary>The local date as the gallery names use it.</summary>
    public static string Today() => Time.LocalNow.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The gallery file name of a photo taken today: the album's name, "_", the date, ".png".</summary>
    public static string FileName(string album) => album + "_" + Today() + ".png";

    /// <summary>Saves <paramref name="photo"/> into <paramref name="album"/> and logs the gallery's answer; a later photo of the same day keeps the earlier one.</summary>
    public static GallerySaveResult Save(Texture photo, string album)
    {
        GallerySaveResult result;
        try { result = Gallery().SaveImageToGallery(photo.EncodePng(), album, FileName(album)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The photo could not be saved: " + ex.Message);
            result = new GallerySaveResult(GalleryPermission.Granted, null);
        }
        Log.Info("Permission result: " + result.Permission);
        return result;
    }

    /// <summary>Opens the share sheet with the file at <paramref name="path"/>.</summary>
    public static bool Share(string path, string? subject = null, string? text = null) => ShareSheet().Share(path, subject, text);

    /// <summary>Opens the share sheet with <paramref name="text"/> alone.</summary>
    public static bool ShareText(string text, string? subject = null) => ShareSheet().ShareText(text, subject);

    /// <summary>Writes the photo as PNG to <paramref name="path"/> through a temporary file, replacing the previous one.</summary>
    public static bool WritePng(Texture photo, string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path + ".part", photo.EncodePng());
            File.Move(path + ".part", path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The photo could not be written to " + path + ": " + ex.Message);
            return false;
        }
    }

    private static DeviceGallery Gallery() =>
        DevicePlatform.Of(World.Current)?.Gallery ?? new DeviceGallery(World.Current.App.PersistentDataPath, World.Current.Logger);

    private static ShareSheet ShareSheet() => DevicePlatform.Of(World.Current)?.ShareSheet
        ?? new ShareSheet(World.Current.App, () => Kelvro.Engine.UI.UiSystem.For(World.Current).Clipboard, World.Current.Clock, World.Current.Logger);
}
