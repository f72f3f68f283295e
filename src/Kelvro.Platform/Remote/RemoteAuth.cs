/*
 * Carries out the app's account operations as calls to the shared server. SignIn and Change wrap
 * CallAsync in Answer, which runs the call on a pool thread and then posts a finishing step to the
 * main thread, where CurrentUser changes and StateChanged is raised. RestoreAsync stands apart: it
 * sets the token and account itself, without Answer and without raising StateChanged. SignOut
 * clears the local state first and tells the server afterwards.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Threading;
using Kelvro.Platform.Auth;

namespace Kelvro.Platform.Remote;

/// <summary>
/// The shared server's account service, as the app's <see cref="IAuthService"/>: every operation is a call to the
/// server's /account/ endpoints; a sign-in's session token is kept in a file only the user can read and carried by
/// every later call (<see cref="SignInToken"/>). Tasks answer on the main thread and fail with <see cref="AuthException"/>.
/// </summary>
public sealed class RemoteAuth : IAuthService
{
    private readonly RemoteEndpoint _endpoint;
    private readonly IMainThread _mainThread;
    private readonly Logger _logger;
    private readonly string _sessionFile;
    /// <summary>
    /// Volatile because SignInToken may be read on another thread than the one that signs in or
    /// out.
    /// </summary>
    private volatile string? _token;

    /// <param name="folder">Where the session is kept ("auth-remote" under the data folder).</param>
    public RemoteAuth(RemoteEndpoint endpoint, string folder, LocalIdentityProvider identityProvider, IMainThread mainThread, Logger logger, AuthSettings? settings = null)
    {
        _endpoint = endpoint;
        _mainThread = mainThread;
        _logger = logger;
        IdentityProvider = identityProvider;
        Settings = settings ?? new AuthSettings();
        _sessionFile = Path.Combine(folder, "session.json");
    }

    public AuthSettings Settings { get; }

    public LocalIdentityProvider IdentityProvider { get; }

    public AuthAccount? CurrentUser { get; private set; }

    public event Action<AuthAccount?>? StateChanged;

    /// <summary>The session token of the signed-in account, or null. Read from any thread.</summary>
    public string? SignInToken => _token;

    /// <summary>
    /// The account is stored beside the token so that RestoreAsync has one to show when the server
    /// cannot be reached.
    /// </summary>
    private sealed record SessionData(string Token, AuthAccount Account);

    /// <summary>
    /// Takes up the session kept from the last run when the server still knows it. When the server cannot be reached
    /// the kept account stays signed in (its calls fail until the server is back); a session the server ended is dropped.
    /// </summary>
    public async Task RestoreAsync()
    {
        if (!File.Exists(_sessionFile)) return;
        SessionData? data = null;
        try { data = JsonSerializer.Deserialize<SessionData>(await File.ReadAllTextAsync(_sessionFile).ConfigureAwait(false), StoreWire.Json); }
        catch (JsonException) { }
        // Broken JSON and the text "null" both arrive here; the file is deleted so the next start
        // does not meet it again.
        if (data is null)
        {
            File.Delete(_sessionFile);
            return;
        }
        _logger.Redactor.AddSecret(data.Token);
        // Set before the call, because "me" answers for the session whose token the request
        // carries.
        _token = data.Token;
        try
        {
            var account = await CallAsync<AuthAccount>(HttpMethod.Get, "me", null).ConfigureAwait(false);
            CurrentUser = account;
            _logger.Info($"Session of account {account.Uid} restored from the shared server");
        }
        catch (AuthException ex) when (ex.ErrorCode == AuthErrorCode.Unavailable)
        {
            // CallAsync also reports Unavailable for an error answer it cannot interpret, so such
            // an answer keeps the session too.
            CurrentUser = data.Account;
            _logger.Warning("The shared server is unreachable; the kept session stays signed in");
        }
        catch (AuthException)
        {
            // Any other refusal, such as NoSignedInUser, drops the token and its file. CurrentUser
            // has not been set by this method yet.
            _token = null;
            File.Delete(_sessionFile);
            _logger.Warning("The stored session is no longer valid; signed out");
        }
    }

    public Task<AuthAccount> CreateUserWithEmailAndPasswordAsync(string email, string password)
    {
        // The password goes to the redactor before the request starts, ahead of any log line about
        // it.
        _logger.Redactor.AddSecret(password);
        return SignIn("sign-up", new AccountEndpoints.PasswordBody(email, password));
    }

    public Task<AuthAccount> SignInWithEmailAndPasswordAsync(string email, string password) =>
        SignInWithCredentialAsync(AuthCredential.EmailPassword(email, password));

    public Task<AuthAccount> SignInWithCredentialAsync(AuthCredential credential)
    {
        if (credential.Password is { } password) _logger.Redactor.AddSecret(password);
        return SignIn("sign-in", AccountEndpoints.From(credential));
    }

    public Task<AuthAccount> SignInAnonymouslyAsync() => SignIn("anonymous", null);

    public Task<AuthAccount> ReauthenticateAsync(AuthCredential credential)
    {
        // Returned as a failed task, not thrown, so the caller meets it on awaiting, like a
        // refusal by the server.
        if (CurrentUser is null) return Task.FromException<AuthAccount>(new AuthException(AuthErrorCode.NoSignedInUser, "No account is signed in."));
        // The server answers with a session, so SignIn replaces the kept token and raises
        // StateChanged as for a fresh sign-in.
        return SignIn("reauthenticate", AccountEndpoints.From(credential));
    }

    public Task<AuthAccount> UpdatePasswordAsync(string newPassword)
    {
        _logger.Redactor.AddSecret(newPassword);
        return Change("password", new AccountEndpoints.TextBody(newPassword));
    }

    public Task<AuthAccount> UpdateDisplayNameAsync(string displayName) => Change("display-name", new AccountEndpoints.TextBody(displayName));

    /// <summary>
    /// The bool only gives Answer a result type. Local state is cleared after the server has
    /// agreed, so a refused deletion leaves the account signed in.
    /// </summary>
    public Task DeleteUserAsync() => Answer<bool>(async () =>
    {
        await CallAsync<object>(HttpMethod.Post, "delete", null).ConfigureAwait(false);
        return () =>
        {
            // Read before Clear, which sets CurrentUser to null.
            var uid = CurrentUser?.Uid;
            Clear();
            _logger.Info($"Account {uid} deleted");
            StateChanged?.Invoke(null);
            return true;
        };
    });

    public void SignOut()
    {
        // Both are copied before Clear wipes them: the token to end the server's session, the
        // account for the log. The remote call is not awaited, so signing out also works offline,
        // and StateChanged is raised only if an account was signed in.
        var token = _token;
        var was = CurrentUser;
        Clear();
        if (token is not null) _ = EndRemoteSessionAsync(token);
        if (was is null) return;
        _logger.Info($"Account {was.Uid} signed out");
        StateChanged?.Invoke(null);
    }

    private async Task EndRemoteSessionAsync(string token)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_endpoint.Current, AccountEndpoints.Root + "sign-out"));
            // Uses the copy passed in, since the token field is already null by now.
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var _ = await http.SendAsync(request).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException)
        {
            _logger.Warning($"The shared server did not hear the sign-out: {ex.Message}");
        }
    }

    public void Dispose() { }

    private void Clear()
    {
        _token = null;
        CurrentUser = null;
        if (File.Exists(_sessionFile)) File.Delete(_sessionFile);
    }

    private Task<AuthAccount> SignIn(string route, object? body) => Answer<AuthAccount>(async () =>
    {
        var session = await CallAsync<AuthSession>(HttpMethod.Post, route, body).ConfigureAwait(false);
        _logger.Redactor.AddSecret(session.Token);
        // The file is written on the pool thread; the token and account in memory change only in
        // the finishing step below.
        PrivateFile.WriteAllText(_sessionFile, JsonSerializer.Serialize(new SessionData(session.Token, session.Account), StoreWire.Json));
        return () =>
        {
            _token = session.Token;
            CurrentUser = session.Account;
            _logger.Info($"Account {session.Account.Uid} signed in on the shared server");
            StateChanged?.Invoke(session.Account);
            return session.Account;
        };
    });

    private Task<AuthAccount> Change(string route, object body) => Answer<AuthAccount>(async () =>
    {
        var account = await CallAsync<AuthAccount>(HttpMethod.Post, route, body).ConfigureAwait(false);
        return () =>
        {
            // The user may have signed out or switched while the call ran. If A's new name arrives
            // after B signed in, the caller still gets A's account, but CurrentUser stays B and no
            // event is raised.
            if (CurrentUser?.Uid == account.Uid)
            {
                CurrentUser = account;
                StateChanged?.Invoke(account);
            }
            return account;
        };
    });

    /// <summary>Runs the call off the main thread, then its ending (state changes) on it.</summary>
    private Task<T> Answer<T>(Func<Task<Func<T>>> call)
    {
        var done = new TaskCompletionSource<T>();
        Task.Run(async () =>
        {
            try
            {
                var finish = await call().ConfigureAwait(false);
                // The finishing step runs before the result is set, so whoever awaits the task
                // finds CurrentUser updated and StateChanged already raised.
                _mainThread.Post(() => done.TrySetResult(finish()));
            }
            catch (AuthException ex)
            {
                _logger.Warning($"Authentication refused: {ex.ErrorCode}");
                _mainThread.Post(() => done.TrySetException(ex));
            }
        });
        return done.Task;
    }

    private async Task<T> CallAsync<T>(HttpMethod method, string route, object? body)
    {
        HttpResponseMessage response;
        try
        {
            // A POST without a body sends an empty JSON object, a GET sends none. Only GET is
            // declared idempotent, as the POST routes can change state, for example by creating an
            // account.
            response = await _endpoint.SendAsync(method, AccountEndpoints.Root + route, body ?? (method == HttpMethod.Post ? new { } : null),
                idempotent: method == HttpMethod.Get, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException)
        {
            throw new AuthException(AuthErrorCode.Unavailable, "The account service could not be reached.", ex);
        }
        using (response)
        {
            if (response.IsSuccessStatusCode)
            {
                // For a 204 the default is returned, null for reference types; "delete" relies on
                // this and ignores the value.
                if (response.StatusCode == System.Net.HttpStatusCode.NoContent) return default!;
                return await response.Content.ReadFromJsonAsync<T>(StoreWire.Json).ConfigureAwait(false)
                    ?? throw new AuthException(AuthErrorCode.Unavailable, "The account service answered nothing.");
            }
            AccountEndpoints.ErrorBody? error = null;
            try { error = await response.Content.ReadFromJsonAsync<AccountEndpoints.ErrorBody>(StoreWire.Json).ConfigureAwait(false); }
            catch (Exception ex) when (ex is JsonException or NotSupportedException) { }
            // A body with code "NoSignedInUser" gives that error with the server's message. A 502
            // with an HTML page yields no ErrorBody, so it becomes Unavailable with "The account
            // service answered 502."
            var code = error is not null && Enum.TryParse<AuthErrorCode>(error.Code, out var parsed) ? parsed : AuthErrorCode.Unavailable;
            throw new AuthException(code, error?.Message ?? $"The account service answered {(int)response.StatusCode}.");
        }
    }
}
