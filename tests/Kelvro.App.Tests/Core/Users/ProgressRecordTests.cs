/*
 * Checks what the user store writes and reads below the user's path: activities, collected and
 * extracted tokens, and inventory items. Setup signs a user in and gives the store one portal with
 * a point of each of four kinds. Where an id is found in that content decides its kind, its prefix
 * and its experience type. Answers come through callbacks, and the written documents are read back
 * to compare them.
 */
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Users;
using Kelvro.App.Events;
using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Core.Users;

public sealed class ProgressRecordTests
{
    /// <summary>
    /// The remote flag becomes arSceneRemoteDiscovery, which decides between the Remote_ and
    /// Onsite_ prefixes.
    /// </summary>
    private static (SignedInUser User, KDataManager Content) Setup(AppHarness harness, bool remote = false)
    {
        var user = SignedInUser.Create(harness);
        var content = new KDataManager
        {
            timePortals =
            [
                new TimePortal
                {
                    documentId = "p1",
                    speechPoints = [new SpeechPoint { documentId = "sp1" }],
                    infoPoints = [new InfoPoint { documentId = "ip1" }],
                    orvelPoints = [new OrvelPoint { documentId = "c7" }],
                    zebPoints = [new ZEBPoint { documentId = "z1" }],
                },
            ],
            arSceneRemoteDiscovery = () => remote,
        };
        // The same content object is handed out on each call, so a point that a test adds later is
        // visible to the store.
        user.Store.contentStore = () => content;
        return (user, content);
    }

    /// <summary>
    /// A missing document still gives a snapshot, so callers look at Exists.
    /// </summary>
    private static DocumentSnapshot Activity(SignedInUser user, string id) =>
        user.Harness.Run(user.Harness.Db.Database.Document(user.Path + "/Activities/" + id).GetSnapshotAsync());

    /// <summary>
    /// The same id gives two documents, one for each mode: ip1 becomes Remote_ip1 or Onsite_ip1,
    /// both of type 1. The orvel point c7 keeps its bare id and an empty experience even in remote
    /// mode.
    /// </summary>
    [Theory]
    [InlineData("sp1", true, "Remote_sp1", 0, "remote_point_recording")]
    [InlineData("sp1", false, "Onsite_sp1", 0, "onsite_point_recording")]
    [InlineData("ip1", true, "Remote_ip1", 1, "remote_point_info")]
    [InlineData("ip1", false, "Onsite_ip1", 1, "onsite_point_info")]
    [InlineData("c7", true, "c7", 2, "")]
    [InlineData("p1", false, "Onsite_p1", 7, "onsite_travel_time")]
    [InlineData("p1", true, "Remote_p1", 7, "remote_travel_time")]
    public void Activities_are_stored_under_their_mode_prefix_with_kind_and_experience(string id, bool remote, string documentId, int type, string experience)
    {
        using var harness = new AppHarness();
        var (user, _) = Setup(harness, remote);
        // Nullable, so that a callback that never came differs from an answer of false.
        bool? added = null;
        harness.Run(user.Store.AddActivity(id, ok => added = ok));
        Assert.True(added);
        var stored = Activity(user, documentId);
        Assert.True(stored.Exists, documentId + " is written");
        // The prefixed id is expected twice, as the document's name and in its activityId field.
        // Numbers are stored as long, hence the cast.
        Assert.Equal((documentId, (long)type, experience),
            (stored.GetValue<string>("activityId"), stored.GetValue<long>("type"), stored.GetValue<string>("experienceType")));
        Assert.True(harness.Log.Contains(id + " - added - "));
    }

    [Fact]
    public void An_unknown_id_is_refused_unless_it_is_the_event_scene_s_current_sub_location()
    {
        using var harness = new AppHarness();
        var (user, _) = Setup(harness);
        var answers = new List<bool>();
        harness.Run(user.Store.AddActivity("loc3", answers.Add));
        // z1 is part of the content as a zebPoint, yet it is refused just like the unknown loc3.
        harness.Run(user.Store.AddActivity("z1", answers.Add));
        Assert.Equal([false, false], answers);
        Assert.True(harness.Log.Contains("loc3 did not found"), "the refusal is logged");
        Assert.False(Activity(user, "loc3").Exists);

        // The controller's presence with this current location is all that changes; the content
        // still does not know loc3.
        var collecting = new GameObject("Collecting").AddComponent<KEventCollectibleController>();
        collecting.currentLocation = new KLocation { documentId = "loc3" };
        harness.Run(user.Store.AddActivity("loc3", answers.Add));
        Assert.True(answers[^1]);
        var stored = Activity(user, "loc3");
        // An event location is stored without a mode prefix, under type 8.
        Assert.Equal(("loc3", 8L, "onsite_travel_zeb"), (stored.GetValue<string>("activityId"), stored.GetValue<long>("type"), stored.GetValue<string>("experienceType")));

        EngineObject.Destroy(collecting.GameObject);
        // The step lets the destruction take effect; after it the same id must be refused again.
        harness.Host.Step();
        harness.Run(user.Store.AddActivity("loc3", answers.Add));
        Assert.False(answers[^1]);
    }

