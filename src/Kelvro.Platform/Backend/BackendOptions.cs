namespace Kelvro.Platform.Backend;

/// <summary>Settings of the embedded backend; the utility credentials come from settings or are made per installation, never from code.</summary>
public sealed class BackendOptions
{
    /// <summary>The repository's content folder (packages/, remote-config/, strings/, images/, seed/).</summary>
    public required string ContentRoot { get; init; }

    /// <summary>Where the packer writes archives and the catalogue served under /content/.</summary>
    public required string PackedContentDir { get; init; }

    /// <summary>
    /// Where the backend keeps what it makes at its first start: the utility credentials (mode 600). Needed unless
    /// <see cref="UtilityUserName"/> and <see cref="UtilityPassword"/> are both given.
    /// </summary>
    public string? DataDir { get; init; }

    /// <summary>Utility credentials from settings; when both are given they are used instead of the installation's own.</summary>
    public string? UtilityUserName { get; init; }

    public string? UtilityPassword { get; init; }

    /// <summary>Where the host listens ("http://0.0.0.0:5080"); empty: 127.0.0.1 on a free port, as the app embeds it.</summary>
    public IReadOnlyList<string> Urls { get; init; } = [];

    /// <summary>The address clients reach the backend at, written into the seeded content's addresses; default: where it listens.</summary>
    public Uri? PublicAddress { get; init; }

    /// <summary>
    /// The hosts the backend answers for ("name:port", or "name" for its own port); empty: 127.0.0.1, localhost and
    /// [::1] with its port. The rooms service takes the same list for the Origin of its connections.
    /// </summary>
    public IReadOnlyList<string> AllowedHosts { get; init; } = [];

    /// <summary>Password reset requests one address may make within <see cref="ResetWindow"/>.</summary>
    public int ResetsPerAddress { get; init; } = 3;

    /// <summary>Password reset requests one client address may make within <see cref="ResetWindow"/>.</summary>
    public int ResetsPerClient { get; init; } = 10;

    public TimeSpan ResetWindow { get; init; } = TimeSpan.FromMinutes(15);

    public string PackagesDir => Path.Combine(ContentRoot, "packages");
    public string RemoteConfigDir => Path.Combine(ContentRoot, "remote-config");
    public string StringsDir => Path.Combine(ContentRoot, "strings");
    public string ImagesDir => Path.Combine(ContentRoot, "images");
    public string AvatarsDir => Path.Combine(ContentRoot, "avatars");
    public string SeedDir => Path.Combine(ContentRoot, "seed");
}
