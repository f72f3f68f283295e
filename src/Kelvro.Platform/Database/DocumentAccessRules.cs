using Kelvro.Engine.Timing;

namespace Kelvro.Platform.Database;

/// <summary>
/// What a signed-in client may write; the backend's identity is never checked. Each write is judged on its own
/// (<see cref="CheckWrite"/>), then the commit as a whole, against the store as it stands inside the commit's write
/// lock (<see cref="CheckCommit"/>), so two clients racing cannot both pass a rule that only one may pass. A client
/// writes under <c>Users/{own uid}</c> (never the fields the backend recounts), its user name's and e-mail's
/// reservations, and only these records elsewhere, as the app writes them on the user's behalf:
/// <list type="bullet">
/// <item><c>Events/{e}/Participants/{own uid}</c> (joining; "userId", when present, is the caller);</item>
/// <item>a find: one free token of <c>Events/{e}/Locations/{l}/CollectibleItems</c> taken, with its new history entry,
/// the event's new <c>CollectedItems</c> record and the user's own copy, within the day's allowance and the
/// per-location limit;</item>
/// <item>an update of only "dailyStatisticsTrigger" on an existing document under <c>Events</c> (asking for a recount);</item>
/// <item>a new document under <c>AppFeedbacks/{own uid}/feedbacks</c>;</item>
/// <item>an update of an existing <c>AppReferralCodes/{code}</c> that changes only "status" to false, "updateDate"
/// and "usedBy" = the caller (using a shared code at sign-up).</item>
/// </list>
/// Content (<c>TimePortals</c>, <c>Characters</c>, …) and settings (<c>AppSettings</c>) stay read-only.
/// </summary>
public partial class DocumentAccessRules
{
    /// <summary>How far a find's own time may lie from the store's clock.</summary>
    public static readonly TimeSpan ClockTolerance = TimeSpan.FromMinutes(10);

    private readonly IClock _clock;

    public DocumentAccessRules(IClock? clock = null) => _clock = clock ?? new SystemClock();

    /// <summary>The rules on the system clock.</summary>
    public static DocumentAccessRules Default { get; } = new();

    private DateTime UtcNow => _clock.UtcNow;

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
                return s[1] != uid ? "another user's data" : CheckOwnUserWrite(s, before, after);
            case UserNamesCollection:
            case UserEmailsCollection:
                return CheckReservationWrite(uid, s, before, after);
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

    /// <summary>
    /// Null when the commit as a whole may stand: the rules that look at more than one document (a find and its
    /// limits, a user name or e-mail and its reservation, a day statistic and the finds it counts).
    /// </summary>
    public virtual string? CheckCommit(DatabaseCaller caller, RuleState state)
    {
        if (caller.IsUnrestricted) return null;
        if (caller.Uid is not string uid) return "no account is signed in";
        return CheckFinds(uid, state) ?? CheckReservations(caller, uid, state) ?? CheckStatistics(uid, state);
    }

    private static string? CheckEventWrite(string uid, string[] s, IReadOnlyDictionary<string, object?>? before,
        IReadOnlyDictionary<string, object?>? after)
    {
        string collection = s[^2];
        if (s.Length == 4 && collection == "Participants")
            return s[3] == uid && after is not null && (!after.ContainsKey("userId") || Is(after, "userId", uid))
                ? null : "a participant record is only the caller's own";
        if (s.Length == 4 && collection == "CollectedItems")
            return before is null && after is not null && Is(after, "userId", uid) ? null : "a collected item is only added, naming its finder";
        if (collection == "CollectibleItemHistory")
            return before is null && after is not null && Is(after, "foundBy", uid) ? null : "a history entry is only added, naming its finder";
        if (collection == "CollectibleItems")
        {
            if (after is not null)
                return (IsFreeToken(before) || Is(before, "foundBy", uid)) && Is(after, "foundBy", uid) && Is(after, "status", false)
                    ? null : "a token is only marked found by its finder";
            return before is null || Is(before, "foundBy", uid) && Is(before, "status", false)
                ? null : "a token is only removed once its finder marked it found";
        }
        if (before is not null && after is not null && OnlyChanged(before, after, "dailyStatisticsTrigger") &&
            DocumentValues.KindOf(after.GetValueOrDefault("dailyStatisticsTrigger")) == DocumentValueKind.Boolean)
            return null;
        return "event data is the backend's";
    }

    /// <summary>A token still to be found: stored, and not marked found ("status" false); one without a status is free.</summary>
    private static bool IsFreeToken(IReadOnlyDictionary<string, object?>? token) => token is not null && !Is(token, "status", false);

    private static bool Is(IReadOnlyDictionary<string, object?>? fields, string field, object expected) =>
        fields is not null && fields.TryGetValue(field, out var value) && DocumentValues.ValueEquals(value, expected) &&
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

    private static object? Field(IReadOnlyDictionary<string, object?>? fields, string path)
    {
        object? current = fields;
        foreach (var part in path.Split('.'))
        {
            if (current is not IReadOnlyDictionary<string, object?> map || !map.TryGetValue(part, out current)) return null;
        }
        return current;
    }

    private static long Integer(IReadOnlyDictionary<string, object?>? fields, string path) =>
        Field(fields, path) switch { long l => l, double d when !double.IsNaN(d) => (long)Math.Clamp(d, long.MinValue, long.MaxValue), _ => 0 };

    private static string Text(IReadOnlyDictionary<string, object?>? fields, string path) => Field(fields, path) as string ?? "";

    private static DateTime? Time(IReadOnlyDictionary<string, object?>? fields, string path) =>
        Field(fields, path) is Timestamp t ? t.ToDateTime() : null;
}
