namespace Kelvro.Platform.Auth;

/// <summary>The ids under which sign-in methods are linked to an account, in <see cref="AuthAccount.Providers"/>.</summary>
public static class AuthProviderIds
{
    public const string Password = "password";
    public const string Google = "google.com";
    public const string Facebook = "facebook.com";
    public const string Apple = "apple.com";

    /// <summary>An account without e-mail or provider, made by an anonymous sign-in.</summary>
    public const string Anonymous = "anonymous";
}
