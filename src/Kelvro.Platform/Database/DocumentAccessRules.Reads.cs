namespace Kelvro.Platform.Database;

public partial class DocumentAccessRules
{
    /// <summary>A user's public part (user name, avatar), copied by the backend: <c>PublicUsers/{uid}</c>.</summary>
    public const string PublicUsersCollection = "PublicUsers";

    /// <summary>Each user's own referral code, kept by the backend: <c>ReferralCodes/{ReservationId(code)}</c> = {"uid"}.</summary>
    public const string ReferralCodesCollection = "ReferralCodes";

    /// <summary>
    /// Null when <paramref name="caller"/> may read the document at <paramref name="path"/>: a user's document and
    /// everything under it only by that user; everything else by anyone (a reservation shows only that it exists).
    /// </summary>
    public virtual string? CheckRead(DatabaseCaller caller, string path)
    {
        if (caller.IsUnrestricted) return null;
        var s = path.Split('/');
        return s[0] == "Users" && (caller.Uid is not { } uid || s.Length < 2 || s[1] != uid) ? "another user's data" : null;
    }

    /// <summary>
    /// Null when <paramref name="caller"/> may query the collection: never <c>Users</c> itself, another user's
    /// collections, or the reservations and referral codes, which are looked up one by one.
    /// </summary>
    public virtual string? CheckQuery(DatabaseCaller caller, string collectionPath)
    {
        if (caller.IsUnrestricted) return null;
        var s = collectionPath.Split('/');
        if (s[0] == "Users")
            return s.Length > 1 && caller.Uid is { } uid && s[1] == uid ? null : "user documents are read by their owner only";
        return s.Length == 1 && s[0] is UserNamesCollection or UserEmailsCollection or ReferralCodesCollection
            ? "reservations are looked up one by one" : null;
    }

    /// <summary>
    /// The document as <paramref name="caller"/> sees it: a name or e-mail reservation held by someone else shows no
    /// fields, so a lookup learns only that it is taken.
    /// </summary>
    public virtual StoredDocument? Visible(DatabaseCaller caller, StoredDocument? document)
    {
        if (document is null || caller.IsUnrestricted) return document;
        var s = document.Path.Split('/');
        if (s.Length == 2 && s[0] is UserNamesCollection or UserEmailsCollection && !Is(document.Fields, "uid", caller.Uid ?? ""))
            return document with { Fields = new Dictionary<string, object?>() };
        return document;
    }
}
