using System.Security.Cryptography;
using System.Text.Json;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Threading;
using Kelvro.Engine.Timing;

namespace Kelvro.Platform.Auth;

/// <summary>
/// The account service: e-mail and password accounts (PBKDF2 hashes), provider sign-in through the
/// <see cref="LocalIdentityProvider"/>, a session kept across restarts in a file only the user can read, mails to an
/// outbox folder. App-facing tasks answer on the main thread and fail with <see cref="AuthException"/>; the backend's
/// entry points (<see cref="ConfirmEmailVerificationAsync"/>, <see cref="SendPasswordResetEmailAsync"/>) answer on a
/// worker thread. Passwords, tokens and codes are registered with the log's redactor and never logged.
/// </summary>
public sealed partial class LocalAuth : IAuthService
{
    private readonly IMainThread _mainThread;
    private readonly Logger _logger;
    private readonly IClock _clock;
    private readonly AccountStore _store;
    private readonly PasswordHasher _hasher;
    private readonly string _sessionFile;
    private string? _sessionToken;
    private DateTime _lastAuthenticatedUtc = DateTime.MinValue;

    /// <param name="folder">The account data folder ("auth" under the data folder): accounts, session, outbox.</param>
    public LocalAuth(string folder, LocalIdentityProvider identityProvider, IMainThread mainThread, Logger logger, IClock clock, AuthSettings? settings = null)
    {
        Settings = settings ?? new AuthSettings();
        IdentityProvider = identityProvider;
        _mainThread = mainThread;
        _logger = logger;
        _clock = clock;
        _hasher = new PasswordHasher(Settings.PasswordIterations);
        _store = new AccountStore(Path.Combine(folder, "accounts.db"));
        _sessionFile = Path.Combine(folder, "session.json");
        Outbox = new MailOutbox(Path.Combine(folder, "outbox"));
        RestoreSession();
    }

    public AuthSettings Settings { get; }

    internal PasswordHasher Hasher => _hasher;

    public LocalIdentityProvider IdentityProvider { get; }

    public MailOutbox Outbox { get; }

    /// <summary>The signed-in account, or null. Changes on the main thread only.</summary>
    public AuthAccount? CurrentUser { get; private set; }

    /// <summary>
    /// The signed-in session's token: what the backend and the rooms service take as the caller's sign-in, in place of
    /// any shared secret. Null when signed out; it ends with the session (sign-out, deletion, a password change elsewhere).
    /// </summary>
    /// <summary>Where the links of verification and reset mails point: the backend's address with its port, once it is known.</summary>
    public Uri? LinkBase { get; set; }

    private Uri LinkAddress(string pathAndQuery) => new(LinkBase ?? Settings.BackendBaseAddress, pathAndQuery);

    public string? SignInToken => CurrentUser is null ? null : _sessionToken;

    /// <summary>The account whose live session <paramref name="token"/> is; null for an empty, unknown or ended one. Any thread.</summary>
    public AuthAccount? AccountOfSignInToken(string? token) => SessionAccount(token)?.ToAccount();

    /// <summary>Raised on the main thread after a sign-in, sign-out, deletion or change of the current account.</summary>
    public event Action<AuthAccount?>? StateChanged;

    public Task<AuthAccount> CreateUserWithEmailAndPasswordAsync(string email, string password) =>
        Answer(() => NewPasswordAccount(email, password), signIn: true);

    public Task<AuthAccount> SignInWithEmailAndPasswordAsync(string email, string password) =>
        SignInWithCredentialAsync(AuthCredential.EmailPassword(email, password));

    /// <summary>Signs in with an e-mail credential or a provider's token; a provider account seen for the first time is created.</summary>
    public Task<AuthAccount> SignInWithCredentialAsync(AuthCredential credential) => Answer(() => SignedIn(credential), signIn: true);

    /// <summary>Makes a new account without e-mail or provider and signs it in.</summary>
    public Task<AuthAccount> SignInAnonymouslyAsync() => Answer(NewAnonymousAccount, signIn: true);

