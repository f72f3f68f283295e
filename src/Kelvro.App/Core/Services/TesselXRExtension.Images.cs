using System.Collections;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Media;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Core.Services;

public static partial class TesselXRExtension
{
    /// <summary>Seconds between download attempts of an image that failed.</summary>
    public const float ImageRetrySeconds = 5f;

    /// <summary>
    /// A routine run by the calling component: shows the picture of <paramref name="imageUrl"/> in the image of
    /// <paramref name="container"/>. The player setting under the address, exactly as given, names a file of random name in the
    /// persistent data folder. A cached file is shown at once and downloaded again only when the server's size differs or
    /// cannot be asked; the cached entry stays until its replacement has downloaded, and the replaced file is then deleted,
    /// so offline the cached picture stays. A failed download is logged and tried again every 5 s while the routine runs.
    /// </summary>
    public static IEnumerator LoadCachedImage(string imageUrl, GameObject container) =>
        LoadCachedFile(imageUrl, name => LoadImageFromPath(name, container));

    /// <summary>
    /// A routine run by the calling component: fetches the video of <paramref name="videoUrl"/> through the same cache as
    /// the images, then opens the cached file in <paramref name="player"/>, playing at once when it is enabled. The player
    /// keeps its image's own picture (the poster) until the first frame. An absolute path of a local file opens as it is.
    /// </summary>
    public static IEnumerator LoadCachedVideo(string videoUrl, VideoPlayer player)
    {
        if (Path.IsPathFullyQualified(videoUrl) && File.Exists(videoUrl))
        {
            player.OpenMedia(videoUrl, autoPlay: true);
            return Enumerable.Empty<object>().GetEnumerator();
        }
        return LoadCachedFile(videoUrl, name =>
        {
            if (EngineObject.IsAlive(player)) player.OpenMedia(CachePath(name), autoPlay: true);
        });
    }

    /// <summary>
    /// The cache behind <see cref="LoadCachedImage"/> and <see cref="LoadCachedVideo"/>: <paramref name="use"/> gets the
    /// file name (in the persistent data folder) of the cached copy, at once when there is one and again when a
    /// different copy has replaced it.
    /// </summary>
    private static IEnumerator LoadCachedFile(string url, Action<string> use)
    {
        var settings = World.Current.PlayerSettings;
        string? shown = null;
        while (true)
        {
            string cached = settings.GetString(url);
            if (cached.Length > 0 && !File.Exists(CachePath(cached)))
            {
                settings.DeleteKey(url);
                cached = string.Empty;
            }
            if (cached.Length > 0)
            {
                if (shown != cached)
                {
                    use(cached);
                    shown = cached;
                }
                long serverSize = -1;
                yield return GetFileSize(url, size => serverSize = size);
                if (serverSize == new FileInfo(CachePath(cached)).Length) yield break;
            }

            string name = Path.GetRandomFileName();
            var download = Download(url, CachePath(name));
            yield return new WaitForTask(download);
            if (download.IsCompletedSuccessfully)
            {
                use(name);
                settings.SetString(url, name);
                if (cached.Length > 0) DeleteCached(cached);
                yield break;
            }
            Log.Info("cannot download " + url + " - " + download.Exception?.GetBaseException().Message + " -");
            yield return new WaitForSeconds(ImageRetrySeconds);
        }
    }

    /// <summary>Shows the file <paramref name="path"/> of the persistent data folder in the container's image; only called for a file that exists.</summary>
    public static void LoadImageFromPath(string path, GameObject container)
    {
        var image = container.GetComponent<Image>();
        if (image is null) return;
        try { image.Sprite = Sprite.Decode(path, File.ReadAllBytes(CachePath(path))); }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            Log.Warning("Image " + path + " could not be shown: " + ex.Message);
        }
    }

    /// <summary>The decoded picture of a file's full path, or none when the file does not exist.</summary>
    public static Sprite? LoadPNG(string filePath) =>
        File.Exists(filePath) ? Sprite.Decode(Path.GetFileName(filePath), File.ReadAllBytes(filePath)) : null;

    private static string CachePath(string name) => Path.Combine(World.Current.App.PersistentDataPath, Path.GetFileName(name));

    /// <summary>Downloads into a temporary file beside the target and renames it, so a broken transfer leaves no file under the name.</summary>
    private static async Task Download(string url, string target)
    {
        var address = KApp.ResolveAddress(url) ?? throw new HttpRequestException("not an http address: " + url);
        string partial = target + ".part";
        using var timeout = new CancellationTokenSource(RequestTimeout);
        try
        {
            using var response = await KAppServices.Current.Http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            response.EnsureSuccessStatusCode();
            await using (var file = File.Create(partial))
                await response.Content.CopyToAsync(file, timeout.Token);
            File.Move(partial, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(partial)) File.Delete(partial);
        }
    }

    private static void DeleteCached(string name)
    {
        try { File.Delete(CachePath(name)); }
        catch (IOException ex) { Log.Warning("Cached image " + name + " not deleted: " + ex.Message); }
    }
}
