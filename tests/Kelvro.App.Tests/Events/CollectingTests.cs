/*
 * Covers token collecting from a participant's daily statistic to the recorded find, including
 * races between separate stores. EventFixture seeds an event with sub-locations "near" and "far";
 * GetUserStatistic then loads or starts the day, fills the sub-locations and picks a target.
 * HasLocationControl checks the limits before a find, and UpdateTokenValue commits the find
 * itself, returning false when it is refused. Race tests open two SqliteDocumentStore objects over
 * one file and start both finds before waiting for either.
 */
using Kelvro.App.Core.Records;
using Kelvro.App.Events;
using Kelvro.App.Tests.Support;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Events;

public sealed class CollectingTests
{
    private static DocumentSnapshot Read(AppHarness harness, string path) => harness.Run(harness.Db.Database.Document(path).GetSnapshotAsync());

    /// <summary>
    /// Reads the participant's current day back from the database, so that checks see what was
    /// stored and not what the collecting object holds in memory.
    /// </summary>
    private static UserStatistic Statistic(AppHarness harness, string uid) =>
        Read(harness, $"Users/{uid}/Events/e1/Statistic/currentDayStatistic").ConvertTo<UserStatistic>()!;

    /// <summary>
    /// The user has no level or referrals, so the day starts with the plain allowance of 10. Only
    /// the targeted sub-location is listed as visited, with its own limit of 2 still unused.
    /// </summary>
    [Fact]
    public void The_first_entry_writes_the_day_and_targets_the_nearest_sub_location_with_tokens_left()
    {
        using var harness = new AppHarness();
        var holder = EventFixture.Seed(harness);
        var collecting = EventFixture.Collecting(harness, holder, "u1", user: new UserInformation());
        var targets = new List<string?>();
        collecting.setTarget = l => targets.Add(l.documentId);
        harness.Run(collecting.GetUserStatistic());

        Assert.Equal(["near", "far"], collecting.subLocations.Select(s => s.documentId));
        Assert.Equal(["near"], targets);
        Assert.Equal("near", collecting.currentLocation?.documentId);
        var stored = Statistic(harness, "u1");
        Assert.Equal((10, 10, "daily"), (stored.total!.zebCount, stored.remaining!.zebCount, stored.type));
        Assert.Equal([("near", 2)], stored.visitedLocations!.Select(v => (v.location, v.remainingCount!.zebCount)));
        Assert.True(harness.Log.Contains("Statistics not exits"));
    }

    /// <summary>
    /// Without statistics there is nothing to show that tokens are left, so no sub-location is
    /// kept, no target is set, and the participant gets a sheet instead.
    /// </summary>
    [Fact]
    public void Sub_locations_without_a_statistic_are_skipped_and_with_none_left_the_sheet_shows()
    {
        using var harness = new AppHarness();
        var holder = EventFixture.Seed(harness, statistics: false);
        var collecting = EventFixture.Collecting(harness, holder, "u1");
        var sheets = new List<KEventSwipeType>();
        collecting.showSheet = sheets.Add;
        harness.Run(collecting.GetUserStatistic());
        Assert.Empty(collecting.subLocations);
        Assert.Null(collecting.currentLocation);
        Assert.Equal([KEventSwipeType.ZebAllBeCollected], sheets);
    }

