/*
 * Forwards reset mails, reset and verification tokens and sign-in lookups to a single LocalAuth,
 * so the backend's endpoints can depend on three narrow interfaces while the account rules stay in
 * that class; it adds no checks or error handling of its own.
 */
using Kelvro.Platform.Auth;

namespace Kelvro.Platform.Backend;

/// <summary>The account service behind the backend's password-reset and verification endpoints and its sign-in checks.</summary>
public sealed class LocalAuthAccounts : IPasswordResetService, IEmailVerificationService, ISignInTokens
{
    private readonly LocalAuth _auth;

    public LocalAuthAccounts(LocalAuth auth) => _auth = auth;

    public Task SendPasswordResetEmailAsync(string email, string lang) => _auth.SendPasswordResetEmailAsync(email, lang);

    public Task<bool> ConfirmPasswordResetAsync(string token, string newPassword) => _auth.ConfirmPasswordResetAsync(token, newPassword);

    public Task<bool> ConfirmEmailVerificationAsync(string token) => _auth.ConfirmEmailVerificationAsync(token);

    public AuthAccount? AccountOf(string? token) => _auth.AccountOfSignInToken(token);
}
