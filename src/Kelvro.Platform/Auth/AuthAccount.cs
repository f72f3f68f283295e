namespace Kelvro.Platform.Auth;

/// <summary>The signed-in account as the app sees it: an immutable view taken when it was signed in or last changed.</summary>
public sealed record AuthAccount(string Uid, string? Email, string? DisplayName, bool IsEmailVerified, IReadOnlyList<string> Providers)
{
    public bool Equals(AuthAccount? other) =>
        other is not null && Uid == other.Uid && Email == other.Email && DisplayName == other.DisplayName &&
        IsEmailVerified == other.IsEmailVerified && Providers.SequenceEqual(other.Providers);

    public override int GetHashCode() => HashCode.Combine(Uid, Email, IsEmailVerified);

    public override string ToString() => $"{Uid} ({string.Join(", ", Providers)})";
}
