namespace Kelvro.Platform.Auth;

/// <summary>Why an authentication operation failed; screens branch on these (and on the different-credentials sentence).</summary>
public enum AuthErrorCode
{
    Unknown,
    InvalidEmail,
    WeakPassword,
    EmailAlreadyInUse,
    UserNotFound,
    WrongPassword,
    AccountExistsWithDifferentCredential,
    InvalidCredential,
    ExpiredCredential,
    RequiresRecentLogin,
    NoSignedInUser,
    InvalidActionCode,
    Cancelled,
    Unavailable,
}
