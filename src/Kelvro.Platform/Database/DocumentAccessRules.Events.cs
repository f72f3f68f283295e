namespace Kelvro.Platform.Database;

public partial class DocumentAccessRules
{
    public const string LevelTablePath = "AppSettings/ZEBPointCollectionForLevel";
    public const string CurrentDayStatistic = "currentDayStatistic";

    /// <summary>Referrals beyond this many add nothing to the allowance.</summary>
    public const int MaxReferrals = 5;

    private sealed record TakenToken(string EventId, string LocationPath, string TokenId);

    /// <summary>
    /// A find: at most one free token taken per commit, each with the event's record, the history entry and the user's
    /// copy, all new, made in the same commit, dated now; the user's finds of the day within the allowance and the
    /// location's limit, counted inside the commit.
    /// </summary>
    private string? CheckFinds(string uid, RuleState state)
    {
        var taken = new List<TakenToken>();
        foreach (var change in state.Changes)
        {
            var s = change.Path.Split('/');
            if (s.Length == 6 && s[0] == "Events" && s[2] == "Locations" && s[4] == "CollectibleItems" &&
                IsFreeToken(change.Before) && (change.After is null || Is(change.After, "status", false)))
                taken.Add(new TakenToken(s[1], string.Join('/', s[..4]), s[5]));
        }
        if (taken.Count > 1) return "a find takes one token";
        var token = taken.SingleOrDefault();

        foreach (var change in state.Changes)
        {
            // The user's own finds go only with the user document (an account's erasure).
            if (change.Before is not null && change.After is null && change.Path.StartsWith($"Users/{uid}/Events/", StringComparison.Ordinal) &&
                change.Path.Split('/') is { Length: 6 } own && own[4] == "CollectedItems" &&
                !(state.Before("Users/" + uid) is not null && state.After("Users/" + uid) is null))
                return "a find is removed only with its user";
            if (change.Before is not null || change.After is null) continue;
            var s = change.Path.Split('/');
            bool eventFind = s.Length == 4 && s[0] == "Events" && s[2] == "CollectedItems";
            bool history = s.Length == 6 && s[0] == "Events" && s[4] == "CollectibleItemHistory";
            bool userFind = s.Length == 6 && s[0] == "Users" && s[2] == "Events" && s[4] == "CollectedItems";
            if (!eventFind && !history && !userFind) continue;
            string tokenId = s[^1], eventId = s[0] == "Events" ? s[1] : s[3];
            if (token is null || token.TokenId != tokenId || token.EventId != eventId ||
                history && string.Join('/', s[..4]) != token.LocationPath)
                return "a find records the one token it takes";
        }
        if (token is null) return null;

        var userFindPath = $"Users/{uid}/Events/{token.EventId}/CollectedItems/{token.TokenId}";
        var find = state.After(userFindPath);
        if (state.Before(userFindPath) is not null || find is null ||
            state.After($"Events/{token.EventId}/CollectedItems/{token.TokenId}") is null ||
            state.After($"{token.LocationPath}/CollectibleItemHistory/{token.TokenId}") is null)
            return "a token is taken only with its find recorded";
        string location = token.LocationPath.Split('/')[3];
        if (!Is(find, "foundBy", uid) || !Is(find, "location", location))
            return "the user's copy of a find names its finder and location";
        if (Time(find, "foundDate") is not { } found || (found - UtcNow).Duration() > ClockTolerance)
            return "a find is dated now";

        var (from, to) = CountingWindow(uid, token.EventId, found, state);
        var limits = Limits(uid, token.EventId, state);
        var today = DayFinds(uid, token.EventId, from, to, state);
        if (today.Count > limits.Allowance) return $"the daily allowance of {limits.Allowance} is used up";
        if (today.Count(f => Text(f, "location") == location) > limits.PerLocation)
            return $"the location's daily limit of {limits.PerLocation} is used up";
        return null;
    }

