using System.Globalization;
using System.Security.Cryptography;

namespace Kelvro.Platform.Auth;

/// <summary>A sign-in the shared server handed to a remote client: the account and the session token it sends with every call.</summary>
public sealed record AuthSession(AuthAccount Account, string Token);

public sealed partial class LocalAuth
{
    // The shared server's entry points. Each names its session by token, answers on a worker thread and never
    // changes this process's own signed-in account or session file. A session token is "<issued unix seconds>.<random>";
    // only its hash is stored, so the issue time (the sign-in's age for changes that need a recent sign-in) cannot be forged.

    public Task<AuthSession> CreateUserSessionAsync(string email, string password) => Task.Run(() => NewSession(NewPasswordAccount(email, password)));

    public Task<AuthSession> SignInSessionAsync(AuthCredential credential) => Task.Run(() => NewSession(SignedIn(credential)));

    public Task<AuthSession> AnonymousSessionAsync() => Task.Run(() => NewSession(NewAnonymousAccount()));

    public Task EndSessionAsync(string token) => Task.Run(() => _store.RemoveSession(token));

    /// <summary>Confirms the session's account with a fresh credential; the old session ends and a new one starts.</summary>
    public Task<AuthSession> ReauthenticateSessionAsync(string token, AuthCredential credential) => Task.Run(() =>
    {
        var current = SessionRecord(token);
        var account = Resolve(credential, createProviderAccount: false);
        if (account.Uid != current.Uid) throw Error(AuthErrorCode.InvalidCredential, "The credential belongs to another account.");
        _store.RemoveSession(token);
        _logger.Info($"Account {account.Uid} re-authenticated with {credential.Provider}");
        return NewSession(account);
    });

    public Task<AuthAccount> UpdateSessionPasswordAsync(string token, string newPassword) => Task.Run(() =>
    {
        _logger.Redactor.AddSecret(newPassword);
        return ChangePassword(RecentSessionRecord(token), newPassword, token).ToAccount();
    });

    public Task<AuthAccount> UpdateSessionDisplayNameAsync(string token, string displayName) => Task.Run(() =>
    {
        var updated = SessionRecord(token) with { DisplayName = displayName };
        _store.Update(updated);
        return updated.ToAccount();
    });

    public Task DeleteSessionUserAsync(string token) => Task.Run(() =>
    {
        var record = RecentSessionRecord(token);
        _store.Delete(record.Uid);
        _logger.Info($"Account {record.Uid} deleted");
    });

    /// <summary>Test hook: a session for the account <paramref name="uid"/>, made with <paramref name="email"/> when it does not exist.</summary>
    internal AuthSession OpenSessionFor(string uid, string? email = null)
    {
        var record = _store.ByUid(uid) ?? new AccountRecord(uid, email, null, false, null, [email is null ? AuthProviderIds.Anonymous : AuthProviderIds.Password]);
        _store.Insert(record);
        return NewSession(record);
    }

    private AuthSession NewSession(AccountRecord record)
    {
        var issued = ((DateTimeOffset)DateTime.SpecifyKind(_clock.UtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds();
        var token = issued.ToString(CultureInfo.InvariantCulture) + "." +
            Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        _logger.Redactor.AddSecret(token);
        _store.AddSession(token, record.Uid);
        return new AuthSession(record.ToAccount(), token);
    }

    private AccountRecord SessionRecord(string token) =>
        SessionAccount(token) ?? throw Error(AuthErrorCode.NoSignedInUser, "No account is signed in.");

    private AccountRecord RecentSessionRecord(string token)
    {
        var record = SessionRecord(token);
        int dot = token.IndexOf('.');
        bool recent = dot > 0 && long.TryParse(token.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out long issued)
            && _clock.UtcNow - DateTimeOffset.FromUnixTimeSeconds(issued).UtcDateTime <= Settings.RecentLoginWindow;
        if (!recent) throw Error(AuthErrorCode.RequiresRecentLogin, "This change needs a recent sign-in: re-authenticate first.");
        return record;
    }
}
