namespace Kelvro.Platform.Database;

/// <summary>The fault of a failed database task. Never thrown at a caller's frame: it ends the operation's task.</summary>
public sealed class DatabaseException : Exception
{
    public DatabaseException(DatabaseErrorCode code, string message, Exception? inner = null)
        : base(message, inner) => ErrorCode = code;

    public DatabaseErrorCode ErrorCode { get; }

    /// <summary>The code in the lower-case, dashed form used in logs ("not-found", "permission-denied").</summary>
    public string CodeName => CodeNameOf(ErrorCode);

    public override string ToString() => $"{CodeName}: {Message}";

    public static string CodeNameOf(DatabaseErrorCode code) => code switch
    {
        DatabaseErrorCode.Cancelled => "cancelled",
        DatabaseErrorCode.InvalidArgument => "invalid-argument",
        DatabaseErrorCode.NotFound => "not-found",
        DatabaseErrorCode.AlreadyExists => "already-exists",
        DatabaseErrorCode.PermissionDenied => "permission-denied",
        DatabaseErrorCode.FailedPrecondition => "failed-precondition",
        DatabaseErrorCode.Aborted => "aborted",
        DatabaseErrorCode.Unavailable => "unavailable",
        DatabaseErrorCode.DeadlineExceeded => "deadline-exceeded",
        DatabaseErrorCode.Internal => "internal",
        _ => "unknown",
    };
}
