namespace Kelvro.Platform.Auth;

/// <summary>
/// The account service as the app sees it: the embedded <see cref="LocalAuth"/>, or the shared server's accounts
/// through <see cref="Remote.RemoteAuth"/>. Tasks answer on the main thread and fail with <see cref="AuthException"/>.
/// </summary>
public interface IAuthService : IDisposable
{
    AuthSettings Settings { get; }

    /// <summary>The simulated Google, Facebook and Apple accounts of this machine (the account chooser).</summary>
    LocalIdentityProvider IdentityProvider { get; }

    /// <summary>The signed-in account, or null. Changes on the main thread only.</summary>
    AuthAccount? CurrentUser { get; }

    /// <summary>The signed-in account's session token, which calls to the backend and the rooms service carry; null when signed out.</summary>
    string? SignInToken { get; }

    /// <summary>Raised on the main thread after a sign-in, sign-out, deletion or change of the current account.</summary>
    event Action<AuthAccount?>? StateChanged;

    Task<AuthAccount> CreateUserWithEmailAndPasswordAsync(string email, string password);

    Task<AuthAccount> SignInWithEmailAndPasswordAsync(string email, string password);

    Task<AuthAccount> SignInWithCredentialAsync(AuthCredential credential);

    Task<AuthAccount> SignInAnonymouslyAsync();

    Task<AuthAccount> ReauthenticateAsync(AuthCredential credential);

    Task<AuthAccount> UpdatePasswordAsync(string newPassword);

    Task<AuthAccount> UpdateDisplayNameAsync(string displayName);

    Task DeleteUserAsync();

    void SignOut();
}
