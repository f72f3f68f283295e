/*
 * Rebuilds one event's derived documents from its locations, tokens, history and finds.
 * RecountAsync first gathers per-location counts, then Totals rolls sub-locations up into their
 * parents and Leaderboard ranks the finders. Writes are collected in one list and committed
 * together at the end. Nothing is added to earlier figures, so repeating a recount over unchanged
 * data within the same day gives the same counts.
 */
using Kelvro.Engine.Timing;
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Backend;

/// <summary>
/// An event's server-kept figures, recounted whole from its token documents and finds: each location's day
/// statistic, the event's remaining and total tokens, and the "Daily" and "Total" leaderboards.
/// </summary>
internal sealed class EventRecount
{
    public static readonly string[] LeaderboardNames = ["Daily", "Total"];

    private readonly BackendStore _store;
    private readonly IClock _clock;

    public EventRecount(BackendStore store, IClock clock)
    {
        _store = store;
        _clock = clock;
    }

    /// <summary>
    /// OwnRemaining and FoundToday cover the location alone; Totals adds the sub-locations. Subs
    /// holds document paths, the same form as the keys of the counts dictionary.
    /// </summary>
    private sealed record LocationCounts(StoredDocument Doc, long OwnRemaining, long FoundToday, IReadOnlyList<string> Subs);

