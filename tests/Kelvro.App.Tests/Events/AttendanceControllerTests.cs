/*
 * Drives the daily check-in popup from a stored three-day plan through to the grant of rewards.
 * Open prepares the plan, any days already taken and the loaded scene; a test then runs
 * GetUserAttendanceStatistic, which decides whether the popup opens and which tile is selected.
 * Clicking confirm starts work that the controller exposes as confirming, and tests run that to
 * its end before reading the database. Results are checked in the user's subcollections, on the
 * tiles and in the toast's text key.
 */
using Kelvro.App.Core;
using Kelvro.App.Events;
using Kelvro.App.Scenes;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Events;

public sealed class AttendanceControllerTests
{
    /// <summary>
    /// Ten minutes past midnight UTC, so that a check-in twelve minutes earlier already belongs to
    /// the previous UTC date.
    /// </summary>
    private static readonly DateTime Now = new(2026, 6, 5, 0, 10, 0, DateTimeKind.Utc);

    /// <summary>
    /// Builds the nested reward map of a plan day. With status false the texts are blank, which is
    /// how day 2 becomes a day without a reward. The braces in the thumbnail address are literal
    /// text, as the string is not interpolated.
    /// </summary>
    private static Dictionary<string, object?> Reward(bool status, string type = "", long count = 0) => new()
    {
        ["status"] = status, ["totalCount"] = count, ["type"] = type, ["description"] = status ? "attendance_reward_zeb_1" : "",
        ["thumbnailUrl"] = status ? "{backend}/images/items/zeb-1.png" : "",
    };

    /// <summary>A started app with a signed-in user and the main interface scene, a plan of three days stored out of order.</summary>
    private static (AttendanceController Controller, SignedInUser User) Open(AppHarness harness, params DateTime[] taken)
    {
        // The data must be stored before the app starts, and the app must report isAppInit before
        // the scene is loaded. The plan goes in as c, a, b so that only sorting by UIOrder can
        // yield the right sequence.
        harness.Seed();
        harness.Host.Clock.SetUtcNow(Now);
        harness.Db.Set(AttendanceController.PlanPath + "/c", ("UIOrder", 3L), ("status", true), ("reward", Reward(true, "energy", 4)));
        harness.Db.Set(AttendanceController.PlanPath + "/a", ("UIOrder", 1L), ("status", true), ("reward", Reward(true, "ZEB", 2)));
        harness.Db.Set(AttendanceController.PlanPath + "/b", ("UIOrder", 2L), ("status", true), ("reward", Reward(false)));
        var user = SignedInUser.Create(harness, ("referral", new Dictionary<string, object?> { ["referredByUserId"] = "someone" }));
        string[] ids = ["a", "b", "c"];
        // Past check-ins fill the plan from day one on, in the order given: one date takes day a,
        // two take a and b. More than three dates would run past the ids array.
        for (int i = 0; i < taken.Length; i++)
            harness.Db.Set($"{user.Path}/AttendanceStatistic/{ids[i]}", ("UIOrder", (long)i + 1), ("takenDate", Timestamp.FromDateTime(taken[i])));
        var app = harness.StartApp();
        harness.Host.RunUntil(() => app.isAppInit, AppHarness.Patience);
        harness.Host.World.Scenes.Register(MainUISceneBuilder.SceneName, MainUISceneBuilder.Build);
        harness.Host.World.Scenes.LoadScene(MainUISceneBuilder.SceneName);
        // The controller's static instance is read after this step, once the newly loaded scene
        // has had a frame.
        harness.Host.Step();
        // Starting the app runs frames that move the clock on, so the time is set again for the
        // date checks to begin at the intended moment.
        harness.Host.Clock.SetUtcNow(Now);
        return (AttendanceController.instance!, user);
    }

    /// <summary>
    /// Takes the tiles in child order, which is the order on screen, so index 0 is expected to be
    /// day one.
    /// </summary>
    private static List<Toggle> Tiles(AttendanceController controller) =>
        Enumerable.Range(0, controller.content!.Transform.ChildCount).Select(i => controller.content.Transform.GetChild(i).GameObject.GetComponent<Toggle>()!).ToList();

    /// <summary>
    /// Goes by the background's own active flag, so the answer does not depend on whether its
    /// parents are active.
    /// </summary>
    private static bool IsOpen(AttendanceController controller) => controller.GetComponent<KEventPopups>()!.background!.ActiveSelf;

    [Theory]
    [InlineData(2026, 6, 5, 0, 1, false)]     // earlier today (UTC)
    [InlineData(2026, 6, 4, 23, 59, true)]    // just before midnight: a new UTC day began ten minutes ago
    [InlineData(2026, 5, 5, 12, 0, true)]     // the 5th of last month no longer blocks the 5th of this month
    [InlineData(2025, 6, 5, 12, 0, true)]     // nor the same date a year ago
    public void The_popup_opens_unless_a_day_was_taken_on_todays_utc_date(int year, int month, int day, int hour, int minute, bool opens)
    {
        using var harness = new AppHarness();
        var (controller, _) = Open(harness, new DateTime(year, month, day, hour, minute, 0, DateTimeKind.Utc));
        harness.Run(controller.GetUserAttendanceStatistic());
        Assert.Equal(1, controller.takenDayCount);
        Assert.Equal(opens, IsOpen(controller));
        // When the popup stays shut the month's plan is left empty; when it opens, the ids come
        // out sorted despite their storage order.
        Assert.Equal(opens ? ["a", "b", "c"] : [], controller.monthStatistic.Select(d => d.id));
        Assert.Equal(!opens, harness.Log.Contains("Today Selected"));
    }

