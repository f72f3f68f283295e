namespace Kelvro.Platform.Auth;

/// <summary>What a provider answers about the app's access for one of its users.</summary>
public enum IdentityCredentialState
{
    Authorized,
    Revoked,
    NotFound,
}
