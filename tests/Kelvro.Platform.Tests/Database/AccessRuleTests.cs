/*
 * Runs client reads and writes against DocumentAccessRules.Default and checks which ones are
 * refused with PermissionDenied. The tables Cases and Reads pair an operation with a user id and
 * the expected verdict, and a theory for each table seeds a new database through its Backend and
 * then runs the operation through a Client for that user. A null id stands for nobody signed in. A
 * last test covers a read that is allowed but shows less to others than to the owner. The verdicts
 * depend on the seeded documents, so table and seed have to be changed together.
 */
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Database;

public class AccessRuleTests : StoreContract
{
    /// <summary>
    /// Duplicate keys make ToDictionary throw, so a mistyped entry fails loudly instead of one
    /// value replacing the other.
    /// </summary>
    private static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries) => entries.ToDictionary(e => e.Key, e => e.Value);

    /// <summary>
    /// Each row holds a case name, the user id, the write and whether it must succeed. The write is
    /// a function because the database does not exist until the theory opens it. Allowed and
    /// refused rows often differ by one detail, which pins down the rule: a whole record that
    /// repeats the seeded 40 orvelCoins passes, and one that omits them is refused, since a set
    /// without merge would drop the field. Likewise a new username passes only in one batch with
    /// its UserNames reservation.
    /// </summary>
    public static TheoryData<string, string?, Func<DocumentDatabase, Task>, bool> Cases => new()
    {
        { "own user document", "u1", d => d.Document("Users/u1").SetAsync(Map(("languageCode", "tr-TR")), merge: true), true },
        { "own coins raised", "u1", d => d.Document("Users/u1").UpdateAsync("orvelCoins", 1_000_000_000), false },
        { "own level raised", "u1", d => d.Document("Users/u1").SetAsync(Map(("userLevel", Map(("userLevel", 9)))), merge: true), false },
        { "own referral code", "u1", d => d.Document("Users/u1").UpdateAsync("referral.referralId", "MINE0000"), false },
        { "own referrer", "u1", d => d.Document("Users/u1").UpdateAsync("referral.referredByUserId", "u2"), true },
        { "whole record with unchanged counts", "u1", d => d.Document("Users/u1").SetAsync(Map(("orvelCoins", 40L), ("languageCode", "en-US"))), true },
        { "whole record without the counts", "u1", d => d.Document("Users/u1").SetAsync(Map(("languageCode", "en-US"))), false },
        { "new user's fresh counts", "u3", d => d.Document("Users/u3").SetAsync(Map(("orvelCoins", 0), ("percent", 0.0), ("activities", new List<object?>()),
            ("userLevel", Map(("userLevel", 1), ("currentProgress", 0.0))))), true },
        { "new user with coins", "u3", d => d.Document("Users/u3").SetAsync(Map(("orvelCoins", 5))), false },
        { "user name with its reservation", "u1", d => d.Batch().Update(d.Document("Users/u1"), "username", "ada")
            .Create(d.Document("UserNames/ada"), Map(("uid", "u1"))).CommitAsync(), true },
        { "user name without a reservation", "u1", d => d.Document("Users/u1").UpdateAsync("username", "ada"), false },
        { "another user's name", "u1", d => d.Document("Users/u1").UpdateAsync("username", "bob"), false },
        { "another user's name reservation taken over", "u1", d => d.Batch().Update(d.Document("Users/u1"), "username", "bob")
            .Set(d.Document("UserNames/bob"), Map(("uid", "u1"))).CommitAsync(), false },
        { "a name reserved for nothing", "u1", d => d.Document("UserNames/zed").SetAsync(Map(("uid", "u1"))), false },
        { "another user's reservation removed", "u1", d => d.Document("UserNames/bob").DeleteAsync(), false },
        { "own e-mail with its reservation", "u1", d => d.Batch().Update(d.Document("Users/u1"), "email", "u1@example.com")
            .Create(d.Document("UserEmails/u1@example%2Ecom"), Map(("uid", "u1"))).CommitAsync(), true },
        { "another person's e-mail", "u1", d => d.Batch().Update(d.Document("Users/u1"), "email", "eve@example.com")
            .Create(d.Document("UserEmails/eve@example%2Ecom"), Map(("uid", "u1"))).CommitAsync(), false },
        { "day statistic of the finds", "u1", d => d.Document("Users/u1/Events/e1/Statistic/currentDayStatistic").SetAsync(Statistic(2, 2)), true },
        { "day statistic with more left", "u1", d => d.Document("Users/u1/Events/e1/Statistic/currentDayStatistic").SetAsync(Statistic(2, 999)), false },
        { "day statistic of another length", "u1", d => d.Document("Users/u1/Events/e1/Statistic/currentDayStatistic").SetAsync(
            Map(("start", DayStart), ("end", DayStart.AddDays(3)), ("remaining", Map(("zebCount", 1))))), false },
        { "own subcollection", "u1", d => d.Document("Users/u1/Activities/a1").SetAsync(Map(("type", 8))), true },
        { "another user's document", "u1", d => d.Document("Users/u2").SetAsync(Map(("orvelCoins", 999)), merge: true), false },
        { "another user's subcollection", "u1", d => d.Document("Users/u2/Events/e1/Statistic/currentDayStatistic").SetAsync(Map(("x", 1))), false },
        { "not signed in", null, d => d.Document("Users/u1").SetAsync(Map(("username", "ada"))), false },
        { "content", "u1", d => d.Document("TimePortals/p1").SetAsync(Map(("status", false)), merge: true), false },
        { "settings", "u1", d => d.Document("AppSettings/ZEBPointCollectionForLevel").SetAsync(Map(("Level", new[] { 100 }))), false },
        { "own participant record", "u1", d => d.Document("Events/e1/Participants/u1").SetAsync(Map(("userId", "u1"), ("deviceId", "d"))), true },
        { "participant record of another id", "u1", d => d.Document("Events/e1/Participants/u2").SetAsync(Map(("userId", "u1"))), false },
        { "collected item without a token", "u1", d => d.Document("Events/e1/CollectedItems/t1").SetAsync(Map(("userId", "u1"))), false },
        { "collected item for someone else", "u1", d => d.Document("Events/e1/CollectedItems/t1").SetAsync(Map(("userId", "u2"))), false },
        { "another user's find re-labelled", "u1", d => d.Document("Events/e1/CollectedItems/t0").UpdateAsync("userId", "u1"), false },
        { "find batch", "u1", d => Find(d, "t1", "l1").CommitAsync(), true },
        { "find dated yesterday", "u1", d => Find(d, "t1", "l1", DateTime.UtcNow.AddDays(-1)).CommitAsync(), false },
        { "find beyond the location's limit", "u1", d => Find(d, "t1", "l2").CommitAsync(), false },
        { "find dated just before one already at the location", "u1", d => Find(d, "t1", "l2", DateTime.UtcNow.AddSeconds(-30)).CommitAsync(), false },
        { "token taken without its find", "u1", d => d.Batch()
            .Set(d.Document("Events/e1/Locations/l1/CollectibleItemHistory/t1"), Map(("status", false), ("foundBy", "u1")))
            .Set(d.Document("Events/e1/Locations/l1/CollectibleItems/t1"), Map(("status", false), ("foundBy", "u1")))
            .Delete(d.Document("Events/e1/Locations/l1/CollectibleItems/t1")).CommitAsync(), false },
        { "every free token in one batch", "u1", d => d.Batch()
            .Set(d.Document("Events/e1/Locations/l1/CollectibleItems/t1"), Map(("status", false), ("foundBy", "u1")))
            .Set(d.Document("Events/e1/Locations/l1/CollectibleItems/t2"), Map(("status", false), ("foundBy", "u1"))).CommitAsync(), false },
        { "own find removed", "u1", d => d.Document("Users/u1/Events/e1/CollectedItems/t0").DeleteAsync(), false },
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

    /// <summary>
    /// Midnight in UTC, matching the DateTime.UtcNow used for find dates; a local midnight would
    /// put the statistic's day and the finds out of step.
    /// </summary>
    private static DateTime DayStart => DateTime.UtcNow.Date;

    /// <summary>
    /// Builds a statistic for the current UTC day, ending one millisecond before the next midnight,
    /// at 23:59:59.999. The accepted row passes 2 and 2, which agrees with the seed: a daily limit
    /// of 3 less the one find u1 already has today. The location l1 is listed with 1 remaining, its
    /// daily limit per location, as u1 has no find there. Passing 999 as remaining is the refused
    /// counterpart.
    /// </summary>
    private static Dictionary<string, object?> Statistic(long total, long remaining) => Map(("start", DayStart),
        ("end", DayStart.AddDays(1).AddMilliseconds(-1)), ("total", Map(("zebCount", total))), ("remaining", Map(("zebCount", remaining))),
        ("visitedLocations", new List<object?> { Map(("location", "l1"), ("remainingCount", Map(("zebCount", 1)))) }));

    // The app's find: the token's history and taken copy, the event's record, the user's copy, the token's removal.
    private static WriteBatch Find(DocumentDatabase d, string token, string location, DateTime? found = null)
    {
        // Without a date the find counts as made now. The refused rows pass yesterday or thirty
        // seconds ago, so the same batch is tested with nothing but its date or location changed.
        var taken = Map(("status", false), ("foundBy", "u1"), ("location", location), ("foundDate", found ?? DateTime.UtcNow));
        var tokenDoc = d.Document($"Events/e1/Locations/{location}/CollectibleItems/{token}");
        // The token document is written twice in this batch, first marked as taken and then
        // deleted, so the order of the two calls matters: reversed, the token would remain. The
        // row "token taken without its find" sends the history, the mark and the deletion but
        // leaves out both CollectedItems records, and is refused. That shows the five writes are
        // accepted as a whole and not one by one.
        return d.Batch()
            .Set(d.Document($"Events/e1/Locations/{location}/CollectibleItemHistory/{token}"), taken)
            .Set(tokenDoc, taken)
            .Set(d.Document("Events/e1/CollectedItems/" + token), Map(("userId", "u1")))
            .Set(d.Document($"Users/u1/Events/e1/CollectedItems/{token}"), taken)
            .Delete(tokenDoc);
    }

    /// <summary>
    /// The case name is used in the failure text alone. The path through the test is seed, client,
    /// write, verdict, with a new database for each row, so no row sees another's writes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Client_writes_are_checked_against_the_rules(string name, string? uid, Func<DocumentDatabase, Task> write, bool allowed)
    {
        using var db = Open(DocumentAccessRules.Default);
        // Seeding goes through the backend because it needs documents that clients are refused,
        // such as Events/e1 or another user's UserNames/bob.
        var b = db.Backend;
        // These documents give the cases their numbers. The event allows 3 zeb finds a day and 1
        // per location. User u1 already has the find t0 at l2, dated now, so another at l2 would
        // be 1 + 1 = 2 and is refused, while l1 is still free. The event's own t0 belongs to u2,
        // which serves the re-labelling case. User u3 is left out on purpose of the "new user"
        // rows, whose write must create the document.
        db.Run(b.Batch()
            .Set(b.Document("Events/e1"), Map(("limit", Map(("zeb", Map(("daily", 3))))), ("limitSub", Map(("zeb", Map(("daily", 1)))))))
            .Set(b.Document("Events/e1/Locations/l1"), Map(("randomLimit", 5)))
            .Set(b.Document("Events/e1/Locations/l1/CollectibleItems/t1"), Map(("status", true), ("type", "zeb")))
            .Set(b.Document("Events/e1/Locations/l1/CollectibleItems/t2"), Map(("status", true), ("type", "zeb")))
            .Set(b.Document("Events/e1/Locations/l2/CollectibleItems/t1"), Map(("status", true), ("type", "zeb")))
            .Set(b.Document("Events/e1/CollectedItems/t0"), Map(("userId", "u2")))
            .Set(b.Document("Users/u1/Events/e1/CollectedItems/t0"), Map(("foundBy", "u1"), ("location", "l2"), ("foundDate", DateTime.UtcNow)))
            .Set(b.Document("Users/u1"), Map(("orvelCoins", 40L), ("username", "")))
            .Set(b.Document("Users/u2"), Map(("username", "bob")))
            .Set(b.Document("UserNames/bob"), Map(("uid", "u2")))
            .Set(b.Document("AppReferralCodes/c1"), Map(("referralCode", "SHARED"), ("status", true)))
            .CommitAsync());
        var client = db.Client(uid, uid is null ? null : uid + "@example.com");
        var task = write(client);
        // The host has to be stepped for the task to finish, so the test pumps it instead of
        // blocking on the task. Waiting for completion of any sort leaves the verdict to the lines
        // below.
        db.Host.RunUntil(() => task.IsCompleted, timeoutSeconds: 600);
        // An allowed write must finish without a fault, and a refused one must fail with
        // PermissionDenied exactly. Another error, such as a missing document, therefore does not
        // pass as a refusal.
        if (allowed)
            Assert.True(task.IsCompletedSuccessfully, $"{name}: refused with {task.Exception?.InnerException?.Message}");
        else
            Assert.Equal(DatabaseErrorCode.PermissionDenied, db.Fault(task).ErrorCode);
    }

    /// <summary>
    /// Same layout as Cases, for reads. Two contrasts carry the rules: a single UserEmails document
    /// can be fetched by id without signing in, but listing the collection is refused, and a query
    /// on Users is refused where the same kind of query on PublicUsers passes. Listening to a
    /// document is held to the same verdict as fetching it.
    /// </summary>
    public static TheoryData<string, string?, Func<DocumentDatabase, Task>, bool> Reads => new()
    {
        { "own user document", "u1", d => d.Document("Users/u1").GetSnapshotAsync(), true },
        { "own subcollection", "u1", d => d.Collection("Users/u1/Activities").GetSnapshotAsync(), true },
        { "another user's document", "u1", d => d.Document("Users/u2").GetSnapshotAsync(), false },
        { "another user's subcollection", "u1", d => d.Collection("Users/u2/Events/e1/CollectedItems").GetSnapshotAsync(), false },
        { "users by e-mail", "u1", d => d.Collection("Users").WhereEqualTo("email", "bob@example.com").GetSnapshotAsync(), false },
        { "users before a sign-in", null, d => d.Collection("Users").WhereEqualTo("username", "bob").GetSnapshotAsync(), false },
        { "listening to another user", "u1", d => Listen(d.Document("Users/u2")), false },
        { "every reserved e-mail", null, d => d.Collection("UserEmails").GetSnapshotAsync(), false },
        { "one reservation", null, d => d.Document("UserEmails/bob@example%2Ecom").GetSnapshotAsync(), true },
        { "public parts", null, d => d.Collection("PublicUsers").WhereEqualTo("avatarName", "bobby").GetSnapshotAsync(), true },
        { "content", null, d => d.Document("TimePortals/p1").GetSnapshotAsync(), true },
    };

    /// <summary>
    /// Turns a listener into a task so that it fits the Reads table: the first snapshot completes
    /// it and an error, such as a refusal, faults it.
    /// </summary>
    private static Task Listen(DocumentReference document)
    {
        var done = new TaskCompletionSource();
        // Declared before the call because the callback refers to it, and still null if a snapshot
        // arrives before Listen returns, hence the null-conditional Stop.
        ListenerRegistration? registration = null;
        // The Try forms tolerate a second callback, where SetResult or SetException would throw on
        // a task that is already completed.
        registration = document.Listen(_ => { registration?.Stop(); done.TrySetResult(); }, e => done.TrySetException(e));
        return done.Task;
    }

    [Theory]
    [MemberData(nameof(Reads))]
    public void Client_reads_are_checked_against_the_rules(string name, string? uid, Func<DocumentDatabase, Task> read, bool allowed)
    {
        using var db = Open(DocumentAccessRules.Default);
        // Users/u1 is not seeded, yet u1 may read it: the verdict is about permission, and an
        // absent document still answers with a snapshot. The refused rows aim at u2, whose
        // document does exist.
        db.Run(db.Backend.Batch()
            .Set(db.Backend.Document("TimePortals/p1"), Map(("status", true)))
            .Set(db.Backend.Document("Users/u2"), Map(("username", "bob"), ("email", "bob@example.com")))
            .Set(db.Backend.Document("UserEmails/bob@example%2Ecom"), Map(("uid", "u2")))
            .Set(db.Backend.Document("PublicUsers/u2"), Map(("username", "bob"), ("avatarName", "bobby")))
            .CommitAsync());
        var task = read(db.Client(uid));
        db.Host.RunUntil(() => task.IsCompleted, timeoutSeconds: 600);
        if (allowed)
            Assert.True(task.IsCompletedSuccessfully, $"{name}: refused with {task.Exception?.InnerException?.Message}");
        else
            Assert.Equal(DatabaseErrorCode.PermissionDenied, db.Fault(task).ErrorCode);
    }

    /// <summary>
    /// The reservation's existence has to be visible before sign-in, so that a name can be checked
    /// for being free, but the uid inside would link the name to an account.
    /// </summary>
    [Fact]
    public void A_reservation_shows_others_only_that_it_is_taken()
    {
        using var db = Open(DocumentAccessRules.Default);
        db.Run(db.Backend.Document("UserNames/bob").SetAsync(Map(("uid", "u2"))));
        var seen = db.Run(db.Client(null).Document("UserNames/bob").GetSnapshotAsync());
        Assert.True(seen.Exists);
        // The snapshot exists but carries no fields for a reader who is not signed in, whereas the
        // next line shows that u2, named in the uid field, gets the stored value.
        Assert.Empty(seen.ToDictionary());
        Assert.Equal("u2", db.Run(db.Client("u2").Document("UserNames/bob").GetSnapshotAsync()).GetValue<string>("uid"));
    }
}