    /// <summary>
    /// The five writes are the token's removal, its history entry, the find under the event, the
    /// find under the user and the trigger flag on the sub-location. The statistic is checked after
    /// them.
    /// </summary>
    [Fact]
    public void A_find_is_one_transaction_of_five_writes_and_the_day_counts_it()
    {
        using var harness = new AppHarness();
        var holder = EventFixture.Seed(harness);
        var collecting = EventFixture.Collecting(harness, holder, "u1");
        // With no address known, the history entry and the find must hold an empty string, not
        // null.
        collecting.lastIp = () => null;
        harness.Run(collecting.GetUserStatistic());
        var near = collecting.currentLocation!;
        Assert.True(harness.Run(collecting.HasLocationControl()));
        Assert.True(harness.Run(collecting.UpdateTokenValue(near.selfReference!, "near-0", new KVector3 { x = 1, y = 0.5f, z = -2 })));

        Assert.False(Read(harness, EventFixture.Sub("near") + "/CollectibleItems/near-0").Exists, "the token is gone");
        var history = Read(harness, EventFixture.Sub("near") + "/CollectibleItemHistory/near-0").ConvertTo<KEventToken>()!;
        Assert.Equal((false, "u1", "near", "", 1, 1f), (history.status, history.foundBy, history.location, history.foundIp, history.updateVendor, history.position!.x));
        // The find refers to the history entry, because the token document it came from no longer
        // exists.
        var find = Read(harness, "Events/e1/CollectedItems/near-0").ConvertTo<KCollectedItem>()!;
        Assert.Equal((EventFixture.Sub("near") + "/CollectibleItemHistory/near-0", "u1", "device-u1", ""), (find.itemId!.Path, find.userId, find.deviceId, find.iPAddress));
        Assert.True(Read(harness, "Users/u1/Events/e1/CollectedItems/near-0").Exists);
        Assert.True(Read(harness, EventFixture.Sub("near")).GetValue<bool>("dailyStatisticsTrigger"));
        var stored = Statistic(harness, "u1");
        // One find lowers two counters: the day from 10 to 9 and the sub-location from 2 to 1.
        Assert.Equal(9, stored.remaining!.zebCount);
        Assert.Equal(1, collecting.currentVisitedLocation!.remainingCount!.zebCount);
    }

    /// <summary>
    /// Reaches the sub-location's limit first, then lowers the daily one, so that each limit is
    /// seen with its own sheet.
    /// </summary>
    [Fact]
    public void Daily_limits_refuse_the_find_with_their_sheets()
    {
        using var harness = new AppHarness();
        var holder = EventFixture.Seed(harness);
        var collecting = EventFixture.Collecting(harness, holder, "u1");
        var sheets = new List<KEventSwipeType>();
        collecting.showSheet = sheets.Add;
        harness.Run(collecting.GetUserStatistic());
        var near = collecting.currentLocation!;
        for (int i = 0; i < 2; i++)
        {
            Assert.True(harness.Run(collecting.HasLocationControl()));
            Assert.True(harness.Run(collecting.UpdateTokenValue(near.selfReference!, "near-" + i, new KVector3())));
        }
        Assert.False(harness.Run(collecting.HasLocationControl()), "the sub-location's limit of 2 is used up");
        Assert.Equal([KEventSwipeType.ZebAllCollected], sheets);

        // The limit is lowered both on the holder's event and on the one in use, so it is 2
        // whichever of them is read. Two finds are already recorded, so the allowance is now
        // spent.
        holder.currentKEvent!.limit!.zeb!.daily = 2;
        collecting.currentEvent!.limit!.zeb!.daily = 2;
        Assert.False(harness.Run(collecting.HasLocationControl()), "the daily allowance of 2 is used up");
        // Both limits are used up at this point; the daily one must decide the last sheet shown.
        Assert.Equal(KEventSwipeType.ZebLimitCompleted, sheets[^1]);
    }