    /// <summary>
    /// The day a find counts in: the participant's day statistic's window when the find lies in it (the device's day),
    /// else the 24 hours up to the find, which holds at least as many finds as any day ending with it, and the finds
    /// already committed with a later date: every find is dated within the clock tolerance of its commit, so another
    /// device's find of a moment later counts too, whichever commits first.
    /// </summary>
    private static (DateTime From, DateTime To) CountingWindow(string uid, string eventId, DateTime found, RuleState state)
    {
        var statistic = state.Before($"Users/{uid}/Events/{eventId}/Statistic/{CurrentDayStatistic}");
        if (Time(statistic, "start") is { } start && Time(statistic, "end") is { } end && found > start && found < end)
            return (start, end);
        return (found.AddDays(-1), found + 2 * ClockTolerance);
    }

    // The finds strictly between the window's ends, as the participant's own count reads them.
    private static List<IReadOnlyDictionary<string, object?>> DayFinds(string uid, string eventId, DateTime from, DateTime to, RuleState state) =>
        state.ListAfter($"Users/{uid}/Events/{eventId}/CollectedItems")
            .Select(f => f.Fields)
            .Where(f => Time(f, "foundDate") is { } d && d > from && d < to)
            .ToList();

    /// <summary>
    /// The participant's daily allowance: the event's base plus at most five referrals, raised by the level's
    /// percentage of the level table; and the per-location limit of the event.
    /// </summary>
    private static (long Allowance, long PerLocation) Limits(string uid, string eventId, RuleState state)
    {
        var eventDoc = state.Before("Events/" + eventId);
        var user = state.Before("Users/" + uid);
        long allowance = Integer(eventDoc, "limit.zeb.daily") +
                         Math.Min(Field(user, "referral.referredUserIds") is List<object?> referred ? referred.Count : 0, MaxReferrals);
        long level = Integer(user, "userLevel.userLevel");
        if (level > 0 && Field(state.Before(LevelTablePath), "Level") is List<object?> table && level <= table.Count &&
            table[(int)level - 1] is long percent)
            allowance += allowance * percent / 100;
        return (allowance, Integer(eventDoc, "limitSub.zeb.daily"));
    }

    /// <summary>
    /// A participant's day statistics are the finds' recount: a day of 24 hours, the current one around now and never
    /// moved back; its allowance and remaining counts no higher than the finds it holds leave.
    /// </summary>
    private string? CheckStatistics(string uid, RuleState state)
    {
        foreach (var change in state.Changes)
        {
            var s = change.Path.Split('/');
            if (s.Length != 6 || s[0] != "Users" || s[2] != "Events" || s[4] != "Statistic" || change.After is not { } after) continue;
            if (Time(after, "start") is not { } start || Time(after, "end") is not { } end ||
                end != start.AddDays(1).AddTicks(-TimeSpan.TicksPerMillisecond))
                return "a day statistic spans one day";
            if (s[5] == CurrentDayStatistic)
            {
                var now = UtcNow;
                if (now < start - ClockTolerance || now > end + ClockTolerance) return "the current day statistic is today's";
                if (Time(change.Before, "start") is { } oldStart && Time(change.Before, "end") is { } oldEnd &&
                    oldStart != start && start < oldEnd - TimeSpan.FromHours(2))
                    return "a new day starts after the last one";
            }
            var limits = Limits(uid, s[3], state);
            var finds = DayFinds(uid, s[3], start, end, state);
            if (Integer(after, "total.zebCount") > limits.Allowance || Integer(after, "remaining.zebCount") > limits.Allowance - finds.Count)
                return "a day statistic's counts are the finds' recount";
            if (Field(after, "visitedLocations") is List<object?> visited)
            {
                foreach (var entry in visited.OfType<IReadOnlyDictionary<string, object?>>())
                {
                    string location = Text(entry, "location");
                    long own = Integer(state.Before($"Events/{s[3]}/Locations/{location}"), "limit.zeb.daily");
                    long limit = Math.Max(limits.PerLocation, own);
                    if (Integer(entry, "remainingCount.zebCount") > limit - finds.Count(f => Text(f, "location") == location))
                        return "a day statistic's counts are the finds' recount";
                }
            }
        }
        return null;
    }
}
