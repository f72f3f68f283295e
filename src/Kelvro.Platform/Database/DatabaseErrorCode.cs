namespace Kelvro.Platform.Database;

/// <summary>Why a database operation failed. Screens and services branch on these, never on message text.</summary>
public enum DatabaseErrorCode
{
    Unknown,
    Cancelled,
    InvalidArgument,
    NotFound,
    AlreadyExists,
    PermissionDenied,
    FailedPrecondition,
    Aborted,
    Unavailable,
    DeadlineExceeded,
    Internal,
}
