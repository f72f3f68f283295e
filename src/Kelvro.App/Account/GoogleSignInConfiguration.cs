namespace Kelvro.App.Account;

/// <summary>What the Google sign-in asks for: the e-mail, an identity token and a server authorization code, for a web client id.</summary>
public sealed record GoogleSignInConfiguration
{
    public bool RequestEmail { get; init; }
    public bool RequestIdToken { get; init; }
    public bool RequestAuthCode { get; init; }
    public string WebClientId { get; init; } = string.Empty;
}
