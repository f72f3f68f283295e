using System.Security.Cryptography;

namespace Kelvro.Platform.Auth;

public sealed partial class LocalAuth
{
    private const string VerifyKind = "verify";
    private const string ResetKind = "reset";

    /// <summary>Writes a verification mail for the current account to the outbox; its link flips the verified flag.</summary>
    public Task SendEmailVerificationAsync(string language = "en-US")
    {
        var current = CurrentUser;
        return Answer(() =>
        {
            var record = (current is null ? null : _store.ByUid(current.Uid)) ?? throw Error(AuthErrorCode.NoSignedInUser, "No account is signed in.");
            if (record.Email is null) throw Error(AuthErrorCode.InvalidEmail, "The account has no e-mail address.");
            var token = NewToken(VerifyKind, record.Uid, Settings.VerificationLifetime);
            var link = LinkAddress("auth/verify?token=" + Uri.EscapeDataString(token));
            var (subject, body) = MailTexts.Verification(language, record.DisplayName ?? record.Email, link.AbsoluteUri);
            Outbox.Write(record.Email, subject, body, _clock.UtcNow);
            _logger.Info($"Verification mail written for account {record.Uid}");
            return current is null ? null : record;
        }, signIn: false);
    }

    /// <summary>
    /// Backend entry point (GET /auth/verify): uses up a verification token and marks its account verified. Answers
    /// true when it did, false for an unknown, used or expired token. Completes on a worker thread.
    /// </summary>
    public Task<bool> ConfirmEmailVerificationAsync(string token) => Task.Run(() =>
    {
        if (string.IsNullOrEmpty(token)) return false;
        _logger.Redactor.AddSecret(token);
        var uid = _store.TakeToken(token, VerifyKind, _clock.UtcNow);
        var record = uid is null ? null : _store.ByUid(uid);
        if (record is null)
        {
            _logger.Warning("E-mail verification refused: unknown or expired link");
            return false;
        }
        var verified = record with { EmailVerified = true };
        _store.Update(verified);
        _logger.Info($"Account {uid} verified its e-mail address");
        _mainThread.Post(() =>
        {
            if (CurrentUser?.Uid != uid) return;
            CurrentUser = verified.ToAccount();
            StateChanged?.Invoke(CurrentUser);
        });
        return true;
    });

    /// <summary>
    /// Backend entry point (POST /password-reset): writes a reset mail when an account with a password has this
    /// address. Answers the same whether or not one does. Completes on a worker thread.
    /// </summary>
    public Task SendPasswordResetEmailAsync(string email, string language) => Task.Run(() =>
    {
        var normalized = EmailAddress.Normalize(email);
        var record = normalized is null ? null : _store.ByEmail(normalized);
        if (record?.Email is null)
        {
            _logger.Info("Password reset asked for an address without an account; nothing sent");
            return;
        }
        // One live reset link per account: a new one ends the earlier ones.
        _store.RemoveTokens(record.Uid, ResetKind);
        var token = NewToken(ResetKind, record.Uid, Settings.ResetLifetime);
        var link = LinkAddress("auth/reset?token=" + Uri.EscapeDataString(token));
        var (subject, body) = MailTexts.PasswordReset(language, record.DisplayName ?? record.Email, link.AbsoluteUri, token);
        Outbox.Write(record.Email, subject, body, _clock.UtcNow);
        _logger.Info($"Password reset mail written for account {record.Uid}");
    });

    /// <summary>Sets a new password with the token of a reset mail; every session of the account ends. Completes on a worker thread.</summary>
    public Task<bool> ConfirmPasswordResetAsync(string token, string newPassword) => Task.Run(() =>
    {
        _logger.Redactor.AddSecret(token);
        _logger.Redactor.AddSecret(newPassword);
        if (string.IsNullOrEmpty(newPassword) || newPassword.Length < Settings.MinimumPasswordLength || EmailAddress.HasLoneSurrogate(newPassword)) return false;
        var uid = string.IsNullOrEmpty(token) ? null : _store.TakeToken(token, ResetKind, _clock.UtcNow);
        var record = uid is null ? null : _store.ByUid(uid);
        if (record is null) return false;
        var providers = record.Providers.Contains(AuthProviderIds.Password) ? record.Providers : [.. record.Providers, AuthProviderIds.Password];
        _store.Update(record with { PasswordHash = _hasher.Hash(newPassword), Providers = providers });
        _store.RemoveOtherSessions(record.Uid, null);
        _logger.Info($"Account {uid} reset its password");
        return true;
    });

    private string NewToken(string kind, string uid, TimeSpan lifetime)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        _logger.Redactor.AddSecret(token);
        _store.AddToken(token, kind, uid, _clock.UtcNow + lifetime);
        return token;
    }
}
