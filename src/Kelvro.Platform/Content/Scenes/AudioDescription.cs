namespace Kelvro.Platform.Content.Scenes;

/// <summary>An audio source. <see cref="Clip"/> is a file of the package ("audio/x.ogg") or a clip key of any catalogue.</summary>
public sealed record AudioDescription(string Clip, bool Loop, float Volume, string? MixerGroup, bool PlayOnAwake, float SpatialBlend)
    : ComponentDescription(ComponentKinds.Audio)
{
    public bool ClipIsPackageFile => Clip.StartsWith("audio/", StringComparison.Ordinal);
}
