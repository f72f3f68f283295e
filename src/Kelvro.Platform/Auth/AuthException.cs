namespace Kelvro.Platform.Auth;

/// <summary>The fault of a failed authentication task. Its message never holds a password or token.</summary>
public sealed class AuthException : Exception
{
    /// <summary>The sentence the sign-in screen looks for to tell the user to use the method they signed up with.</summary>
    public const string DifferentCredentialsMessage =
        "An account already exists with the same email address but different sign-in credentials.";

    public AuthException(AuthErrorCode code, string message, Exception? inner = null) : base(message, inner) => ErrorCode = code;

    public AuthErrorCode ErrorCode { get; }

    public override string ToString() => $"{ErrorCode}: {Message}";
}
