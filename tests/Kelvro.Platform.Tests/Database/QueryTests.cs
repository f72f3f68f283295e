/*
 * Runs a table of queries over six small documents and compares the ids returned, in order, with a
 * string written out by hand. Each query runs twice, with writes between the runs, so that an
 * index kept by the store has to follow a document that leaves and comes back. Two further tests
 * check that a subcollection stays apart from its parent and that bad arguments come back as
 * faulted tasks. The tests open their database through the base class, so a derived class can run
 * the same cases over another connection.
 */
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Database;

public class QueryTests : StoreContract
{
    /// <summary>
    /// The documents differ just where the rules bite. "C" sorts before the lowercase ids in
    /// ordinal order, and b and a hold the same number as a long and a double. The order of d is
    /// the text "2" and its type is a stored null, e has no order, and f has the text "true" for a
    /// status and no type.
    /// </summary>
    private static readonly Dictionary<string, Dictionary<string, object?>> Seed = new()
    {
        ["b"] = new() { ["status"] = true, ["order"] = 2L, ["type"] = "zeb", ["referral"] = new Dictionary<string, object?> { ["referralId"] = "R1" } },
        ["a"] = new() { ["status"] = true, ["order"] = 2.0, ["type"] = "coin" },
        ["C"] = new() { ["status"] = false, ["order"] = 1L, ["type"] = "zeb" },
        ["d"] = new() { ["status"] = true, ["order"] = "2", ["type"] = null },
        ["e"] = new() { ["status"] = true, ["type"] = "zeb", ["referral"] = new Dictionary<string, object?> { ["referralId"] = "R2" } },
        ["f"] = new() { ["status"] = "true", ["order"] = 0.5 },
    };

    /// <summary>
    /// Each row holds a name for the failure message, a function that builds the query on the
    /// collection, and the expected ids. Take "two orders": C comes first with status false, then
    /// the true ones by falling order, d with its text before a and b, which tie at 2 and go by id.
    /// Last comes f, whose status is text, and e is missing because it has no order field.
    /// </summary>
    public static TheoryData<string, Func<Query, Query>, string> Cases => new()
    {
        { "collection read in ascending ordinal id", q => q, "C a b d e f" },
        { "equality", q => q.WhereEqualTo("status", true), "a b d e" },
        { "equality does not convert text", q => q.WhereEqualTo("status", "true"), "f" },
        { "integer equals a whole double", q => q.WhereEqualTo("order", 2), "a b" },
        { "equality on null skips missing fields", q => q.WhereEqualTo("type", null), "d" },
        { "dotted path", q => q.WhereEqualTo("referral.referralId", "R1"), "b" },
        { "two equalities", q => q.WhereEqualTo("type", "zeb").WhereEqualTo("status", true), "b e" },
        { "range keeps to numbers", q => q.WhereGreaterThan("order", 0.5), "C a b" },
        { "range bounds", q => q.WhereGreaterThanOrEqualTo("order", 1).WhereLessThan("order", 2), "C" },
        { "range on text", q => q.WhereLessThanOrEqualTo("order", "9"), "d" },
        { "in", q => q.WhereIn("type", ["coin", null]), "a d" },
        { "order with ties broken by id", q => q.OrderBy("order"), "f C a b d" },
        { "order descending, ties by id", q => q.OrderByDescending("order"), "d a b C f" },
        { "two orders", q => q.OrderBy("status").OrderByDescending("order"), "C d a b f" },
        { "order leaves out documents without the field", q => q.WhereEqualTo("type", "zeb").OrderBy("order"), "C b" },
        { "limit after order", q => q.WhereEqualTo("status", true).OrderBy("order").Limit(2), "a b" },
        { "limit without order", q => q.Limit(3), "C a b" },
        { "limit zero", q => q.Limit(0), "" },
        { "no match", q => q.WhereEqualTo("type", "chest"), "" },
    };