    /// <summary>
    /// Follows one complete check-in: selection, stored date, token grant, toast and closing.
    /// </summary>
    [Fact]
    public void A_first_check_in_selects_day_one_and_confirming_it_stores_the_day_then_grants_its_tokens()
    {
        using var harness = new AppHarness();
        var (controller, user) = Open(harness);
        harness.Run(controller.GetUserAttendanceStatistic());
        Assert.True(IsOpen(controller));
        var tiles = Tiles(controller);
        Assert.Equal([true, false, false], tiles.Select(t => t.IsOn));
        // The selection follows from the days taken; the user cannot switch to another day, so no
        // tile accepts input.
        Assert.All(tiles, t => Assert.False(t.Interactable));
        Assert.Equal(2, tiles[1].Transform.Find("Label")!.GameObject.GetComponent<LocalizedText>()!.Variables["count"]);
        Assert.Equal(AttendanceController.NotTakenFrame, tiles[1].Transform.Find("Background/Frame")!.GameObject.GetComponent<Image>()!.Color);
        Assert.Equal(AttendanceController.SelectedFrame, tiles[0].Transform.Find("Background/Frame")!.GameObject.GetComponent<Image>()!.Color);

        // The clock runs on while the confirmation is processed, so the stored date is checked
        // against a range from the click until now instead of one exact value.
        var clicked = harness.Host.Clock.UtcNow;
        controller.confirmButton!.OnClick.Invoke();
        harness.Run(controller.confirming!);
        var stored = harness.Run(harness.Db.Database.Document(user.Path + "/AttendanceStatistic/a").GetSnapshotAsync());
        Assert.InRange(stored.GetValue<DateTime>("takenDate"), clicked, harness.Host.Clock.UtcNow);
        var tokens = harness.Run(harness.Db.Database.Collection(user.Path + "/ZEBCollectedItems").GetSnapshotAsync());
        // A reward of 2 gives one document with value 2, not two documents.
        Assert.Equal(2L, Assert.Single(tokens.Documents).GetValue<long>("value"));
        Assert.Equal("ui_attendencenotification_rewardtittle", ToastKey());
        // The popup does not have to be shut when confirming ends; it gets a moment and a half of
        // host time to close.
        harness.Host.RunFor(1.5);
        Assert.False(IsOpen(controller));
    }

    /// <summary>
    /// Takes two check-ins on consecutive dates: day 2 has no reward, day 3 gives 4 of type
    /// "energy", which matches two of the three catalogue items.
    /// </summary>
    [Fact]
    public void A_day_without_a_reward_grants_nothing_and_a_reward_of_items_grants_every_catalogue_item_of_its_type()
    {
        using var harness = new AppHarness();
        // Only day one is taken, two days ago, so day 2 is next and today's date is still free.
        var (controller, user) = Open(harness, Now.AddDays(-2));
        harness.Db.Set(AttendanceController.InventoryPath + "/flask", ("itemType", "energy"), ("energyCount", 1L), ("imageUrl", "f.png"));
        harness.Db.Set(AttendanceController.InventoryPath + "/amulet", ("itemType", "energy"), ("energyCount", 1L), ("imageUrl", "a.png"));
        harness.Db.Set(AttendanceController.InventoryPath + "/other", ("itemType", "nft"), ("energyCount", 1L), ("imageUrl", "o.png"));
        harness.Run(controller.GetUserAttendanceStatistic());
        controller.confirmButton!.OnClick.Invoke();   // day 2, no reward
        harness.Run(controller.confirming!);
        Assert.Equal("ui_attendencenotification_unrewardedtittle", ToastKey());
        Assert.Empty(harness.Run(harness.Db.Database.Collection(user.Path + "/ZEBCollectedItems").GetSnapshotAsync()).Documents);

        // Day 2 has just been taken on 5 June, and the same UTC date would keep the popup shut;
        // moving to 6 June makes day 3 available.
        harness.Host.Clock.SetUtcNow(Now.AddDays(1));
        harness.Run(controller.GetUserAttendanceStatistic());
        // Tiles that are on include days already taken, so with a and b stored and c selected all
        // three are lit.
        Assert.Equal([true, true, true], Tiles(controller).Select(t => t.IsOn));
        controller.confirmButton.OnClick.Invoke();    // day 3: 4 of each "energy" item
        harness.Run(controller.confirming!);
        // The item grants can finish after confirming has ended, so the test polls until both
        // documents are there.
        harness.Host.RunUntil(() => harness.Run(harness.Db.Database.Collection(user.Path + "/InventoryItems").GetSnapshotAsync()).Count == 2, 5);
        var items = harness.Run(harness.Db.Database.Collection(user.Path + "/InventoryItems").GetSnapshotAsync());
        Assert.Equal(["a.png", "f.png"], items.Documents.Select(d => d.GetValue<string>("imageUrl")).Order());
        // The amount comes out as 4 in one document per matching item, where the catalogue entries
        // themselves say 1.
        Assert.All(items.Documents, d => Assert.Equal(4L, d.GetValue<long>("energyCount")));
    }

