namespace Kelvro.Platform.Database;

/// <summary>
/// What a signed-in client may write; the backend's identity is never checked. Reads are open: sign-up checks that
/// a user name and an e-mail are free, and looks up referral codes, across <c>Users</c> before any account exists.
/// A client writes anything under <c>Users/{own uid}</c>, and only these records elsewhere, as the app writes them
/// on the user's behalf:
/// <list type="bullet">
/// <item><c>Events/{e}/Participants/{own uid}</c> (joining; "userId", when present, is the caller);</item>
/// <item><c>Events/{e}/CollectedItems/{t}</c> with "userId" the caller (a find);</item>
/// <item><c>Events/…/CollectibleItemHistory/{t}</c> with "foundBy" the caller, and <c>Events/…/CollectibleItems/{t}</c>
/// set to "status" false with "foundBy" the caller, or deleted once so marked (a find batch);</item>
/// <item>an update of only "dailyStatisticsTrigger" on an existing document under <c>Events</c> (asking for a recount);</item>
/// <item>a new document under <c>AppFeedbacks/{own uid}/feedbacks</c>;</item>
/// <item>an update of an existing <c>AppReferralCodes/{code}</c> that changes only "status" to false, "updateDate"
/// and "usedBy" = the caller (using a shared code at sign-up).</item>
/// </list>
/// Content (<c>TimePortals</c>, <c>Characters</c>, …) and settings (<c>AppSettings</c>) stay read-only.
/// </summary>
public class DocumentAccessRules
{
    public static DocumentAccessRules Default { get; } = new();

    /// <summary>Null when <paramref name="caller"/> may turn <paramref name="before"/> into <paramref name="after"/>
    /// (null: absent or deleted) at <paramref name="path"/>; otherwise the reason it may not.</summary>
    public virtual string? CheckWrite(DatabaseCaller caller, string path, IReadOnlyDictionary<string, object?>? before,
        IReadOnlyDictionary<string, object?>? after)
    {
        if (caller.IsUnrestricted) return null;
        if (caller.Uid is not string uid) return "no account is signed in";
        var s = path.Split('/');
        switch (s[0])
        {
            case "Users":
                return s[1] == uid ? null : "another user's data";
            case "Events":
                return CheckEventWrite(uid, s, before, after);
            case "AppFeedbacks":
                return s.Length == 4 && s[1] == uid && s[2] == "feedbacks" && before is null && after is not null
                    ? null : "feedback is only added, under the sender's own id";
            case "AppReferralCodes":
                return s.Length == 2 && before is not null && after is not null &&
                       OnlyChanged(before, after, "status", "updateDate", "usedBy") &&
                       Is(after, "status", false) && Is(after, "usedBy", uid)
                    ? null : "a referral code is only marked used by the caller";
            default:
                return "content and settings are read-only";
        }
    }

    private static string? CheckEventWrite(string uid, string[] s, IReadOnlyDictionary<string, object?>? before,
        IReadOnlyDictionary<string, object?>? after)
    {
        string collection = s[^2];
        if (s.Length == 4 && collection == "Participants")
            return s[3] == uid && after is not null && (!after.ContainsKey("userId") || Is(after, "userId", uid))
                ? null : "a participant record is only the caller's own";
        if (s.Length == 4 && collection == "CollectedItems")
            return after is not null && Is(after, "userId", uid) ? null : "a collected item names its finder";
        if (collection == "CollectibleItemHistory")
            return after is not null && Is(after, "foundBy", uid) ? null : "a history entry names its finder";
        if (collection == "CollectibleItems")
        {
            if (after is not null)
                return Is(after, "foundBy", uid) && Is(after, "status", false) ? null : "a token is only marked found by its finder";
            return before is null || Is(before, "foundBy", uid) && Is(before, "status", false)
                ? null : "a token is only removed once its finder marked it found";
        }
        if (before is not null && after is not null && OnlyChanged(before, after, "dailyStatisticsTrigger") &&
            DocumentValues.KindOf(after.GetValueOrDefault("dailyStatisticsTrigger")) == DocumentValueKind.Boolean)
            return null;
        return "event data is the backend's";
    }

    private static bool Is(IReadOnlyDictionary<string, object?> fields, string field, object expected) =>
        fields.TryGetValue(field, out var value) && DocumentValues.ValueEquals(value, expected) &&
        DocumentValues.KindOf(value) == DocumentValues.KindOf(expected);

    private static bool OnlyChanged(IReadOnlyDictionary<string, object?> before, IReadOnlyDictionary<string, object?> after, params string[] allowed)
    {
        foreach (var key in before.Keys.Union(after.Keys))
        {
            if (allowed.Contains(key)) continue;
            bool had = before.TryGetValue(key, out var old), has = after.TryGetValue(key, out var now);
            if (had != has || had && DocumentValues.Compare(old, now) != 0) return false;
        }
        return true;
    }
}
