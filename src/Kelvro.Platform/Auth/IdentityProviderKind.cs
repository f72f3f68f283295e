/*
 * Names the sign-in providers, by which LocalAuth picks issuer and audience.
 */
namespace Kelvro.Platform.Auth;

public enum IdentityProviderKind
{
    Google,
    Facebook,
    Apple,
}
