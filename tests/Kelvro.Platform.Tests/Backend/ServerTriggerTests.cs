/*
 * Checks the work the backend does by itself after writes and clock ticks: recounting coins,
 * progress and levels, location statistics and leaderboards, referral codes, public copies,
 * check-ins and user erasure. A test seeds documents with rig.Seed, then commits as a user would
 * or lets ClockKeeper update, and reads the results from the store; after a commit it reads at
 * once, so the follow-up work must be done when the commit returns. Activity and Find build the
 * writes for a visited point and a found item. Tests move the rig's clock by seconds, so day
 * changes need no waiting.
 */
using Kelvro.Platform.Backend;
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Backend;

public class ServerTriggerTests
{
    private static Dictionary<string, object?> F(params (string Key, object? Value)[] fields) => fields.ToDictionary(f => f.Key, f => f.Value);

    /// <summary>
    /// A visited point as the app records it. The id may carry a prefix, as in "Remote_s1" and
    /// "Onsite_s1", which the recount has to see as the one point s1.
    /// </summary>
    private static WriteOperation Activity(string uid, string id, long type) =>
        BackendStore.Merge($"Users/{uid}/Activities/{id}", F(("activityId", id), ("type", type), ("experienceType", ""),
            ("timestamp", new DateTime(2026, 12, 26, 9, 0, 0, DateTimeKind.Utc))));

    /// <summary>
    /// Single throws when the portal has no summary or more than one, so that fails the test here.
    /// </summary>
    private static IReadOnlyDictionary<string, object?> Summary(IReadOnlyDictionary<string, object?> user, string portal) =>
        ((List<object?>)user["activitySummaries"]!).Cast<IReadOnlyDictionary<string, object?>>().Single(s => (string)s["activityId"]! == portal);

