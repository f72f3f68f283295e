/*
 * Checks how the user store works out energy from the KEnergy settings, the energyCount of nft
 * items and the uses in EnergyHistory. Setup writes these and then fixes the clock, since the
 * refill depends on how old the uses are. CalculateConsumeData reads them, stores currentEnergy,
 * consumableBase, consumeValue and nextTime, and raises the static EnergyChanged. The remaining
 * tests cover failed reads, overlapping computations, the recording of a use, and a start-up
 * without the settings document.
 */
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Startup;
using Kelvro.App.Core.Users;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Core.Users;

public sealed class EnergyTests
{
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Signs a user in and writes the inventory and the uses. The uses are listed newest first,
    /// which the expected-time calculation in the theory relies on.
    /// </summary>
    private static SignedInUser Setup(AppHarness harness, KEnergy settings, int nftEnergy, string uses)
    {
        var user = SignedInUser.Create(harness);
        user.Store.energySettings = () => settings;
        if (nftEnergy > 0) harness.Db.Set(user.Path + "/InventoryItems/n1", ("itemType", "nft"), ("energyCount", (long)nftEnergy));
        // A decoy: its 50 energy must not raise the capacity, because its type is not nft.
        harness.Db.Set(user.Path + "/InventoryItems/o1", ("itemType", "reward"), ("energyCount", 50L));
        int i = 0;
        foreach (var (value, minutesAgo, full) in Uses(uses))
        {
            // A negative minutesAgo puts the use in the future: -30 is dated half an hour after
            // Now.
            harness.Db.Set($"{user.Path}/EnergyHistory/u{i++}", ("consumeFrom", "p1"), ("consumeValue", (long)value),
                ("consumeDate", Timestamp.FromDateTime(Now.AddMinutes(-minutesAgo))), ("isFullStart", full));
        }
        // Each write above runs frames until the store answers, which on a loaded machine can be a minute of virtual time.
        harness.Host.Clock.SetUtcNow(Now);
        return user;
    }

    /// <summary>"value/minutes ago/F or N" uses separated by ";" (F: a full start).</summary>
    private static IEnumerable<(int Value, int MinutesAgo, bool Full)> Uses(string uses) =>
        uses.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(u => u.Split('/'))
            .Select(p => (int.Parse(p[0]), int.Parse(p[1]), p[2] == "F"));

    // Settings 10 / 4 h / 2 unless the row says otherwise; next is hours after the window's oldest use.
    [Theory]
    [InlineData(4, 0, "", 10, 10, null, 0)]
    [InlineData(4, 0, "3/300/F", 9, 10, 8, 3)]
    [InlineData(4, 0, "3/239/F", 7, 10, 4, 3)]
    [InlineData(4, 0, "4/60/N;3/600/F;5/1200/F", 7, 10, 12, 3)]
    [InlineData(4, 0, "2/60/N;3/120/N", 5, 10, 4, 3)]
    [InlineData(4, 5, "3/300/F", 14, 15, 8, 3)]
    [InlineData(4, 5, "1/3000/F", 15, 15, 52, 1)]
    [InlineData(0, 0, "3/600/F", 7, 10, 0, 3)]
    [InlineData(4, 0, "6/60/N;6/120/F", -2, 10, 4, 6)]
    [InlineData(4, 0, "3/-30/F", 7, 10, 4, 3)]
    [InlineData(4, 0, "3/-300/F", 5, 10, 0, 3)]
    public void The_energy_follows_capacity_refill_steps_and_the_window_since_the_newest_full_start(
        int energyUpdateHour, int nftEnergy, string uses, int energy, int capacity, int? nextHours, int consumeValue)
    {
        using var harness = new AppHarness();
        // Energy is the capacity, minus the uses in the window, plus 2 for each full 4 hours since
        // the window's oldest use. For "4/60/N;3/600/F;5/1200/F" the window ends at the 600-minute
        // full start, so 10 - (4 + 3) + 2 * 2 = 7, and the next refill is 12 hours after that use.
        // The older 5 no longer counts.
        var user = Setup(harness, new KEnergy { consumableBase = 10, energyUpdateHour = energyUpdateHour, refillUnit = 2 }, nftEnergy, uses);
        int raised = 0;
        EnergyChangedHandler onEnergy = () => raised++;
        // The event is static, so the handler has to come off even when the computation fails.
        UserManager.EnergyChanged += onEnergy;
        // The answer is awaited with the clock standing still, so a use a minute inside the window stays inside it however
        // long the store takes to answer.
        harness.Host.RealTimeGrace = TimeSpan.FromSeconds(60);
        try { harness.Host.RunUntilComplete(user.Store.CalculateConsumeData(), timeoutSeconds: 0); }
        finally { UserManager.EnergyChanged -= onEnergy; }

        // The result is capped at the capacity but has no floor. With 5 nft energy, a use of 1
        // from 50 hours ago gives 15 - 1 + 12 * 2 = 38, stored as 15, while two uses of 6 within
        // two hours give 10 - 12 = -2. An update hour of 0 gives no refill at all.
        var store = user.Store;
        // consumeValue is the value of the window's oldest use and not the sum: "2/60/N;3/120/N"
        // lowers the energy by 5 but expects 3. The closing 1 means one event for one computation.
        Assert.Equal((energy, capacity, consumeValue, 1), (store.currentEnergy, store.consumableBase, store.consumeValue, raised));
        // A row without uses has null here, as there is no use to count from.
        if (nextHours is int hours)
        {
            // Steps are cut towards zero for future uses: 30 minutes ahead is step 0, so the next
            // refill is 4 hours after the use. 300 minutes ahead is step -1, which takes 2 energy
            // away (10 - 3 - 2 = 5) and puts the next refill at the use itself.
            var all = Uses(uses).ToList();
            int fullStart = all.FindIndex(u => u.Full);
            // Without a full start the window holds all uses, and the last entry is the oldest.
            var oldest = fullStart < 0 ? all[^1] : all[fullStart];
            Assert.Equal(Now.AddMinutes(-oldest.MinutesAgo).AddHours(hours), store.nextTime.UtcDateTime);
        }
    }

