namespace Kelvro.Platform.Auth;

/// <summary>An account as the account store keeps it. <see cref="PasswordHash"/> is a hash, never a password.</summary>
internal sealed record AccountRecord(string Uid, string? Email, string? DisplayName, bool EmailVerified, string? PasswordHash, IReadOnlyList<string> Providers)
{
    public AuthAccount ToAccount() => new(Uid, Email, DisplayName, EmailVerified, Providers);
}