    /// <summary>
    /// p1 has four active points, worth 1 (c1, with no reward given), 3, 6 and 90 coins: 100
    /// together, 25 percent apiece. The point "off" with its 500 coins and the portal p2 are
    /// inactive and must not count.
    /// </summary>
    [Fact]
    public void Activity_writes_move_coins_progress_level_and_the_mirrored_bare_ids()
    {
        using var rig = new BackendDataRig();
        rig.Seed("TimePortals/p1", F(("status", true), ("UIOrder", 1L)));
        rig.Seed("TimePortals/p1/orvelPoints/c1", F(("status", true)));
        rig.Seed("TimePortals/p1/orvelPoints/c2", F(("status", true), ("orvelReward", 3L)));
        rig.Seed("TimePortals/p1/infoPoints/i1", F(("status", true), ("orvelReward", 6L)));
        rig.Seed("TimePortals/p1/speechPoints/s1", F(("status", true), ("orvelReward", 90L)));
        rig.Seed("TimePortals/p1/speechPoints/off", F(("status", false), ("orvelReward", 500L)));
        rig.Seed("TimePortals/p2", F(("status", false), ("UIOrder", 2L)));
        rig.Seed("Users/u1", F(("username", "ada"), ("orvelCoins", 0L)));

        // Expected state after a step. The remote s1 adds 90 to the 1 of c1 and makes 91; the same
        // point on site adds nothing. Entering the portal and an unknown id appear among the
        // mirrored activities but move neither coins nor percent.
        var steps = new (string Step, WriteOperation Write, long Coins, string Percent, long Level, string[] Activities)[]
        {
            ("coin point c1", Activity("u1", "c1", 2), 1, "25", 1, ["c1"]),
            ("story point s1 remotely", Activity("u1", "Remote_s1", 0), 91, "50", 1, ["c1", "s1"]),
            ("the same story point on site", Activity("u1", "Onsite_s1", 0), 91, "50", 1, ["c1", "s1"]),
            ("coin point c2", Activity("u1", "c2", 2), 94, "75", 1, ["c1", "s1", "c2"]),
            ("information point i1 on site", Activity("u1", "Onsite_i1", 1), 100, "100", 2, ["c1", "s1", "c2", "i1"]),
            ("portal entered", Activity("u1", "Remote_p1", 7), 100, "100", 2, ["c1", "s1", "c2", "i1", "p1"]),
            ("an id that is no point", Activity("u1", "unknown", 2), 100, "100", 2, ["c1", "s1", "c2", "i1", "p1", "unknown"]),
        };
        var failures = new List<string>();
        foreach (var step in steps)
        {
            rig.Clock.Advance(1);
            rig.CommitAsUser("u1", step.Write);
            var user = rig.Get("Users/u1")!;
            var level = (IReadOnlyDictionary<string, object?>)user["userLevel"]!;
            var mirrored = ((List<object?>)user["activities"]!).Cast<IReadOnlyDictionary<string, object?>>().Select(a => (string)a["activityId"]!).ToHashSet();
            var actual = ((long)user["orvelCoins"]!, (string)Summary(user, "p1")["formattedPercent"]!, (long)level["userLevel"]!);
            if (actual != (step.Coins, step.Percent, step.Level) || !mirrored.SetEquals(step.Activities))
                failures.Add($"{step.Step}: expected {(step.Coins, step.Percent, step.Level)} [{string.Join(",", step.Activities)}], got {actual} [{string.Join(",", mirrored)}]");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        var final = rig.Get("Users/u1")!;
        Assert.Equal("ada", final["username"]);
        Assert.DoesNotContain((List<object?>)final["activitySummaries"]!, s => (string)((IReadOnlyDictionary<string, object?>)s!)["activityId"]! == "p2");
        Assert.Equal(1L, Summary(final, "p1")["infoPointRewardCount"]);
        Assert.Equal(0L, Summary(final, "p1")["storyRemainingCount"]);
    }

    /// <summary>
    /// The coins in the user record belong to the backend. The app writes back a stale 0, and the
    /// recount restores the 7 earned by the c1 activity.
    /// </summary>
    [Fact]
    public void A_whole_user_record_written_back_by_the_app_gets_the_backend_fields_recounted()
    {
        using var rig = new BackendDataRig();
        rig.Seed("TimePortals/p1", F(("status", true)));
        rig.Seed("TimePortals/p1/orvelPoints/c1", F(("status", true), ("orvelReward", 7L)));
        rig.Seed("Users/u1", F(("username", "ada")));
        rig.CommitAsUser("u1", Activity("u1", "c1", 2));
        rig.CommitAsUser("u1", BackendStore.Merge("Users/u1", F(("orvelCoins", 0L), ("username", "ada"))));
        Assert.Equal(7L, rig.Get("Users/u1")!["orvelCoins"]);
    }

    /// <summary>
    /// Writes a find as the app does: history entry, item marked found, the event's and the user's
    /// own lists, and the item's removal, in one commit. The delete has to follow the set on the
    /// same path, or the item would remain. A second commit sets the flag that asks for the
    /// recount, and MustExist means the location has to be seeded beforehand.
    /// </summary>
    private static void Find(BackendDataRig rig, string uid, string location, string token)
    {
        var sub = $"Events/e1/Locations/{location}";
        var found = F(("status", false), ("type", "zeb"), ("foundBy", uid), ("foundDate", rig.Clock.UtcNow), ("location", location));
        rig.CommitAsUser(uid,
            BackendStore.Set($"{sub}/CollectibleItemHistory/{token}", found),
            BackendStore.Set($"{sub}/CollectibleItems/{token}", found),
            BackendStore.Set($"Events/e1/CollectedItems/{token}", F(("userId", uid), ("date", rig.Clock.UtcNow),
                ("itemId", new ReferenceValue($"{sub}/CollectibleItemHistory/{token}")))),
            BackendStore.Set($"Users/{uid}/Events/e1/CollectedItems/{token}", found),
            BackendStore.Delete($"{sub}/CollectibleItems/{token}"));
        rig.CommitAsUser(uid, new WriteOperation(WriteKind.Update, sub, F(("dailyStatisticsTrigger", true)), WritePrecondition.MustExist));
    }

    /// <summary>
    /// The shore has the pier (3 items) and the gate (2) under it, so its remaining count is their
    /// sum, 5 at the start, as is the event's. A find lowers its own location, the location above
    /// it and the event by one.
    /// </summary>
    [Fact]
    public void Finds_move_the_location_statistics_the_event_remaining_and_the_leaderboards()
    {
        using var rig = new BackendDataRig();
        rig.Seed("Events/e1", F(("status", true), ("remaining", new Dictionary<string, object?> { ["zebCount"] = 5L })));
        rig.Seed("Events/e1/Locations/shore", F(("treePosition", 0L), ("subs", new List<object?> { new ReferenceValue("Events/e1/Locations/pier"), new ReferenceValue("Events/e1/Locations/gate") })));
        rig.Seed("Events/e1/Locations/pier", F(("treePosition", 1L)));
        rig.Seed("Events/e1/Locations/gate", F(("treePosition", 1L)));
        foreach (var (location, token) in new[] { ("pier", "t1"), ("pier", "t2"), ("pier", "t3"), ("gate", "g1"), ("gate", "g2") })
            rig.Seed($"Events/e1/Locations/{location}/CollectibleItems/{token}", F(("type", "zeb"), ("status", true)));
        rig.Seed("Users/u1", F(("username", "ada")));
        rig.Seed("Users/u2", F(("username", "bob")));

        long Remaining(string path) => BackendValues.ZebCount(rig.Get(path), "remaining");
        // Turns a board into text such as "1:ada=1 2:bob=1" so that order, names and counts are
        // compared at once. The rows hold the user name under "userId", not the document id u1.
        string Board(string name) => string.Join(" ", BackendValues.List(rig.Get($"Events/e1/LeaderBoards/current{name}Leaderboard"), "users")
            .Cast<IReadOnlyDictionary<string, object?>>().Select(r => $"{r["order"]}:{r["userId"]}={BackendValues.ZebCount(r, "rewardCount")}"));

        // Where two users have the same count, the one who reached it first leads: ada at one find
        // each, and bob at two each on the total board. The last step falls on the next day, so
        // the daily board holds ada's new find alone while the total keeps the old ones.
        var steps = new (string Step, Action Act, long Pier, long Shore, long Event, string Daily, string Total)[]
        {
            ("ada finds t1 at the pier", () => Find(rig, "u1", "pier", "t1"), 2, 4, 4, "1:ada=1", "1:ada=1"),
            ("bob finds g1 at the gate", () => Find(rig, "u2", "gate", "g1"), 2, 3, 3, "1:ada=1 2:bob=1", "1:ada=1 2:bob=1"),
            ("bob finds t2 at the pier", () => Find(rig, "u2", "pier", "t2"), 1, 2, 2, "1:bob=2 2:ada=1", "1:bob=2 2:ada=1"),
            ("next day ada finds t3", () => { rig.Clock.Advance(86400); Find(rig, "u1", "pier", "t3"); }, 0, 1, 1, "1:ada=1", "1:bob=2 2:ada=2"),
        };
        var failures = new List<string>();
        foreach (var step in steps)
        {
            rig.Clock.Advance(60);
            step.Act();
            var actual = (Remaining("Events/e1/Locations/pier/Statistic/currentDayStatistic"), Remaining("Events/e1/Locations/shore/Statistic/currentDayStatistic"),
                Remaining("Events/e1"), Board("Daily"), Board("Total"));
            var expected = (step.Pier, step.Shore, step.Event, step.Daily, step.Total);
            if (actual != expected) failures.Add($"{step.Step}: expected {expected}, got {actual}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.False(BackendValues.Flag(rig.Get("Events/e1/Locations/pier"), "dailyStatisticsTrigger"), "the recount clears the trigger");
        Assert.Equal(1L, BackendValues.ZebCount(rig.Get("Events/e1/Locations/pier/Statistic/currentDayStatistic"), "total"));
    }

    /// <summary>
    /// The second write to the new user must not list the referral a second time; the expected list
    /// holds "new" once.
    /// </summary>
    [Fact]
    public void A_new_user_gets_an_own_code_and_is_listed_with_the_referrer()
    {
        using var rig = new BackendDataRig();
        rig.Seed("Users/ref", F(("username", "ada")));
        rig.CommitAsUser("new", BackendStore.Set("Users/new", F(("username", "bob"),
            ("referral", new Dictionary<string, object?> { ["referredByUserId"] = "ref" }))));
        rig.CommitAsUser("new", BackendStore.Merge("Users/new", F(("languageCode", "tr-TR"))));

        var referred = BackendValues.List(BackendValues.Map(rig.Get("Users/ref"), "referral"), "referredUserIds");
        Assert.Equal(["new"], referred.Cast<string>());
        var code = BackendValues.Text(BackendValues.Map(rig.Get("Users/new"), "referral"), "referralId");
        // The code is eight characters long, from the capitals and the digits 2 to 9; 0 and 1 are
        // not allowed.
        Assert.Matches("^[A-Z2-9]{8}$", code);
        Assert.Equal("ref", BackendValues.Text(BackendValues.Map(rig.Get("Users/new"), "referral"), "referredByUserId"));
        Assert.Equal("new", BackendValues.Text(rig.Get("ReferralCodes/" + code), "uid"));
    }

    [Fact]
    public void A_user_s_public_part_and_code_are_copied_for_other_users_and_go_with_the_user()
    {
        using var rig = new BackendDataRig();
        rig.CommitAsUser("u1", BackendStore.Set("Users/u1", F(("username", "ada"), ("email", "ada@example.com"), ("avatarName", "adaline"),
            ("avatarUrl", "http://x/a.glb"), ("orvelCoins", 0L))));
        var shown = rig.Get("PublicUsers/u1")!;
        // The exact list of names is the check: email and coins must stay out of the copy, while
        // avatarNameShown is there without the user having written it. Sorting ordinally makes the
        // comparison independent of the map's order.
        Assert.Equal(["avatarName", "avatarNameShown", "avatarUrl", "username"], shown.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(("ada", "adaline"), (BackendValues.Text(shown, "username"), BackendValues.Text(shown, "avatarName")));
        var code = BackendValues.Text(BackendValues.Map(rig.Get("Users/u1"), "referral"), "referralId");
        Assert.NotNull(rig.Get("ReferralCodes/" + code));

        rig.CommitAsUser("u1", BackendStore.Delete("Users/u1"));
        Assert.Null(rig.Get("PublicUsers/u1"));
        Assert.Null(rig.Get("ReferralCodes/" + code));
    }

    /// <summary>
    /// The day of takenDate decides, not the document name: 08:00 and 11:00 on the 26th clash and
    /// the later one goes, while 08:00 on the 27th stays.
    /// </summary>
    [Fact]
    public void A_second_check_in_on_the_same_day_is_removed()
    {
        using var rig = new BackendDataRig();
        var morning = new DateTime(2026, 12, 26, 8, 0, 0, DateTimeKind.Utc);
        rig.CommitAsUser("u1", BackendStore.Set("Users/u1/AttendanceStatistic/day01", F(("takenDate", morning))));
        rig.CommitAsUser("u1", BackendStore.Set("Users/u1/AttendanceStatistic/day02", F(("takenDate", morning.AddHours(3)))));
        rig.CommitAsUser("u1", BackendStore.Set("Users/u1/AttendanceStatistic/day03", F(("takenDate", morning.AddDays(1)))));
        Assert.NotNull(rig.Get("Users/u1/AttendanceStatistic/day01"));
        Assert.Null(rig.Get("Users/u1/AttendanceStatistic/day02"));
        Assert.NotNull(rig.Get("Users/u1/AttendanceStatistic/day03"));
    }

    [Fact]
    public void The_clock_document_follows_the_server_clock()
    {
        using var rig = new BackendDataRig();
        var keeper = new ClockKeeper(rig.Store, rig.Clock, rig.Log);
        rig.Run(keeper.UpdateAsync());
        Assert.Equal(rig.Clock.UtcNow, BackendValues.Time(rig.Get(ClockKeeper.DocumentPath), "utc"));
        rig.Clock.Advance(90);
        rig.Run(keeper.UpdateAsync());
        Assert.Equal(rig.Clock.UtcNow, BackendValues.Time(rig.Get(ClockKeeper.DocumentPath), "utc"));
    }

    /// <summary>
    /// Runs the keeper in the background with an interval of 30 seconds, counted on the rig's
    /// clock. A jump of 600 seconds must lead to a write soon after, and a step of 10 must not.
    /// </summary>
    [Fact]
    public void The_running_keeper_counts_its_interval_on_the_clock_it_writes()
    {
        using var rig = new BackendDataRig();
        var keeper = new ClockKeeper(rig.Store, rig.Clock, rig.Log);
        DateTime? Written() => BackendValues.Time(rig.Get(ClockKeeper.DocumentPath), "utc");
        keeper.Start(TimeSpan.FromSeconds(30));
        try
        {
            var start = rig.Clock.UtcNow;
            SpinWait.SpinUntil(() => Written() == start, TimeSpan.FromSeconds(30));
            Assert.Equal(start, Written());
            // A clock far ahead of real time (a headless run's) is written within a moment, not after 30 real seconds.
            rig.Clock.Advance(600);
            var ahead = rig.Clock.UtcNow;
            SpinWait.SpinUntil(() => Written() == ahead, TimeSpan.FromSeconds(30));
            Assert.Equal(ahead, Written());
            // Less than an interval later nothing is written.
            rig.Clock.Advance(10);
            // Three check periods in real time give the keeper the chance to write too early
            // before the stored time is compared.
            Thread.Sleep(3 * ClockKeeper.CheckEvery);
            Assert.Equal(ahead, Written());
        }
        finally
        {
            // Stops the background work before the rig goes, which is disposed at the end of the
            // method; AsTask turns the ValueTask into a Task that can be handed to Run.
            rig.Run(keeper.DisposeAsync().AsTask());
        }
    }

    /// <summary>
    /// Follows the pier from 23:00 to 00:10. On the first day the total is 2 with one item found;
    /// after midnight the item left over is both the remaining count and the new total, the daily
    /// board is empty and the total board keeps its row.
    /// </summary>
    [Fact]
    public void The_first_tick_of_a_utc_day_rolls_the_statistics_and_the_daily_board_over()
    {
        using var rig = new BackendDataRig();
        rig.Clock.SetUtcNow(new DateTime(2026, 12, 26, 23, 0, 0, DateTimeKind.Utc));
        rig.Seed("Events/e1", F(("status", true)));
        rig.Seed("Events/e1/Locations/pier", F(("treePosition", 1L)));
        rig.Seed("Events/e1/Locations/pier/CollectibleItems/t1", F(("type", "zeb"), ("status", true)));
        rig.Seed("Events/e1/Locations/pier/CollectibleItems/t2", F(("type", "zeb"), ("status", true)));
        rig.Seed("Users/u1", F(("username", "ada")));
        Find(rig, "u1", "pier", "t1");
        var statistic = "Events/e1/Locations/pier/Statistic/currentDayStatistic";
        Assert.Equal(2L, BackendValues.ZebCount(rig.Get(statistic), "total"));
        var keeper = new ClockKeeper(rig.Store, rig.Clock, rig.Log);
        rig.Run(keeper.UpdateAsync());
        // Taken after the first update, so a write that this update makes itself is not mistaken
        // for a second one. At 23:10 the day is the same and the version must not move.
        var version = rig.GetStored(statistic)!.Version;
        rig.Clock.Advance(600);
        rig.Run(keeper.UpdateAsync());
        Assert.Equal(version, rig.GetStored(statistic)!.Version);

        rig.Clock.Advance(3600); // 00:10 UTC on the 27th
        rig.Run(keeper.UpdateAsync());
        Assert.Equal((1L, 1L), (BackendValues.ZebCount(rig.Get(statistic), "remaining"), BackendValues.ZebCount(rig.Get(statistic), "total")));
        Assert.Equal(new DateTime(2026, 12, 27, 0, 0, 0, DateTimeKind.Utc), BackendValues.Time(rig.Get(statistic), "start"));
        Assert.Empty(BackendValues.List(rig.Get("Events/e1/LeaderBoards/currentDailyLeaderboard"), "users"));
        Assert.Single(BackendValues.List(rig.Get("Events/e1/LeaderBoards/currentTotalLeaderboard"), "users"));
    }
    /// <summary>
    /// Deleting a user erases what points to the person but keeps the finds for the counts; another
    /// user's feedback and finds stay as they are.
    /// </summary>
    [Fact]
    public void A_deleted_user_leaves_no_feedback_their_finds_stay_without_id_device_or_address_and_the_boards_drop_them()
    {
        using var rig = new BackendDataRig();
        rig.Seed("Events/e1", F(("status", true)));
        rig.Seed("Events/e1/Locations/pier", F(("treePosition", 0L)));
        foreach (var token in new[] { "t1", "t2" })
            rig.Seed($"Events/e1/Locations/pier/CollectibleItems/{token}", F(("type", "zeb"), ("status", true)));
        rig.Seed("Users/u1", F(("username", "ada")));
        rig.Seed("Users/u2", F(("username", "bob")));
        rig.Seed("AppFeedbacks/u1", F(("email", "ada@example.com")));
        rig.Seed("AppFeedbacks/u1/feedbacks/f1", F(("text", "hello"), ("email", "ada@example.com")));
        rig.Seed("AppFeedbacks/u2/feedbacks/f2", F(("text", "hi")));
        Find(rig, "u1", "pier", "t1");
        Find(rig, "u2", "pier", "t2");
        // Find writes no device, network address or position, so they are added here as the
        // backend; without them the check that device and address are gone would prove little.
        rig.Run(rig.Store.CommitAsync(DatabaseCaller.Backend, [BackendStore.Merge("Events/e1/CollectedItems/t1",
            F(("deviceId", "phone-1"), ("iPAddress", "203.0.113.7"), ("gpsPoint", new GeoPoint(39, 43))))], CancellationToken.None));

        rig.CommitAsUser("u1", BackendStore.Delete("Users/u1"));

        Assert.Null(rig.Get("AppFeedbacks/u1"));
        Assert.Null(rig.Get("AppFeedbacks/u1/feedbacks/f1"));
        Assert.NotNull(rig.Get("AppFeedbacks/u2/feedbacks/f2"));
        var find = rig.Get("Events/e1/CollectedItems/t1")!;
        // FindFields and HistoryFields name what must go from a find and from its history entry,
        // so a field added to either list is checked here as well.
        Assert.False(UserErasure.FindFields.Any(find.ContainsKey), "the find names no finder, device or address");
        Assert.True(find.ContainsKey("date") && find.ContainsKey("gpsPoint") && find.ContainsKey("itemId"), "the find still counts");
        var history = rig.Get("Events/e1/Locations/pier/CollectibleItemHistory/t1")!;
        Assert.False(UserErasure.HistoryFields.Any(history.ContainsKey), "the history entry names no finder or address");
        Assert.Equal("u2", BackendValues.Text(rig.Get("Events/e1/CollectedItems/t2"), "userId"));
        foreach (var name in EventRecount.LeaderboardNames)
        {
            var rows = BackendValues.List(rig.Get($"Events/e1/LeaderBoards/current{name}Leaderboard"), "users").Cast<IReadOnlyDictionary<string, object?>>();
            Assert.Equal(["bob"], rows.Select(r => (string?)r["userId"]));
        }
        Assert.Equal(2L, BackendValues.ZebCount(rig.Get("Events/e1"), "total"));
    }
}
