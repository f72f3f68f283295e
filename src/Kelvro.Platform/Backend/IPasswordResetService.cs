namespace Kelvro.Platform.Backend;

/// <summary>What the backend's password-reset endpoint needs of the authentication service.</summary>
public interface IPasswordResetService
{
    /// <summary>Sends a reset mail to the outbox when the address has an account; completes quietly otherwise.</summary>
    Task SendPasswordResetEmailAsync(string email, string lang);
}
