namespace Kelvro.Platform.Content;

/// <summary>An audio clip or texture of a cached package: the unpacked file the engine's loaders read.</summary>
public sealed record PackageAsset(string Key, string PackageKey, string RelativePath, string FilePath)
{
    public bool IsAudio => RelativePath.StartsWith("audio/", StringComparison.Ordinal);

    public bool IsTexture => RelativePath.StartsWith("textures/", StringComparison.Ordinal);
}
