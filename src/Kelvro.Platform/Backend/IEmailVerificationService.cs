namespace Kelvro.Platform.Backend;

/// <summary>What the backend's e-mail verification link needs of the authentication service.</summary>
public interface IEmailVerificationService
{
    /// <summary>True when the token was valid and the address is now verified.</summary>
    Task<bool> ConfirmEmailVerificationAsync(string token);
}
