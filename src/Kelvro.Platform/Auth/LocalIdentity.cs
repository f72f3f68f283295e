namespace Kelvro.Platform.Auth;

/// <summary>
/// A person known to the local identity provider: the account the chooser offers for one provider. A revoked person
/// (the user withdrew the app's access at the provider) is offered no more and signs in by no quick login.
/// </summary>
public sealed record LocalIdentity(IdentityProviderKind Provider, string Subject, string Email, string DisplayName, bool Revoked = false);
