using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Database;

public class AccessRuleTests : StoreContract
{
    private static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries) => entries.ToDictionary(e => e.Key, e => e.Value);

    public static TheoryData<string, string?, Func<DocumentDatabase, Task>, bool> Cases => new()
    {
        { "own user document", "u1", d => d.Document("Users/u1").SetAsync(Map(("username", "ada")), merge: true), true },
        { "own subcollection", "u1", d => d.Document("Users/u1/Activities/a1").SetAsync(Map(("type", 8))), true },
        { "another user's document", "u1", d => d.Document("Users/u2").SetAsync(Map(("orvelCoins", 999)), merge: true), false },
        { "another user's subcollection", "u1", d => d.Document("Users/u2/Events/e1/Statistic/currentDayStatistic").SetAsync(Map(("x", 1))), false },
        { "not signed in", null, d => d.Document("Users/u1").SetAsync(Map(("username", "ada"))), false },
        { "content", "u1", d => d.Document("TimePortals/p1").SetAsync(Map(("status", false)), merge: true), false },
        { "settings", "u1", d => d.Document("AppSettings/ZEBPointCollectionForLevel").SetAsync(Map(("Level", new[] { 100 }))), false },
        { "own participant record", "u1", d => d.Document("Events/e1/Participants/u1").SetAsync(Map(("userId", "u1"), ("deviceId", "d"))), true },
        { "participant record of another id", "u1", d => d.Document("Events/e1/Participants/u2").SetAsync(Map(("userId", "u1"))), false },
        { "collected item of the caller", "u1", d => d.Document("Events/e1/CollectedItems/t1").SetAsync(Map(("userId", "u1"))), true },
        { "collected item for someone else", "u1", d => d.Document("Events/e1/CollectedItems/t1").SetAsync(Map(("userId", "u2"))), false },
        { "find batch", "u1", d => d.Batch()
            .Set(d.Document("Events/e1/Locations/l1/CollectibleItemHistory/t1"), Map(("status", false), ("foundBy", "u1")))
            .Set(d.Document("Events/e1/Locations/l1/CollectibleItems/t1"), Map(("status", false), ("foundBy", "u1")))
            .Delete(d.Document("Events/e1/Locations/l1/CollectibleItems/t1")).CommitAsync(), true },
        { "token deleted without a find", "u1", d => d.Document("Events/e1/Locations/l1/CollectibleItems/t1").DeleteAsync(), false },
        { "statistics trigger", "u1", d => d.Document("Events/e1/Locations/l1").UpdateAsync("dailyStatisticsTrigger", true), true },
        { "location field besides the trigger", "u1", d => d.Document("Events/e1/Locations/l1").UpdateAsync(
            new Dictionary<string, object?> { ["dailyStatisticsTrigger"] = true, ["randomLimit"] = 99 }), false },
        { "event document", "u1", d => d.Document("Events/e1").SetAsync(Map(("status", false)), merge: true), false },
        { "own feedback", "u1", d => d.Collection("AppFeedbacks/u1/feedbacks").AddAsync(Map(("message", "hi"))), true },
        { "feedback under another id", "u1", d => d.Collection("AppFeedbacks/u2/feedbacks").AddAsync(Map(("message", "hi"))), false },
        { "referral code used", "u1", d => d.Document("AppReferralCodes/c1").UpdateAsync(new Dictionary<string, object?>
            { ["status"] = false, ["usedBy"] = "u1", ["updateDate"] = DateTime.UtcNow }), true },
        { "referral code changed", "u1", d => d.Document("AppReferralCodes/c1").UpdateAsync(new Dictionary<string, object?>
            { ["status"] = false, ["usedBy"] = "u1", ["referralCode"] = "MINE" }), false },
        { "referral code used for someone else", "u1", d => d.Document("AppReferralCodes/c1").UpdateAsync(new Dictionary<string, object?>
            { ["status"] = false, ["usedBy"] = "u2" }), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Client_writes_are_checked_against_the_rules(string name, string? uid, Func<DocumentDatabase, Task> write, bool allowed)
    {
        using var db = Open(DocumentAccessRules.Default);
        db.Run(db.Backend.Batch()
            .Set(db.Backend.Document("Events/e1/Locations/l1"), Map(("randomLimit", 5)))
            .Set(db.Backend.Document("Events/e1/Locations/l1/CollectibleItems/t1"), Map(("status", true), ("type", "zeb")))
            .Set(db.Backend.Document("AppReferralCodes/c1"), Map(("referralCode", "SHARED"), ("status", true)))
            .CommitAsync());
        var task = write(db.Client(uid));
        db.Host.RunUntil(() => task.IsCompleted, timeoutSeconds: 600);
        if (allowed)
            Assert.True(task.IsCompletedSuccessfully, $"{name}: refused with {task.Exception?.InnerException?.Message}");
        else
            Assert.Equal(DatabaseErrorCode.PermissionDenied, db.Fault(task).ErrorCode);
    }

    [Fact]
    public void Backend_writes_content_and_any_user_while_clients_read_everything()
    {
        using var db = Open(DocumentAccessRules.Default);
        db.Run(db.Backend.Document("TimePortals/p1").SetAsync(Map(("status", true))));
        db.Run(db.Backend.Document("Users/u2").SetAsync(Map(("username", "bob"))));
        var anonymous = db.Client(null);
        Assert.Single(db.Run(anonymous.Collection("Users").WhereEqualTo("username", "bob").GetSnapshotAsync()));
        Assert.True(db.Run(anonymous.Document("TimePortals/p1").GetSnapshotAsync()).Exists);
    }
}
