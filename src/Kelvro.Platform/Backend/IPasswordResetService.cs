namespace Kelvro.Platform.Backend;

/// <summary>What the backend's password-reset endpoint and page need of the authentication service.</summary>
public interface IPasswordResetService
{
    /// <summary>Sends a reset mail to the outbox when the address has an account; completes quietly otherwise.</summary>
    Task SendPasswordResetEmailAsync(string email, string lang);

    /// <summary>Sets the new password with a reset mail's token; false for an unknown, used or expired token or a refused password.</summary>
    Task<bool> ConfirmPasswordResetAsync(string token, string newPassword);
}