    /// <summary>
    /// Moves from 22:00 to 01:00 local time. In UTC both moments fall on 6 March, so a comparison
    /// of UTC dates would miss the new day.
    /// </summary>
    [Fact]
    public void A_statistic_of_an_earlier_local_day_is_archived_once_and_today_starts_afresh()
    {
        using var harness = new AppHarness();
        harness.Host.Clock.LocalOffset = TimeSpan.FromHours(-5);
        harness.Host.Clock.SetUtcNow(new DateTime(2024, 3, 6, 3, 0, 0, DateTimeKind.Utc)); // 5 March, 22:00 at −05:00
        var holder = EventFixture.Seed(harness);
        // The seed's writes run frames until the store answers, which moves the date on: it is set again after them.
        harness.Host.Clock.SetUtcNow(new DateTime(2024, 3, 6, 3, 0, 0, DateTimeKind.Utc));
        var collecting = EventFixture.Collecting(harness, holder, "u1");
        harness.Run(collecting.GetUserStatistic());
        Assert.Equal(new DateTimeOffset(2024, 3, 5, 23, 59, 59, 999, TimeSpan.FromHours(-5)), Statistic(harness, "u1").end);

        harness.Host.Clock.SetUtcNow(new DateTime(2024, 3, 6, 6, 0, 0, DateTimeKind.Utc)); // 6 March, 01:00 local
        harness.Run(EventFixture.Collecting(harness, holder, "u1").GetUserStatistic());
        // The archived day ended at 23:59:59.999 on 5 March local time, which is 04:59:59.999 on 6
        // March in UTC; the name carries that later date.
        Assert.True(Read(harness, "Users/u1/Events/e1/Statistic/Daily_6_3_2024_1709701199999").Exists, "named after the end in UTC");
        Assert.Equal(new DateTimeOffset(2024, 3, 6, 23, 59, 59, 999, TimeSpan.FromHours(-5)), Statistic(harness, "u1").end);
        Assert.Equal(1, harness.LogCount("Old Statistic 1"));

        // A third load on the same local day finds a statistic that is still current, so the
        // archive count must stay at 1.
        harness.Run(EventFixture.Collecting(harness, holder, "u1").GetUserStatistic());
        Assert.Equal(1, harness.LogCount("Old Statistic 1"));
    }

    /// <summary>
    /// Both participants try for near-0 through stores of their own, so nothing held in memory can
    /// settle the race; only the shared file can.
    /// </summary>
    [Fact]
    public void Two_processes_racing_for_one_token_record_one_find()
    {
        using var harness = new AppHarness();
        var holder = EventFixture.Seed(harness, tokensPerSub: 1);
        var file = Path.Combine(harness.Host.DataPath, "documents.db");
        var world = harness.Host.World;
        using var storeA = new SqliteDocumentStore(file, new DocumentAccessRules(harness.Host.Clock), world.Logger);
        using var storeB = new SqliteDocumentStore(file, new DocumentAccessRules(harness.Host.Clock), world.Logger);
        var dbA = new DocumentDatabase(storeA, world.MainThread, world.Logger, () => DatabaseCaller.User("ua"));
        var dbB = new DocumentDatabase(storeB, world.MainThread, world.Logger, () => DatabaseCaller.User("ub"));
        var a = EventFixture.Collecting(harness, holder, "ua", dbA);
        var b = EventFixture.Collecting(harness, holder, "ub", dbB);
        // Only the sub-locations are loaded here, as the race needs their references and not a
        // statistic for the day.
        harness.Run(a.FillSubLocations());
        harness.Run(b.FillSubLocations());
        var seenByB = new List<bool>();
        // Set up on B's database while A will do the taking later, so it shows whether a change
        // made through one store reaches a listener on the other.
        var listener = dbB.Document(EventFixture.Sub("far") + "/CollectibleItems/far-0").Listen(s => seenByB.Add(s.Exists));

        var near = a.subLocations.First(s => s.documentId == "near");
        // Neither call is waited for until both have been started; running them one after the
        // other would test no race.
        var raceA = a.UpdateTokenValue(near.selfReference!, "near-0", new KVector3());
        var raceB = b.UpdateTokenValue(b.subLocations.First(s => s.documentId == "near").selfReference!, "near-0", new KVector3());
        var won = new[] { harness.Run(raceA), harness.Run(raceB) };
        // Exactly one call may succeed, but either one may be the winner, so the expected finder
        // is derived from the result.
        Assert.Single(won, true);
        var finder = Read(harness, "Events/e1/CollectedItems/near-0").GetValue<string>("userId");
        Assert.Equal(won[0] ? "ua" : "ub", finder);
        Assert.True(harness.LogCount("Token already taken: near-0") == 1, "the loser is told");

        harness.Run(a.UpdateTokenValue(a.subLocations.First(s => s.documentId == "far").selfReference!, "far-0", new KVector3()));
        harness.Host.RunUntil(() => seenByB.Count == 2, AppHarness.Patience);
        listener.Stop();
        // The first entry is the listener's initial snapshot with the token present, the second
        // its removal by A.
        Assert.Equal([true, false], seenByB);
    }
    /// <summary>
    /// "status true" leaves the seeded token as it is, which is why the switch in the test has no
    /// case for it.
    /// </summary>
    public static TheoryData<string, bool> TokenStates => new()
    {
        { "status true", true },
        { "no status", true },
        { "status false", false },
        { "deleted", false },
    };

