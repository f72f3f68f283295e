namespace Kelvro.Platform.Database;

/// <summary>
/// Who an operation runs as. The embedded backend is <see cref="Backend"/> (no access rules); the app's client runs as
/// the signed-in user, or as <see cref="Anonymous"/> before a sign-in.
/// </summary>
public sealed record DatabaseCaller
{
    private DatabaseCaller(string? uid, bool unrestricted)
    {
        Uid = uid;
        IsUnrestricted = unrestricted;
    }

    public string? Uid { get; }

    public bool IsUnrestricted { get; }

    public static DatabaseCaller Backend { get; } = new(null, true);

    public static DatabaseCaller Anonymous { get; } = new(null, false);

    public static DatabaseCaller User(string uid) => new(uid ?? throw new ArgumentNullException(nameof(uid)), false);

    public override string ToString() => IsUnrestricted ? "backend" : Uid is null ? "anonymous" : $"user {Uid}";
}