    [Fact]
    public void A_failed_read_keeps_the_previous_state_raises_nothing_and_fails_the_awaiting_caller()
    {
        using var harness = new AppHarness();
        var user = Setup(harness, new KEnergy { consumableBase = 10, energyUpdateHour = 4, refillUnit = 2 }, 0, "3/60/F");
        harness.Run(user.Store.CalculateConsumeData());
        // 10 - 3 = 7 is the state that has to survive the failed reads below.
        Assert.Equal(7, user.Store.currentEnergy);

        harness.Db.FailingPaths.Add(user.Path + "/EnergyHistory");
        int raised = 0;
        EnergyChangedHandler onEnergy = () => raised++;
        UserManager.EnergyChanged += onEnergy;
        try
        {
            var failed = user.Store.CalculateConsumeData();
            harness.Host.RunUntil(() => failed.IsCompleted, AppHarness.Patience);
            Assert.True(failed.IsFaulted);
            // The task of this variant is not looked at, so its failure is awaited through the
            // second log line; the first came from the call above.
            user.Store.CalculateConsumeDataAsync();
            harness.Host.RunUntil(() => harness.LogCount("Calculate Consume Data Failed") == 2, AppHarness.Patience);
        }
        finally { UserManager.EnergyChanged -= onEnergy; }
        // The energy is still 7 and no event was raised, by either variant.
        Assert.Equal((7, 0), (user.Store.currentEnergy, raised));
    }

    [Fact]
    public void Concurrent_computations_each_store_their_result_and_the_last_to_finish_wins()
    {
        using var harness = new AppHarness();
        var user = Setup(harness, new KEnergy { consumableBase = 10, energyUpdateHour = 4, refillUnit = 2 }, 0, "3/60/F");
        // The first computation reads the history now but answers only when released, after the second has finished.
        var hold = harness.Db.HoldNextQuery(user.Path + "/EnergyHistory");
        var first = user.Store.CalculateConsumeData();
        // Waits until the first query has been made. If the later use were written sooner, it
        // could enter the first result too, and both would give 3.
        harness.Host.RunUntil(() => harness.Db.ReadCount(user.Path + "/EnergyHistory") == 1, AppHarness.Patience);
        harness.Db.Set(user.Path + "/EnergyHistory/later", ("consumeValue", 4L), ("consumeDate", Timestamp.FromDateTime(Now)), ("isFullStart", false));
        harness.Run(user.Store.CalculateConsumeData());
        // The second computation sees both uses: 10 - 3 - 4 = 3.
        Assert.Equal(3, user.Store.currentEnergy);

        hold.SetResult();
        harness.Run(first);
        // The first computation knows only the use of 3, so its older result of 7 replaces the
        // newer 3.
        Assert.Equal(7, user.Store.currentEnergy);
    }

    [Fact]
    public void A_use_is_recorded_for_the_selected_portal_now_and_a_failed_write_is_logged()
    {
        using var harness = new AppHarness();
        var user = Setup(harness, new KEnergy { consumableBase = 10, energyUpdateHour = 4, refillUnit = 2 }, 0, "");
        // The use is booked on the selected portal's documentId, so the content store has to be
        // set before a use is recorded.
        user.Store.contentStore = () => new KDataManager { selectedTimePortal = new TimePortal { documentId = "p9" } };
        // The write takes virtual time, so the date is checked against a range and not one
        // instant.
        var before = harness.Host.Clock.UtcNow;
        harness.Run(user.Store.AddUserEnergyHistory(2, true));
        var after = harness.Host.Clock.UtcNow;
        var uses = harness.Run(harness.Db.Database.Collection(user.Path + "/EnergyHistory").GetSnapshotAsync());
        var use = Assert.Single(uses.Documents).ConvertTo<EnergyConsume>()!;
        Assert.Equal(("p9", 2, true), (use.consumeFrom, use.consumeValue, use.isFullStart));
        Assert.InRange(use.consumeDate.UtcDateTime, before, after);

        // The test does not choose the new record's id, hence the wildcard below the history path.
        harness.Db.Database.Faults.FailNext(user.Path + "/EnergyHistory/*");
        harness.Run(user.Store.AddUserEnergyHistory(3, false));
        Assert.True(harness.Log.Contains("Energy use of 3 from p9 was not recorded", LogLevel.Error), "the failed write is logged");
    }

    [Fact]
    public void Start_up_stops_at_the_energy_settings_when_their_document_is_missing()
    {
        using var harness = new AppHarness();
        // Unlike a service that answers false, this one ends with an error when its document is
        // missing.
        var missing = new EnergyDataInit().Init();
        harness.Host.RunUntil(() => missing.IsCompleted, AppHarness.Patience);
        Assert.True(missing.IsFaulted, "the runner counts the step as failed");

        var runner = new Kelvro.Engine.Core.GameObject("Runner").AddComponent<KAppInit>();
        runner.AddService(new EnergyDataInit());
        // The runner turns the same error into a plain false and a log line naming the service.
        Assert.False(harness.Run(runner.Init()));
        Assert.True(harness.Log.Contains("EnergyDataInit failed to init"));
    }
}