    /// <summary>
    /// Showing a token and accepting its find must follow the same rule, or a participant could see
    /// a token that cannot be taken. A missing status counts as available.
    /// </summary>
    [Theory]
    [MemberData(nameof(TokenStates))]
    public void Only_a_stored_false_or_a_missing_document_hides_a_token_and_refuses_its_find(string state, bool shown)
    {
        using var harness = new AppHarness();
        var holder = EventFixture.Seed(harness);
        var path = EventFixture.Sub("near") + "/CollectibleItems/near-0";
        switch (state)
        {
            case "no status": harness.Db.Set(path, ("name", "zeb"), ("type", "zeb")); break;
            case "status false": harness.Db.Set(path, ("name", "zeb"), ("type", "zeb"), ("status", false)); break;
            case "deleted": harness.Db.Remove(path); break;
        }
        var token = new Kelvro.Engine.Core.GameObject("near-0").AddComponent<CollectibleTokenListener>();
        token.SetTokenId(harness.Db.Database.Collection(EventFixture.Sub("near") + "/CollectibleItems"), "near-0");
        // The token is active from the start, so checking too early would pass the "shown" states
        // without any snapshot; the test waits for the log entry and then a little longer.
        harness.Host.RunUntil(() => harness.LogCount("snapshot.Exists") > 0, AppHarness.Patience);
        harness.Host.RunFor(0.2);
        Assert.True(token.IsActive() == shown, state + (shown ? " keeps the token" : " hides the token"));

        var collecting = EventFixture.Collecting(harness, holder, "u1");
        harness.Run(collecting.GetUserStatistic());
        bool taken = harness.Run(collecting.UpdateTokenValue(collecting.subLocations.First(s => s.documentId == "near").selfReference!, "near-0", new KVector3()));
        Assert.True(taken == shown, state + (shown ? " can be found" : " is refused"));
    }
    /// <summary>
    /// The collecting object targets "near" while the touched token belongs to "far"; the find has
    /// to follow the token's own collection.
    /// </summary>
    [Fact]
    public void A_touched_token_is_recorded_at_its_own_sub_location_whatever_the_controller_targets()
    {
        using var harness = new AppHarness();
        var holder = EventFixture.Seed(harness);
        var collecting = EventFixture.Collecting(harness, holder, "u1");
        harness.Run(collecting.GetUserStatistic());
        Assert.Equal("near", collecting.currentLocation?.documentId);
        var controller = new Kelvro.Engine.Core.GameObject("Controller").AddComponent<KEventCollectibleController>();
        harness.Host.Step();
        controller.collecting = collecting;

        var token = new Kelvro.Engine.Core.GameObject("far-0");
        var trigger = token.AddComponent<Kelvro.Engine.Physics.SphereCollider>();
        trigger.IsTrigger = true;
        token.AddComponent<CollectibleTokenListener>().SetTokenId(harness.Db.Database.Collection(EventFixture.Sub("far") + "/CollectibleItems"), "far-0");
        var camera = new Kelvro.Engine.Core.GameObject("Camera") { Tag = CollectibleTokenListener.CameraTag };
        camera.AddComponent<Kelvro.Engine.Physics.Rigidbody>();
        camera.AddComponent<Kelvro.Engine.Physics.SphereCollider>().Radius = 0.2f;
        // The camera starts 50 units away so that nothing touches while the token's listener
        // settles; moving it onto the token then produces the contact.
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, 50);
        harness.Host.RunFor(0.5);
        camera.Transform.Position = token.Transform.Position;
        // The touch starts the find by itself, so there is no call to wait on and the test polls
        // for the resulting document.
        harness.Host.RunUntil(() => Read(harness, "Events/e1/CollectedItems/far-0").Exists, AppHarness.Patience);

