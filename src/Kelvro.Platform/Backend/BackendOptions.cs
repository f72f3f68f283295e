namespace Kelvro.Platform.Backend;

/// <summary>Settings of the embedded backend; the credentials come from the app's settings, never from code.</summary>
public sealed class BackendOptions
{
    /// <summary>The repository's content folder (packages/, remote-config/, strings/, images/, seed/).</summary>
    public required string ContentRoot { get; init; }

    /// <summary>Where the packer writes archives and the catalogue served under /content/.</summary>
    public required string PackedContentDir { get; init; }

    public required string UtilityUserName { get; init; }

    public required string UtilityPassword { get; init; }

    public string PackagesDir => Path.Combine(ContentRoot, "packages");
    public string RemoteConfigDir => Path.Combine(ContentRoot, "remote-config");
    public string StringsDir => Path.Combine(ContentRoot, "strings");
    public string ImagesDir => Path.Combine(ContentRoot, "images");
    public string AvatarsDir => Path.Combine(ContentRoot, "avatars");
    public string SeedDir => Path.Combine(ContentRoot, "seed");
}
