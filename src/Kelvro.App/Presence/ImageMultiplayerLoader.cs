using System.Numerics;
using Kelvro.App.Core;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.Presence;

/// <summary>
/// Downloads the name tag's pointer icon into the image on its object (100 pixels a metre, centred) and then switches
/// itself off. A failed download is logged and leaves the icon as it was. <see cref="Init"/> returns the download's task.
/// </summary>
public sealed class ImageMultiplayerLoader : Behaviour
{
    public Texture? texture2D;

    public Task Init(string imageUrl)
    {
        Log.Info("Init Url");
        return Fetch(imageUrl);
    }

    private async Task Fetch(string imageUrl)
    {
        byte[] bytes;
        try
        {
            if (!Uri.TryCreate(imageUrl, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
                throw new InvalidDataException("not an http or https address");
            bytes = await KAppServices.Current.Http.GetByteArrayAsync(url);
            texture2D = Texture.Decode(Path.GetFileName(url.AbsolutePath), bytes);
        }
        // The bytes come from outside: whatever a broken image throws while it is read is a failed download.
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error(ex.Message);
            return;
        }
        if (!IsAlive(this)) return;
        Log.Info("texture 2D url : " + imageUrl);
        if (GetComponent<Kelvro.Engine.Rendering.Billboard>() is { } image)
        {
            image.Texture = texture2D;
            image.Size = new Vector2(texture2D.Width / 100f, texture2D.Height / 100f);
        }
        Log.Info("Load Avatar Cursor Url");
        Enabled = false;
    }
}