    /// <summary>Confirms the current account with a fresh credential, so a password change or a deletion may follow.</summary>
    public Task<AuthAccount> ReauthenticateAsync(AuthCredential credential)
    {
        var current = CurrentUser;
        return Answer(() =>
        {
            if (current is null) throw Error(AuthErrorCode.NoSignedInUser, "No account is signed in.");
            var account = Resolve(credential, createProviderAccount: false);
            if (account.Uid != current.Uid) throw Error(AuthErrorCode.InvalidCredential, "The credential belongs to another account.");
            _logger.Info($"Account {account.Uid} re-authenticated with {credential.Provider}");
            return account;
        }, signIn: true);
    }

    public Task<AuthAccount> UpdatePasswordAsync(string newPassword)
    {
        var current = CurrentUser;
        return Answer(() =>
        {
            _logger.Redactor.AddSecret(newPassword);
            return ChangePassword(RequireRecent(current), newPassword, _sessionToken);
        }, signIn: false);
    }

    public Task<AuthAccount> UpdateDisplayNameAsync(string displayName)
    {
        var current = CurrentUser;
        return Answer(() =>
        {
            var record = (current is null ? null : _store.ByUid(current.Uid)) ?? throw Error(AuthErrorCode.NoSignedInUser, "No account is signed in.");
            var updated = record with { DisplayName = displayName };
            _store.Update(updated);
            return updated;
        }, signIn: false);
    }

    /// <summary>Deletes the current account (after a recent sign-in) and signs out.</summary>
    public Task DeleteUserAsync()
    {
        var current = CurrentUser;
        return Answer(() =>
        {
            var record = RequireRecent(current);
            _store.Delete(record.Uid);
            DeleteSessionFile();
            _logger.Info($"Account {record.Uid} deleted");
            return (AccountRecord?)null;
        }, signIn: false);
    }

    public void SignOut()
    {
        if (_sessionToken is not null) _store.RemoveSession(_sessionToken);
        DeleteSessionFile();
        var was = CurrentUser;
        CurrentUser = null;
        _lastAuthenticatedUtc = DateTime.MinValue;
        if (was is null) return;
        _logger.Info($"Account {was.Uid} signed out");
        StateChanged?.Invoke(null);
    }

    public void Dispose() => _store.Dispose();

    private AccountRecord RequireRecent(AuthAccount? current)
    {
        var record = (current is null ? null : _store.ByUid(current.Uid)) ?? throw Error(AuthErrorCode.NoSignedInUser, "No account is signed in.");
        if (_clock.UtcNow - _lastAuthenticatedUtc > Settings.RecentLoginWindow)
            throw Error(AuthErrorCode.RequiresRecentLogin, "This change needs a recent sign-in: re-authenticate first.");
        return record;
    }

    /// <summary>The account whose live session <paramref name="token"/> is; null for an empty, unknown or ended one. Any thread.</summary>
    private AccountRecord? SessionAccount(string? token) =>
        string.IsNullOrEmpty(token) ? null : _store.SessionUid(token) is { } uid ? _store.ByUid(uid) : null;

    private AccountRecord NewPasswordAccount(string email, string password)
    {
        _logger.Redactor.AddSecret(password);
        var normalized = EmailAddress.Normalize(email) ?? throw Error(AuthErrorCode.InvalidEmail, "The e-mail address is not valid.");
        CheckPasswordStrength(password);
        var account = new AccountRecord(NewUid(), normalized, null, false, _hasher.Hash(password), [AuthProviderIds.Password]);
        if (!_store.Insert(account)) throw Error(AuthErrorCode.EmailAlreadyInUse, "Another account already uses this e-mail address.");
        _logger.Info($"Account {account.Uid} created with e-mail and password");
        return account;
    }

    private AccountRecord SignedIn(AuthCredential credential)
    {
        var account = Resolve(credential, createProviderAccount: true);
        _logger.Info($"Account {account.Uid} signed in with {credential.Provider}");
        return account;
    }

    private AccountRecord NewAnonymousAccount()
    {
        var account = new AccountRecord(NewUid(), null, null, false, null, [AuthProviderIds.Anonymous]);
        if (!_store.Insert(account)) throw Error(AuthErrorCode.Unavailable, "The anonymous account could not be made.");
        _logger.Info($"Account {account.Uid} signed in anonymously");
        return account;
    }

