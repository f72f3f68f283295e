namespace Kelvro.Platform.Database;

/// <summary>
/// Who an operation runs as. The embedded backend is <see cref="Backend"/> (no access rules); the app's client runs as
/// the signed-in user, or as <see cref="Anonymous"/> before a sign-in.
/// </summary>
public sealed record DatabaseCaller
{
    private DatabaseCaller(string? uid, bool unrestricted, string? email = null)
    {
        Uid = uid;
        IsUnrestricted = unrestricted;
        Email = email;
    }

    public string? Uid { get; }

    /// <summary>The signed-in account's e-mail address as its sign-in names it; null when it has none or it is not known.</summary>
    public string? Email { get; }

    public bool IsUnrestricted { get; }

    public static DatabaseCaller Backend { get; } = new(null, true);

    public static DatabaseCaller Anonymous { get; } = new(null, false);

    public static DatabaseCaller User(string uid, string? email = null) =>
        new(uid ?? throw new ArgumentNullException(nameof(uid)), false, string.IsNullOrEmpty(email) ? null : email);

    public override string ToString() => IsUnrestricted ? "backend" : Uid is null ? "anonymous" : $"user {Uid}";
}