    public async Task RecountAsync(string eventId)
    {
        var eventPath = "Events/" + eventId;
        var eventDoc = await _store.GetAsync(eventPath).ConfigureAwait(false);
        if (eventDoc is null) return;
        // The clock is read once, so the day bounds and lastUpdate agree even when midnight passes
        // during the recount.
        var now = _clock.UtcNow;
        var dayStart = now.Date;
        // The last millisecond of the UTC day, 23:59:59.999, which is why the comparisons below
        // include both ends.
        var dayEnd = dayStart.AddDays(1).AddTicks(-TimeSpan.TicksPerMillisecond);

        // Filled completely before any total is taken, because a location may refer to one listed
        // after it.
        var counts = new Dictionary<string, LocationCounts>(StringComparer.Ordinal);
        foreach (var location in await _store.ListAsync(eventPath + "/Locations").ConfigureAwait(false))
        {
            var tokens = await _store.ListAsync(location.Path + "/CollectibleItems").ConfigureAwait(false);
            var history = await _store.ListAsync(location.Path + "/CollectibleItemHistory").ConfigureAwait(false);
            var subs = BackendValues.List(location.Fields, "subs").OfType<ReferenceValue>().Select(r => r.Path).ToList();
            // A token remains while its type is "zeb" and its status is true; finds of the day
            // come from the history instead.
            counts[location.Path] = new LocationCounts(location,
                tokens.Count(t => BackendValues.Text(t.Fields, "type") == "zeb" && BackendValues.Flag(t.Fields, "status")),
                history.Count(h => BackendValues.Time(h.Fields, "foundDate") is { } found && found >= dayStart && found <= dayEnd),
                subs);
        }

        var writes = new List<WriteOperation>();
        foreach (var (path, location) in counts)
        {
            // Each location gets a fresh set, so a sub-location shared by two parents counts in
            // both.
            var (remaining, foundToday) = Totals(path, counts, new HashSet<string>(StringComparer.Ordinal));
            writes.Add(BackendStore.Set(path + "/Statistic/currentDayStatistic", new Dictionary<string, object?>
            {
                ["remaining"] = BackendValues.Coins(remaining),
                ["total"] = BackendValues.Coins(remaining + foundToday),
                ["start"] = dayStart,
                ["end"] = dayEnd,
                ["lastUpdate"] = now,
                ["type"] = "daily",
            }));
            if (BackendValues.Flag(location.Doc.Fields, "dailyStatisticsTrigger"))
                writes.Add(BackendStore.Merge(path, new Dictionary<string, object?> { ["dailyStatisticsTrigger"] = false }));
        }

        var finds = await _store.ListAsync(eventPath + "/CollectedItems").ConfigureAwait(false);
        // Sums own counts, not rolled-up totals, which would count sub-locations again: a parent
        // with 3 and its sub with 2 give 5, not 5 + 2 = 7.
        var eventRemaining = counts.Values.Sum(c => c.OwnRemaining);
        writes.Add(BackendStore.Merge(eventPath, new Dictionary<string, object?>
        {
            ["remaining"] = BackendValues.Coins(eventRemaining),
            ["total"] = BackendValues.Coins(eventRemaining + finds.Count),
        }));

        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var uid in finds.Select(f => BackendValues.Text(f.Fields, "userId")).Distinct())
        {
            // An empty or invalid id cannot form a document path, so it is not looked up; without
            // a username the id itself is shown.
            var user = uid.Length > 0 && DocumentPath.ValidateSegment(uid) is null ? await _store.GetAsync("Users/" + uid).ConfigureAwait(false) : null;
            names[uid] = BackendValues.Text(user, "username") is { Length: > 0 } name ? name : uid;
        }
        var today = finds.Where(f => BackendValues.Time(f.Fields, "date") is { } d && d >= dayStart && d <= dayEnd).ToList();
        writes.Add(Leaderboard(eventPath, "Daily", today, names, dayStart, dayEnd));
        // The event's own dates only label this board, with today's bounds as fallback; its finds
        // are not filtered by them.
        writes.Add(Leaderboard(eventPath, "Total", finds, names,
            BackendValues.Time(eventDoc, "start") ?? dayStart, BackendValues.Time(eventDoc, "end") ?? dayEnd));
        await _store.CommitAsync(writes).ConfigureAwait(false);
    }

    // A location's own tokens plus those of its sub-locations (each counted once, cycles ignored).
    private static (long Remaining, long FoundToday) Totals(string path, Dictionary<string, LocationCounts> counts, HashSet<string> seen)
    {
        // Marking the path before descending ends cycles. A repeated path, or one that is not
        // among this event's locations, adds nothing.
        if (!seen.Add(path) || !counts.TryGetValue(path, out var location)) return (0, 0);
        long remaining = location.OwnRemaining, found = location.FoundToday;
        foreach (var sub in location.Subs)
        {
            var (r, f) = Totals(sub, counts, seen);
            remaining += r;
            found += f;
        }
        return (remaining, found);
    }

    // Ranked by finds, more first; equal counts by who reached the count first. The row's userId carries the
    // finder's username, which is what the board compares with the signed-in user.
    private static WriteOperation Leaderboard(string eventPath, string name, IReadOnlyList<StoredDocument> finds,
        Dictionary<string, string> names, DateTime start, DateTime end)
    {
        // An anonymised find (its finder deleted the account) counts for the event, not for anyone on a board.
        var rows = finds
            .Where(f => BackendValues.Text(f.Fields, "userId").Length > 0)
            .GroupBy(f => BackendValues.Text(f.Fields, "userId"))
            .Select(g => (Uid: g.Key, Count: (long)g.Count(), Last: g.Max(f => BackendValues.Time(f.Fields, "date") ?? DateTime.MinValue)))
            .OrderByDescending(r => r.Count).ThenBy(r => r.Last).ThenBy(r => r.Uid, StringComparer.Ordinal)
            .Select((r, i) => (object?)new Dictionary<string, object?>
            {
                // Positions start at 1 after sorting: with three finds each, a finder whose last
                // was at 10:00 ranks above one at 11:00. The value is a long because
                // BackendValues.Integer does not read an int.
                ["order"] = (long)(i + 1),
                ["rewardCount"] = BackendValues.Coins(r.Count),
                ["userId"] = names.GetValueOrDefault(r.Uid, r.Uid),
                ["username"] = names.GetValueOrDefault(r.Uid, r.Uid),
            })
            .ToList();
        // "Daily" gives currentDailyLeaderboard with type "daily". The board is written even
        // without finds, so a new day replaces the previous rows with an empty list.
        return BackendStore.Set($"{eventPath}/LeaderBoards/current{name}Leaderboard", new Dictionary<string, object?>
        {
            ["start"] = start,
            ["end"] = end,
            ["type"] = name.ToLowerInvariant(),
            ["users"] = rows,
        });
    }
}
