using System.Text;

namespace Kelvro.Platform.Database;

public partial class DocumentAccessRules
{
    /// <summary>One document per user name in use, <c>UserNames/{ReservationId(name)}</c> = {"uid"}.</summary>
    public const string UserNamesCollection = "UserNames";

    /// <summary>One document per e-mail address in use, <c>UserEmails/{ReservationId(e-mail)}</c> = {"uid"}.</summary>
    public const string UserEmailsCollection = "UserEmails";

    /// <summary>
    /// The fields of <c>Users/{uid}</c> the backend recounts, with the value a new user document may hold; a client
    /// never changes them.
    /// </summary>
    private static readonly string[] RecountedUserFields =
        ["orvelCoins", "activities", "activitySummaries", "percent", "formattedPercent", "rewardCount", "remainingCount", "userLevel"];

    private static readonly string[] RecountedReferralFields = ["referralId", "referredUserIds"];

    /// <summary>
    /// The reservation document id of a user name or an e-mail address: the text itself with every character that
    /// cannot stand in an id ("/", ".", "%" and controls) written %XX, so two texts never share an id.
    /// </summary>
    public static string ReservationId(string value)
    {
        var id = new StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (c is '/' or '.' or '%' || char.IsControl(c)) id.Append('%').Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            else id.Append(c);
        }
        return id.Length == 0 ? "%" : id.ToString();
    }

    /// <summary>The reservation path of an e-mail address; addresses compare without case.</summary>
    public static string EmailReservationPath(string email) => UserEmailsCollection + "/" + ReservationId(email.Trim().ToLowerInvariant());

    /// <summary>The reservation path of a user name.</summary>
    public static string NameReservationPath(string username) => UserNamesCollection + "/" + ReservationId(username);

    private static string? CheckOwnUserWrite(string[] s, IReadOnlyDictionary<string, object?>? before, IReadOnlyDictionary<string, object?>? after)
    {
        if (s.Length == 2 && after is not null)
        {
            foreach (var field in RecountedUserFields)
            {
                object? old = Field(before, field), now = Field(after, field);
                if (DocumentValues.Compare(old, now) != 0 && !(IsFresh(field, old) && IsFresh(field, now)))
                    return $"\"{field}\" is the backend's";
            }
            foreach (var field in RecountedReferralFields)
            {
                var path = "referral." + field;
                var old = Field(before, path);
                var now = Field(after, path);
                if (DocumentValues.Compare(old, now) != 0 && !(old is null && IsFresh(now)))
                    return $"\"{path}\" is the backend's";
            }
        }
        if (s.Length == 6 && s[2] == "Events" && s[4] == "CollectedItems" && before is not null && after is not null)
            return "a find is never changed";
        return null;
    }

    // A new user's starting value: absent, zero, empty; level 1 (or none) without progress.
    private static bool IsFresh(string field, object? value) =>
        field == "userLevel" && value is IReadOnlyDictionary<string, object?> level
            ? Integer(level, "userLevel") <= 1 && Field(level, "currentProgress") is null or 0L or 0.0 &&
              level.Keys.All(k => k is "userLevel" or "currentProgress")
            : IsFresh(value);

    private static bool IsFresh(object? value) => value switch
    {
        null => true,
        long l => l == 0,
        double d => d == 0,
        string t => t.Length == 0,
        List<object?> list => list.Count == 0,
        IReadOnlyDictionary<string, object?> map => map.Count == 0,
        _ => false,
    };

    private static string? CheckReservationWrite(string uid, string[] s, IReadOnlyDictionary<string, object?>? before,
        IReadOnlyDictionary<string, object?>? after)
    {
        if (s.Length != 2) return "a reservation holds nothing below it";
        if (after is null) return before is null || Is(before, "uid", uid) ? null : "a reservation is removed only by its holder";
        return before is null && after.Count == 1 && Is(after, "uid", uid)
            ? null : "a name or e-mail is reserved once, by its holder";
    }

    /// <summary>
    /// A user name or e-mail a user document takes is reserved for that user in the same commit or before; a reservation
    /// made or released matches the user document as the commit leaves it; an e-mail reserved is the caller's own.
    /// </summary>
    private static string? CheckReservations(DatabaseCaller caller, string uid, RuleState state)
    {
        var userPath = "Users/" + uid;
        var user = state.After(userPath);
        foreach (var change in state.Changes)
        {
            var s = change.Path.Split('/');
            if (s.Length != 2) continue;
            if (s[0] == UserNamesCollection || s[0] == UserEmailsCollection)
            {
                bool emails = s[0] == UserEmailsCollection;
                string held = Text(user, emails ? "email" : "username");
                bool matches = held.Length > 0 && (emails ? EmailReservationPath(held) : NameReservationPath(held)) == change.Path;
                if (change.After is not null && !matches) return "a reservation names what the user document holds";
                if (change.After is null && matches) return "a reservation in use stays";
                if (change.After is not null && emails &&
                    (caller.Email is not { } own || EmailReservationPath(own) != change.Path))
                    return "an e-mail is reserved only by its account";
            }
            else if (change.Path == userPath && change.After is not null)
            {
                foreach (var (field, pathOf) in new (string, Func<string, string>)[] { ("username", NameReservationPath), ("email", EmailReservationPath) })
                {
                    string now = Text(change.After, field);
                    if (now.Length == 0 || now == Text(change.Before, field) && change.Before is not null) continue;
                    if (!Is(state.After(pathOf(now)), "uid", uid)) return $"the {field} is another user's or not reserved";
                }
            }
        }
        return null;
    }
}
