namespace Kelvro.Platform.Auth;

/// <summary>The signed-in account as the app sees it: an immutable view taken when it was signed in or last changed.</summary>
public sealed record AuthAccount(string Uid, string? Email, string? DisplayName, bool IsEmailVerified, IReadOnlyList<string> Providers)
{
    public override string ToString() => $"{Uid} ({string.Join(", ", Providers)})";
}
