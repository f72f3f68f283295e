namespace Kelvro.App.Account;

/// <summary>An Apple-ID credential: the user id, the identity token and authorization code, and the e-mail and name sent at the first authorization.</summary>
public sealed record AppleIdCredential(string User, string IdToken, string? AuthorizationCode, string? Email, string? FullName)
{
    public override string ToString() => "Apple-ID credential of " + User;
}
