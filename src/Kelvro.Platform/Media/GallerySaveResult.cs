namespace Kelvro.Platform.Media;

/// <summary>What a gallery save did: the permission answer and the file written, none when nothing was written.</summary>
public sealed record GallerySaveResult(GalleryPermission Permission, string? Path)
{
    public bool Saved => Path is not null;
}