    /// <summary>Sets the new password (adding the password provider) and ends the account's sessions but <paramref name="keptSession"/>.</summary>
    private AccountRecord ChangePassword(AccountRecord record, string newPassword, string? keptSession)
    {
        CheckPasswordStrength(newPassword);
        var providers = record.Providers.Contains(AuthProviderIds.Password) ? record.Providers : [.. record.Providers, AuthProviderIds.Password];
        var updated = record with { PasswordHash = _hasher.Hash(newPassword), Providers = providers };
        _store.Update(updated);
        _store.RemoveOtherSessions(updated.Uid, keptSession);
        _logger.Info($"Account {updated.Uid} changed its password");
        return updated;
    }

    private void CheckPasswordStrength(string password)
    {
        if (string.IsNullOrEmpty(password) || password.Length < Settings.MinimumPasswordLength)
            throw Error(AuthErrorCode.WeakPassword, $"The password needs at least {Settings.MinimumPasswordLength} characters.");
        // Half of a surrogate pair cannot be stored or typed again: the password's own message, as for a weak one.
        if (EmailAddress.HasLoneSurrogate(password))
            throw Error(AuthErrorCode.WeakPassword, "The password holds a character that is not valid text.");
    }

    private static string NewUid() => RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 28);

    private static AuthException Error(AuthErrorCode code, string message) => new(code, message);

    /// <summary>Runs account work off the main thread and answers on it; with <paramref name="signIn"/> the answer becomes the current account with a new session.</summary>
    private Task<AuthAccount> Answer(Func<AccountRecord?> work, bool signIn)
    {
        var done = new TaskCompletionSource<AuthAccount>();
        Task.Run(() =>
        {
            try
            {
                var record = work();
                string? session = null;
                if (signIn && record is not null)
                {
                    session = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
                    _logger.Redactor.AddSecret(session);
                    _store.AddSession(session, record.Uid);
                    PrivateFile.WriteAllText(_sessionFile, JsonSerializer.Serialize(new SessionData(record.Uid, session)));
                }
                _mainThread.Post(() =>
                {
                    if (record is null)
                    {
                        CurrentUser = null;
                        _sessionToken = null;
                        StateChanged?.Invoke(null);
                        done.TrySetResult(null!);
                        return;
                    }
                    var account = record.ToAccount();
                    if (signIn)
                    {
                        if (_sessionToken is not null && _sessionToken != session) _store.RemoveSession(_sessionToken);
                        _sessionToken = session;
                        _lastAuthenticatedUtc = _clock.UtcNow;
                    }
                    if (signIn || CurrentUser?.Uid == account.Uid)
                    {
                        CurrentUser = account;
                        StateChanged?.Invoke(account);
                    }
                    done.TrySetResult(account);
                });
            }
            catch (AuthException ex)
            {
                _logger.Warning($"Authentication refused: {ex.ErrorCode}");
                _mainThread.Post(() => done.TrySetException(ex));
            }
            catch (Exception ex)
            {
                _logger.Exception(ex, "Authentication failed");
                var fault = new AuthException(AuthErrorCode.Unavailable, "The account service could not answer.", ex);
                _mainThread.Post(() => done.TrySetException(fault));
            }
        });
        return done.Task;
    }

    private sealed record SessionData(string Uid, string Session);

    private void RestoreSession()
    {
        if (!File.Exists(_sessionFile)) return;
        try
        {
            var data = JsonSerializer.Deserialize<SessionData>(File.ReadAllText(_sessionFile));
            // A file edited to name another account, or without a session, is not trusted.
            if (data is not null && SessionAccount(data.Session) is { } record && record.Uid == data.Uid)
            {
                _logger.Redactor.AddSecret(data.Session);
                _sessionToken = data.Session;
                CurrentUser = record.ToAccount();
                _logger.Info($"Session of account {record.Uid} restored");
                return;
            }
        }
        catch (JsonException) { }
        _logger.Warning("The stored session is no longer valid; signed out");
        DeleteSessionFile();
    }

    private void DeleteSessionFile()
    {
        if (File.Exists(_sessionFile)) File.Delete(_sessionFile);
    }
}
