using Kelvro.Platform.Auth;

namespace Kelvro.Platform.Backend;

/// <summary>Who a caller's sign-in token names: the account of a live session, or null.</summary>
public interface ISignInTokens
{
    AuthAccount? AccountOf(string? token);
}