    /// <summary>
    /// The day must be stored before anything is granted; otherwise a failed write followed by a
    /// retry would hand out the tokens twice.
    /// </summary>
    [Fact]
    public void A_failed_check_in_write_grants_nothing_and_leaves_the_popup_open_to_try_again()
    {
        using var harness = new AppHarness();
        var (controller, user) = Open(harness);
        harness.Run(controller.GetUserAttendanceStatistic());
        // The fault applies to one write only, so the second click below goes through without any
        // further setup.
        harness.Db.Database.Faults.FailNext(user.Path + "/AttendanceStatistic/*", 1, DatabaseErrorCode.Unavailable);
        controller.confirmButton!.OnClick.Invoke();
        harness.Run(controller.confirming!);
        // A successful check-in would have closed the popup within this time, so still being open
        // afterwards means that no close was pending.
        harness.Host.RunFor(1.5);
        Assert.True(IsOpen(controller));
        Assert.True(controller.confirmButton.Interactable);
        Assert.Equal("ui_attendencenotification_failed", ToastKey());
        Assert.Empty(harness.Run(harness.Db.Database.Collection(user.Path + "/ZEBCollectedItems").GetSnapshotAsync()).Documents);
        Assert.False(harness.Run(harness.Db.Database.Document(user.Path + "/AttendanceStatistic/a").GetSnapshotAsync()).Exists);

        controller.confirmButton.OnClick.Invoke();
        harness.Run(controller.confirming!);
        Assert.Single(harness.Run(harness.Db.Database.Collection(user.Path + "/ZEBCollectedItems").GetSnapshotAsync()).Documents);
    }

    /// <summary>
    /// The latest check-in was yesterday, so the popup opens, but the plan has no fourth day to
    /// offer.
    /// </summary>
    [Fact]
    public void With_every_plan_day_taken_nothing_is_selected_and_confirm_is_disabled()
    {
        using var harness = new AppHarness();
        var (controller, _) = Open(harness, Now.AddDays(-3), Now.AddDays(-2), Now.AddDays(-1));
        harness.Run(controller.GetUserAttendanceStatistic());
        Assert.True(IsOpen(controller));
        Assert.Equal([true, true, true], Tiles(controller).Select(t => t.IsOn));
        Assert.False(controller.confirmButton!.Interactable);
        // Invoking the event directly passes by the disabled button, so confirming staying null
        // shows that the handler itself also refuses to start.
        controller.confirmButton.OnClick.Invoke();
        Assert.Null(controller.confirming);
    }

    /// <summary>
    /// Returns the text key, not the translated text, so the checks hold in any language. It is
    /// null while no toast is selected.
    /// </summary>
    private static string? ToastKey() =>
        Notifications.instance?.selectedContainer?.GetComponentInChildren<LocalizedText>()?.Key;

    /// <summary>
    /// Runs with the real text table of each locale, checking what is shown on the tile and not
    /// merely which key was set.
    /// </summary>
    [Theory]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    public void Every_tile_says_its_day_and_its_reward_or_that_it_has_none(string locale)
    {
        using var harness = new AppHarness();
        var (controller, _) = Open(harness);
        // The locale is chosen before the tiles are filled, and the step after filling gives the
        // texts a frame to be written.
        ScreenTexts.Use(harness, locale);
        harness.Run(controller.GetUserAttendanceStatistic());
        harness.Host.Step();
        var table = ScreenTexts.Table(locale);
        var tiles = Tiles(controller);
        Assert.Equal(3, tiles.Count);
        string Line(int i, string path) => tiles[i].Transform.Find(path)!.GameObject.GetComponent<Text>()!.Value;
        for (int i = 0; i < tiles.Count; i++)
        {
            Assert.Equal(table["ui_attendance_day"].Replace("{count}", (i + 1).ToString()), Line(i, "Label"));
            Assert.True(tiles[i].Transform.Find("RewardText")!.GameObject.ActiveInHierarchy);
        }
        Assert.Equal(table["attendance_reward_zeb_1"], Line(0, "RewardText"));
        // Day 2 has an empty description, so its line must fall back to the text for having no
        // reward instead of staying blank.
        Assert.Equal(table[AttendanceController.NoRewardKey], Line(1, "RewardText"));
        Assert.True(tiles[1].Transform.Find("Background/NoReward")!.GameObject.ActiveSelf);
        Assert.False(tiles[0].Transform.Find("Background/NoReward")!.GameObject.ActiveSelf);
        Assert.Empty(ScreenTexts.Faults(controller.GameObject, locale));
    }
}