        var find = Read(harness, "Users/u1/Events/e1/CollectedItems/far-0").ConvertTo<KEventToken>()!;
        Assert.Equal("far", find.location);
        Assert.False(Read(harness, EventFixture.Sub("far") + "/CollectibleItems/far-0").Exists, "the token left its own sub-location");
    }

    /// <summary>
    /// One participant on two devices, each store over one file: both pass the find check with one find left, then
    /// both take a token. The store counts the day inside the find's commit, so only one find lands, in every round.
    /// </summary>
    [Theory]
    [InlineData("allowance", 2L, 10L)]
    [InlineData("location", 10L, 2L)]
    public void Two_devices_of_one_participant_racing_for_the_last_find_record_one(string limit, long daily, long subDaily)
    {
        const int rounds = 20;
        using var harness = new AppHarness();
        // A round uses up three token numbers, so 3 * 20 = 60 tokens per sub-location cover
        // numbers 0 to 59 without any repeat.
        var holder = EventFixture.Seed(harness, tokensPerSub: 3 * rounds, daily: daily, subDaily: subDaily);
        var file = Path.Combine(harness.Host.DataPath, "documents.db");
        var world = harness.Host.World;
        using var storeA = new SqliteDocumentStore(file, new DocumentAccessRules(harness.Host.Clock), world.Logger);
        using var storeB = new SqliteDocumentStore(file, new DocumentAccessRules(harness.Host.Clock), world.Logger);
        int held = 0, token = 0;
        for (int round = 0; round < rounds; round++)
        {
            // A new participant per round starts with unused limits, so earlier rounds cannot
            // affect the count.
            var uid = "racer" + round;
            var a = EventFixture.Collecting(harness, holder, uid, new DocumentDatabase(storeA, world.MainThread, world.Logger, () => DatabaseCaller.User(uid)));
            var b = EventFixture.Collecting(harness, holder, uid, new DocumentDatabase(storeB, world.MainThread, world.Logger, () => DatabaseCaller.User(uid)));
            harness.Run(a.GetUserStatistic());
            harness.Run(b.GetUserStatistic());
            // Looks the sub-location up in the list of the device passed in, so the reference, and
            // with it the write, belongs to that device's own store.
            DocumentReference At(KEventCollecting c, string id) => c.subLocations.First(s => s.documentId == id).selfReference!;
            Assert.True(harness.Run(a.HasLocationControl()));
            // Spends the first of the two allowed finds, leaving one. Device B loaded its
            // statistic before this, so its own copy may be behind.
            Assert.True(harness.Run(a.UpdateTokenValue(At(a, "near"), "near-" + token++, new KVector3())));
            Assert.True(harness.Run(a.HasLocationControl()), "one find is left on device A");
            Assert.True(harness.Run(b.HasLocationControl()), "one find is left on device B");
            // For the allowance case B goes to "far", where only the shared daily count can refuse
            // it; for the location case both must draw on the limit of "near".
            string second = limit == "allowance" ? "far" : "near";
            var raceA = a.UpdateTokenValue(At(a, "near"), "near-" + token++, new KVector3());
            var raceB = b.UpdateTokenValue(At(b, second), second + "-" + token++, new KVector3());
            var won = new[] { harness.Run(raceA), harness.Run(raceB) };
            var finds = harness.Run(harness.Db.Database.Collection($"Users/{uid}/Events/e1/CollectedItems").GetSnapshotAsync()).Count;
            // A round holds if one racer won and two finds are stored, the first one plus the
            // winner's. Checking both catches a find that was stored although its call answered
            // false.
            if (won.Count(w => w) == 1 && finds == 2) held++;
        }
        // Compared after the loop, so a failure reports how many of the 20 rounds held instead of
        // stopping at the first bad one.
        Assert.Equal(rounds, held);
        Assert.True(harness.LogCount("Find refused") >= rounds, "the loser is told why");
    }
}
