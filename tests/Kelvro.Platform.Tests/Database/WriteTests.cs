/*
 * Pins down what set, merge, update, delete, create, add, batches and transactions do to stored
 * documents. The tests write through the backend database, then read the document back, so that a
 * failed write is judged by what it left behind as well as by its error code. Batches must land
 * whole or not at all, and a transaction must run again when a document it read has changed before
 * its commit.
 */
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Database;

public class WriteTests : StoreContract
{
    /// <summary>
    /// Throws on a repeated key, since ToDictionary accepts a key once.
    /// </summary>
    private static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value);

    /// <summary>
    /// The expected texts start from the document the test seeds: coins 1, name ada and a referral
    /// with R1 and u0. They list keys in ordinal order, as Sorted does, and "absent" stands for no
    /// document. Merge and update differ on the same map value: merging {"referralId":"R9"} keeps
    /// referredByUserId, while updating the field "referral" with it drops that key.
    /// </summary>
    public static TheoryData<string, Func<DocumentReference, Task>, string> Writes => new()
    {
        { "set replaces the whole document", d => d.SetAsync(Map(("coins", 5))), """{"coins":5}""" },
        { "merge keeps other fields and merges maps", d => d.SetAsync(Map(("coins", 5), ("referral", Map(("referralId", "R9")))), merge: true),
            """{"coins":5,"name":"ada","referral":{"referralId":"R9","referredByUserId":"u0"}}""" },
        { "update sets a dotted path", d => d.UpdateAsync("referral.referralId", "R9"),
            """{"coins":1,"name":"ada","referral":{"referralId":"R9","referredByUserId":"u0"}}""" },
        { "update through a missing map creates it", d => d.UpdateAsync("stats.day.count", 3),
            """{"coins":1,"name":"ada","referral":{"referralId":"R1","referredByUserId":"u0"},"stats":{"day":{"count":3}}}""" },
        { "update replaces a whole map value", d => d.UpdateAsync("referral", Map(("referralId", "R9"))),
            """{"coins":1,"name":"ada","referral":{"referralId":"R9"}}""" },
        { "delete removes it", d => d.DeleteAsync(), "absent" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Set_merge_update_and_delete_change_the_document_as_named(string name, Func<DocumentReference, Task> write, string expected)
    {
        using var db = Open();
        var user = db.Backend.Document("Users/u1");
        db.Run(user.SetAsync(Map(("name", "ada"), ("coins", 1), ("referral", Map(("referralId", "R1"), ("referredByUserId", "u0"))))));
        db.Run(write(user));
        var snapshot = db.Run(user.GetSnapshotAsync());
        var actual = snapshot.Exists ? DocumentJson.Serialize(Sorted(snapshot.ToDictionary())) : "absent";
        Assert.True(expected == actual, $"{name}: {actual}");
    }

    /// <summary>
    /// Makes the comparison independent of the order in which fields come back. It goes down into
    /// maps held directly in maps; a map inside a list would keep its order.
    /// </summary>
    private static Dictionary<string, object?> Sorted(Dictionary<string, object?> map) =>
        map.OrderBy(e => e.Key, StringComparer.Ordinal)
           .ToDictionary(e => e.Key, e => e.Value is Dictionary<string, object?> inner ? Sorted(inner) : e.Value);

    [Fact]
    public void Update_and_must_exist_delete_of_a_missing_document_end_not_found()
    {
        using var db = Open();
        var missing = db.Backend.Document("Users/nobody");
        Assert.Equal(DatabaseErrorCode.NotFound, db.Fault(missing.UpdateAsync("coins", 1)).ErrorCode);
        Assert.Equal(DatabaseErrorCode.NotFound, db.Fault(missing.DeleteAsync(mustExist: true)).ErrorCode);
        Assert.False(db.Run(missing.GetSnapshotAsync()).Exists, "a failed update must not create the document");
        // Without mustExist, deleting a document that is not there counts as success.
        db.Run(missing.DeleteAsync());
    }

    [Fact]
    public void Create_only_conflicts_with_an_existing_document_and_keeps_it()
    {
        using var db = Open();
        var token = db.Backend.Document("Events/e1/CollectedItems/t1");
        db.Run(token.CreateAsync(Map(("userId", "u1"))));
        var fault = db.Fault(token.CreateAsync(Map(("userId", "u2"))));
        Assert.Equal(DatabaseErrorCode.AlreadyExists, fault.ErrorCode);
        Assert.Equal("u1", db.Run(token.GetSnapshotAsync()).GetValue<string>("userId"));
    }

    /// <summary>
    /// The failing write is added last, behind three that are valid by themselves. A store that
    /// applied writes one by one would already have created Items/new and set n to 3 when it met
    /// the error.
    /// </summary>
    [Theory]
    [InlineData("update of a missing document", DatabaseErrorCode.NotFound)]
    [InlineData("create of an existing document", DatabaseErrorCode.AlreadyExists)]
    [InlineData("unstorable value", DatabaseErrorCode.InvalidArgument)]
    public void A_batch_with_one_failing_write_changes_nothing(string failing, DatabaseErrorCode code)
    {
        using var db = Open();
        var existing = db.Backend.Document("Items/existing");
        db.Run(existing.SetAsync(Map(("n", 1))));
        var batch = db.Backend.Batch()
            .Set(db.Backend.Document("Items/new"), Map(("n", 2)))
            .Update(existing, "n", 3)
            .Delete(db.Backend.Document("Items/existing2"));
        // The returned batch is discarded, so the test relies on these calls adding to the batch
        // in place. The default arm's plain object must be refused through the task of
        // CommitAsync, as that is where the fault is awaited.
        _ = failing switch
        {
            "update of a missing document" => batch.Update(db.Backend.Document("Items/missing"), "n", 4),
            "create of an existing document" => batch.Create(existing, Map(("n", 5))),
            _ => batch.Set(db.Backend.Document("Items/bad"), Map(("n", new object()))),
        };
        Assert.Equal(code, db.Fault(batch.CommitAsync()).ErrorCode);
        Assert.False(db.Run(db.Backend.Document("Items/new").GetSnapshotAsync()).Exists, $"{failing}: the first write was kept");
        // Written as an int and read as a long; 3 here would mean the batch's update had survived
        // its failure.
        Assert.Equal(1L, db.Run(existing.GetSnapshotAsync()).GetValue<long>("n"));
    }

    [Fact]
    public void Later_writes_of_a_batch_see_earlier_ones_and_the_token_find_batch_lands_whole()
    {
        using var db = Open();
        var token = db.Backend.Document("Events/e1/Locations/l1/CollectibleItems/t1");
        db.Run(token.SetAsync(Map(("status", true), ("type", "zeb"))));
        var found = Map(("status", false), ("foundBy", "u1"));
        // The order matters for token, which is set and then deleted in the same batch. It must
        // end up missing; with the two writes swapped, the set would bring it back.
        db.Run(db.Backend.Batch()
            .Set(db.Backend.Document("Events/e1/Locations/l1/CollectibleItemHistory/t1"), found)
            .Set(token, found)
            .Set(db.Backend.Document("Events/e1/CollectedItems/t1"), Map(("userId", "u1")))
            .Set(db.Backend.Document("Users/u1/Events/e1/CollectedItems/t1"), found)
            .Delete(token)
            .CommitAsync());
        Assert.False(db.Run(token.GetSnapshotAsync()).Exists);
        Assert.True(db.Run(db.Backend.Document("Users/u1/Events/e1/CollectedItems/t1").GetSnapshotAsync()).Exists);
    }

    [Fact]
    public void Add_writes_a_new_document_with_a_generated_id()
    {
        using var db = Open();
        var feedbacks = db.Backend.Collection("AppFeedbacks/u1/feedbacks");
        var first = db.Run(feedbacks.AddAsync(Map(("message", "hi"))));
        var second = db.Run(feedbacks.AddAsync(Map(("message", "again"))));
        Assert.NotEqual(first.Id, second.Id);
        // Generated ids are exactly 20 ASCII letters or digits.
        Assert.Matches("^[A-Za-z0-9]{20}$", first.Id);
        Assert.Equal(2, db.Run(feedbacks.GetSnapshotAsync()).Count);
    }

    [Fact]
    public void A_transaction_runs_again_when_a_document_it_read_changes_before_its_commit()
    {
        using var db = Open();
        var counter = db.Backend.Document("Counters/c");
        db.Run(counter.SetAsync(Map(("n", 10))));
        int attempts = 0;
        var result = db.Run(db.Backend.RunTransactionAsync(async t =>
        {
            attempts++;
            var snapshot = await t.GetSnapshotAsync(counter);
            long n = snapshot.GetValue<long>("n");
            // Writes directly, outside the transaction, between its read and its commit. The first
            // attempt has read 10 and would store 11, which this change to 100 must void. The
            // second attempt skips this line, reads 100 and stores 101, and its return value is
            // the one the caller gets.
            if (attempts == 1) await counter.SetAsync(Map(("n", 100)));
            t.Set(counter, Map(("n", n + 1)));
            return n + 1;
        }));
        Assert.Equal(2, attempts);
        Assert.Equal(101L, result);
        Assert.Equal(101L, db.Run(counter.GetSnapshotAsync()).GetValue<long>("n"));
    }

    [Fact]
    public void A_transaction_that_keeps_conflicting_ends_aborted()
    {
        using var db = Open();
        var counter = db.Backend.Document("Counters/c");
        int attempts = 0;
        var fault = db.Fault(db.Backend.RunTransactionAsync(async t =>
        {
            attempts++;
            // The result is not needed, but the read is: it makes the commit depend on the counter
            // staying unchanged. On the first attempt the counter is missing, so its creation has
            // to count as a change.
            await t.GetSnapshotAsync(counter);
            // Spoils the attempt's own read each time, so no attempt can commit. The direct writes
            // leave 1, 2 and then 3, while the transaction's -1 must not land.
            await counter.SetAsync(Map(("n", attempts)));
            t.Set(counter, Map(("n", -1)));
        }, maxAttempts: 3));
        Assert.Equal(DatabaseErrorCode.Aborted, fault.ErrorCode);
        Assert.Equal(3, attempts);
        Assert.Equal(3L, db.Run(counter.GetSnapshotAsync()).GetValue<long>("n"));
    }
}