    /// <summary>
    /// Seeds the documents in one batch, so all of them exist before the query's first run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Query_answers_the_expected_documents_in_order(string name, Func<Query, Query> build, string expected)
    {
        using var db = Open();
        var items = db.Backend.Collection("Items");
        var batch = db.Backend.Batch();
        foreach (var (id, fields) in Seed) batch.Set(items.Document(id), fields);
        db.Run(batch.CommitAsync());
        // This document would match the status filters, so it would appear in the answers if a
        // query reached beyond its own collection.
        db.Run(db.Backend.Document("Other/x").SetAsync(new Dictionary<string, object?> { ["status"] = true }));

        var snapshot = db.Run(build(items).GetSnapshotAsync());
        Assert.True(expected == string.Join(' ', snapshot.Select(d => d.Id)), $"{name}: got '{string.Join(' ', snapshot.Select(d => d.Id))}'");

        // The same query answers the same through the index built by the first run, after a write that moves a document.
        db.Run(items.Document("b").UpdateAsync("status", false));
        // The value comes from the seed, so b ends with its first content, and the second run must
        // give the same ids in the same order.
        db.Run(items.Document("b").UpdateAsync("status", Seed["b"]["status"]));
        var again = db.Run(build(items).GetSnapshotAsync());
        Assert.Equal(string.Join(' ', snapshot.Select(d => d.Id)), string.Join(' ', again.Select(d => d.Id)));
    }

    [Fact]
    public void Subcollections_are_separate_from_their_parent_collection()
    {
        using var db = Open();
        db.Run(db.Backend.Document("TimePortals/p1").SetAsync(new Dictionary<string, object?> { ["UIOrder"] = 1 }));
        db.Run(db.Backend.Document("TimePortals/p1/gpsPoints/1").SetAsync(new Dictionary<string, object?> { ["n"] = 1 }));
        // Written after "1" yet expected before it, which shows that the answer follows the id and
        // not the order of writing.
        db.Run(db.Backend.Document("TimePortals/p1/gpsPoints/0").SetAsync(new Dictionary<string, object?> { ["n"] = 0 }));
        var portals = db.Run(db.Backend.Collection("TimePortals").GetSnapshotAsync());
        var points = db.Run(db.Backend.Document("TimePortals/p1").Collection("gpsPoints").GetSnapshotAsync());
        Assert.Equal(["p1"], portals.Select(d => d.Id));
        Assert.Equal(["0", "1"], points.Select(d => d.Id));
    }

    /// <summary>
    /// The bad path or value is passed while the reference or query is being built, but the error
    /// must appear only in the task of the final call. A throw from Document or WhereEqualTo would
    /// end the test before Fault sees any task.
    /// </summary>
    [Fact]
    public void Invalid_paths_and_values_end_faulted_instead_of_throwing()
    {
        using var db = Open();
        var slashId = db.Backend.Collection("AppReferralCodes").Document("x/../../Users/u2");
        Assert.Equal(DatabaseErrorCode.InvalidArgument, db.Fault(slashId.SetAsync(new Dictionary<string, object?>())).ErrorCode);
        // A single segment names a collection, so it cannot be read as a document.
        Assert.Equal(DatabaseErrorCode.InvalidArgument, db.Fault(db.Backend.Document("Users").GetSnapshotAsync()).ErrorCode);
        // A plain object is no storable value. The Limit call after it shows that the fault
        // survives further building.
        Assert.Equal(DatabaseErrorCode.InvalidArgument, db.Fault(db.Backend.Collection("Users").WhereEqualTo("a", new object()).Limit(1).GetSnapshotAsync()).ErrorCode);
        // The double dot leaves an empty segment in the field path.
        Assert.Equal(DatabaseErrorCode.InvalidArgument, db.Fault(db.Backend.Collection("Users").WhereEqualTo("a..b", 1).GetSnapshotAsync()).ErrorCode);
        // The refused write must have left nothing behind in the collection.
        Assert.Empty(db.Run(db.Backend.Collection("AppReferralCodes").GetSnapshotAsync()));
    }
}
