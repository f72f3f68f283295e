namespace Kelvro.Platform.Auth;

/// <summary>
/// What a sign-in presents: an e-mail and password, or a provider's token (Google identity token, Facebook access
/// token, Apple identity token with the raw nonce and authorization code). Its text form hides every secret.
/// </summary>
public sealed class AuthCredential
{
    private AuthCredential(string provider, string? email, string? password, string? token, string? rawNonce, string? authorizationCode)
    {
        Provider = provider;
        Email = email;
        Password = password;
        Token = token;
        RawNonce = rawNonce;
        AuthorizationCode = authorizationCode;
    }

    public string Provider { get; }

    public string? Email { get; }

    internal string? Password { get; }

    internal string? Token { get; }

    internal string? RawNonce { get; }

    internal string? AuthorizationCode { get; }

    public static AuthCredential EmailPassword(string email, string password) =>
        new(AuthProviderIds.Password, email, password, null, null, null);

    public static AuthCredential Google(string idToken) => new(AuthProviderIds.Google, null, null, idToken, null, null);

    public static AuthCredential Facebook(string accessToken) => new(AuthProviderIds.Facebook, null, null, accessToken, null, null);

    public static AuthCredential Apple(string idToken, string rawNonce, string? authorizationCode) =>
        new(AuthProviderIds.Apple, null, null, idToken, rawNonce, authorizationCode);

    public override string ToString() => $"credential of {Provider}";
}
