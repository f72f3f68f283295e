namespace Kelvro.Platform.Auth;

/// <summary>Settings of the account service; the defaults are the product's.</summary>
public sealed record AuthSettings
{
    /// <summary>PBKDF2 rounds for new hashes (at least 600,000 in a product build; tests lower it for speed).</summary>
    public int PasswordIterations { get; init; } = PasswordHasher.DefaultIterations;

    /// <summary>Where verification links point: the embedded backend, which serves GET /auth/verify?token=.</summary>
    public Uri BackendBaseAddress { get; init; } = new("http://127.0.0.1/");

    /// <summary>The audience of Google identity tokens: the remote setting "FirebaseWebClientId", read at each sign-in.</summary>
    public Func<string> GoogleAudience { get; init; } = () => string.Empty;

    /// <summary>Further audiences Google identity tokens may name: a shared server serves the apps of several environments.</summary>
    public IReadOnlyList<string> GoogleAudiences { get; init; } = [];

    /// <summary>The social app's id, the audience of its access tokens.</summary>
    public string FacebookAppId { get; init; } = "kelvro-social";

    /// <summary>The app's service id, the audience of Apple identity tokens.</summary>
    public string AppleServiceId { get; init; } = "kelvro-apple";

    public TimeSpan VerificationLifetime { get; init; } = TimeSpan.FromDays(1);

    public TimeSpan ResetLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>How long a sign-in counts as recent for a password change or a deletion.</summary>
    public TimeSpan RecentLoginWindow { get; init; } = TimeSpan.FromMinutes(5);

    public int MinimumPasswordLength { get; init; } = 6;
}
