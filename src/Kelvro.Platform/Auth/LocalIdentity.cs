namespace Kelvro.Platform.Auth;

/// <summary>A person known to the local identity provider: the account the chooser offers for one provider.</summary>
public sealed record LocalIdentity(IdentityProviderKind Provider, string Subject, string Email, string DisplayName);
