namespace Kelvro.Platform.Auth;

/// <summary>
/// What a provider's sign-in answers: a signed identity token (Google, Apple), a signed access token (Facebook) and,
/// for Apple, an authorization code. All are secrets: registered with the log's redactor when made.
/// </summary>
public sealed record IdentityProviderResult(LocalIdentity Identity, string IdToken, string AccessToken, string? AuthorizationCode)
{
    public override string ToString() => $"identity {Identity.Provider} {Identity.Subject}";
}
