namespace Kelvro.Platform.Database;

/// <summary>
/// What a client (not the backend) may write. Reads are open: sign-up checks that a user name and an e-mail are
/// free and looks up referral codes across <c>Users</c> before any account exists.
/// </summary>
public class DocumentAccessRules
{
    /// <summary>Null when <paramref name="caller"/> may turn <paramref name="before"/> into <paramref name="after"/>
    /// (null: absent or deleted) at <paramref name="path"/>; otherwise the reason it may not.</summary>
    public virtual string? CheckWrite(DatabaseCaller caller, string path, IReadOnlyDictionary<string, object?>? before,
        IReadOnlyDictionary<string, object?>? after) => null;
}
