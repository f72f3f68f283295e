namespace Kelvro.Platform.Media;

/// <summary>The gallery's answer to a save, named as the phone's gallery plugin names it.</summary>
public enum GalleryPermission
{
    Denied = 0,
    Granted = 1,
    ShouldAsk = 2,
}