    [Fact]
    public void A_point_loaded_after_the_list_was_built_is_found_after_the_rebuild()
    {
        using var harness = new AppHarness();
        var (user, content) = Setup(harness);
        // Built while only ip1 exists, so that ip2 is missing from this first list.
        user.Store.CreateActivityTree();
        content.timePortals[0].infoPoints!.Add(new InfoPoint { documentId = "ip2" });
        // The test does not build the list again: the lookup itself has to find the new point.
        Assert.Equal(ActivityType.InfoNode, user.Store.GetActivityTree("ip2")?.activityType);
        // Ids are compared with their case.
        Assert.Null(user.Store.GetActivityTree("IP2"));
    }

    [Fact]
    public void The_token_balance_is_collected_minus_spent_and_a_failed_read_gives_no_balance()
    {
        using var harness = new AppHarness();
        var (user, _) = Setup(harness);
        var balances = new List<int>();
        // Read before any token exists, which gives the 0 expected first below.
        harness.Run(user.Store.GetZEBCollectedItemCount(balances.Add));

        int changed = 0;
        ZebPointsChangedHandler onTokens = () => changed++;
        UserManager.ZebPointsChanged += onTokens;
        try
        {
            // The value 1 comes twice under the same zebId, and both must count: 1 + 1 + 5 - 10 =
            // -3. If the second replaced the first, the balance would be -4.
            foreach (int value in new[] { 1, 1, 5 })
                harness.Run(user.Store.AddZEBCollectedItem(new ZEBForTimePortal { zebId = "z1", value = value }, _ => { }));
            harness.Run(user.Store.AddZEBxtractedItem(new ZEBForTimePortal { value = 10 }, _ => { }));
        }
        finally
        {
            UserManager.ZebPointsChanged -= onTokens;
        }
        // Four writes give three events, which fits one for each collected item and none for the
        // extraction.
        Assert.Equal(3, changed);
        harness.Run(user.Store.GetZEBCollectedItemCount(balances.Add));
        Assert.Equal([0, -3], balances);

        // Only the extracted side fails. Passing on the collected sum alone would report 7, so the
        // callback must not be called at all.
        harness.Db.FailingPaths.Add(user.Path + "/ZEBExtractedItems");
        harness.Run(user.Store.GetZEBCollectedItemCount(balances.Add));
        Assert.Equal(2, balances.Count);
        Assert.True(harness.Log.Contains("can not get values"), "the failed read is logged");
    }

    [Fact]
    public void An_item_written_from_a_catalogue_entry_keeps_no_id_and_is_dated_now()
    {
        using var harness = new AppHarness();
        var (user, _) = Setup(harness);
        var lists = new List<List<InventoryItem>>();
        // The list is read before and after the write, as lists[0] and lists[1].
        harness.Run(user.Store.GetInventoryItems(lists.Add));
        // The id and the 2020 date are there to be dropped: the stored item must carry neither.
        var catalogue = new InventoryItem { id = "energy-pack", itemType = "nft", energyCount = 5, titleKey = "t", collectedTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero) };
        bool? added = null;
        var before = harness.Host.Clock.UtcNow;
        harness.Run(user.Store.AddInventoryItem(catalogue, ok => added = ok));
        var after = harness.Host.Clock.UtcNow;
        harness.Run(user.Store.GetInventoryItems(lists.Add));

        Assert.True(added);
        Assert.Empty(lists[0]);
        var item = Assert.Single(lists[1]);
        Assert.Null(item.id);
        Assert.Equal(("nft", 5, "t"), (item.itemType, item.energyCount, item.titleKey));
        Assert.InRange(item.collectedTime.UtcDateTime, before, after);
    }
}
