using Kelvro.App.Events;
using Kelvro.App.Tests.Support;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Events;

/// <summary>
/// An event "e1" whose location "loc" has the sub-locations "near" (≈100 m north of the device), "far" (≈1 km) and
/// "empty" (no tokens left), each with tokens; the event allows 10 a day, 2 per sub-location.
/// </summary>
internal static class EventFixture
{
    public const double Latitude = 39.0, Longitude = 43.0;
    public const string EventPath = "Events/e1", LocationPath = EventPath + "/Locations/loc";

    public static IReadOnlyDictionary<string, object?> EventFields(DateTimeOffset start, DateTimeOffset end, bool status = true,
        long daily = 10, long subDaily = 2) => new Dictionary<string, object?>
    {
        ["status"] = status, ["startDate"] = start, ["endDate"] = end, ["start"] = start, ["end"] = end,
        ["limit"] = TestDoc.Map(("zeb", TestDoc.Map(("daily", daily)))),
        ["limitSub"] = TestDoc.Map(("zeb", TestDoc.Map(("daily", subDaily)))),
        ["remaining"] = TestDoc.Map(("zebCount", 0L)),
    };

    public static string Sub(string id) => EventPath + "/Locations/" + id;

    /// <summary>Seeds the event around now and answers a holder over it, with "loc" picked.</summary>
    public static KEventController Seed(AppHarness harness, int tokensPerSub = 3, bool statistics = true, long daily = 10, long subDaily = 2)
    {
        var now = new DateTimeOffset(harness.Host.Clock.UtcNow, TimeSpan.Zero);
        harness.Db.Set(EventPath, EventFields(now.AddDays(-10), now.AddDays(20), daily: daily, subDaily: subDaily));
        var subs = new (string Id, double North, long Remaining)[] { ("far", 0.009, tokensPerSub), ("near", 0.0009, tokensPerSub), ("empty", 0.0001, 0) };
        harness.Db.Set(LocationPath, ("name", "loc_Name"), ("treePosition", 0L), ("geoPoint", new GeoPoint(Latitude, Longitude)),
            ("subs", subs.Select(s => (object?)new ReferenceValue(Sub(s.Id))).ToList()));
        foreach (var (id, north, remaining) in subs)
        {
            harness.Db.Set(Sub(id), ("name", id + "_Name"), ("treePosition", 1L), ("geoPoint", new GeoPoint(Latitude + north, Longitude)),
                ("randomType", 1L), ("randomLimit", 5L), ("randomRadius", 300L), ("randomMinimumDistance", 100L),
                ("limit", TestDoc.Map(("zeb", TestDoc.Map(("daily", 2L))))));
            if (statistics) harness.Db.Set(Sub(id) + "/Statistic/currentDayStatistic", ("remaining", TestDoc.Map(("zebCount", remaining))));
            for (int i = 0; i < remaining; i++)
                harness.Db.Set($"{Sub(id)}/CollectibleItems/{id}-{i}", ("name", "zeb"), ("type", "zeb"), ("status", true));
        }
        var holder = new Kelvro.Engine.Core.GameObject("Holder").AddComponent<KEventController>();
        // The holder, when it is the instance, reads the events itself as it starts: let that answer land first, so
        // it cannot replace the event set below (or a test's changes to it) a few frames later.
        if (KEventController.instance == holder) harness.Host.RunUntil(() => holder.eventsRead is { IsCompleted: true }, AppHarness.Patience);
        holder.currentKEvent = harness.Run(harness.Db.Database.Document(EventPath).GetSnapshotAsync()).ConvertTo<KEvent>();
        holder.currentKEvent!.documentId = "e1";
        holder.selectedKLocation = harness.Run(harness.Db.Database.Document(LocationPath).GetSnapshotAsync()).ConvertTo<KLocation>();
        return holder;
    }

    public static KEventCollecting Collecting(AppHarness harness, KEventController holder, string uid, DocumentDatabase? db = null,
        Kelvro.App.Core.Records.UserInformation? user = null) => new(db ?? harness.Db.Database, holder, uid)
    {
        currentEvent = holder.currentKEvent,
        user = () => user,
        currentPosition = () => new Kelvro.App.Portals.GPSUtility.Coordinate(Latitude, Longitude),
        deviceId = () => "device-" + uid,
    };
}
