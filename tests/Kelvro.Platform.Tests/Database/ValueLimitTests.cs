/*
 * Checks the edges of what a document may hold, from both sides. The helpers build nested, cyclic
 * or oversized values; the Refused table pairs them with writes that must fail with
 * InvalidArgument and leave the stored documents as they were. The counterpart test writes
 * documents at the depth limit and just under the size limit, closes the store and reads them back
 * through a new one on the same file.
 */
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Database;

public class ValueLimitTests : StoreContract
{
    private sealed class Node
    {
        public string Name { get; set; } = "n";
        public Node? Next { get; set; }
    }

    private static Dictionary<string, object?> Map(string key, object? value) => new() { [key] = value };

    /// <summary>A field value of maps nested <paramref name="levels"/> deep around <paramref name="leaf"/>, built without recursion.</summary>
    private static object? Nested(int levels, object? leaf, string key = "a", bool lists = false)
    {
        object? value = leaf;
        // Wraps from the leaf outwards: 2 levels around 1 give {"a":{"a":1}}, and 0 levels give
        // the leaf itself. A loop lets the 100,000 level case be built without exhausting the
        // stack here.
        for (int i = 0; i < levels; i++) value = lists ? new List<object?> { value } : Map(key, value);
        return value;
    }

    /// <summary>
    /// The map is its own value, so code that walks it without a depth limit or cycle check would
    /// never reach a leaf.
    /// </summary>
    private static Dictionary<string, object?> SelfContaining()
    {
        var map = new Dictionary<string, object?>();
        map["self"] = map;
        return map;
    }

    private static Node Cycle()
    {
        var node = new Node();
        node.Next = node;
        return node;
    }

    /// <summary>
    /// Several cases pass a simpler check and fail on a finer one. MaxDepth levels are allowed
    /// under a plain field, but "keep.b" puts them one map lower. The byte array is shorter than
    /// the limit, and goes over it once encoded with a third more length, as Base64 does. The
    /// quotes fill two thirds of the limit, and escaping at least doubles them to four thirds. The
    /// id cases write to a sibling or a subcollection of the document they are given.
    /// </summary>
    public static TheoryData<string, Func<DocumentReference, Task>> Refused => new()
    {
        { "maps one level deeper than the limit", d => d.SetAsync(Map("f", Nested(DocumentLimits.MaxDepth + 1, 1L))) },
        { "lists one level deeper than the limit", d => d.SetAsync(Map("f", Nested(DocumentLimits.MaxDepth + 1, 1L, lists: true))) },
        { "maps 100,000 deep", d => d.SetAsync(Map("f", Nested(100_000, 1L))) },
        { "a map that holds itself", d => d.SetAsync(Map("f", SelfContaining())) },
        { "a list that holds itself", d => { var list = new List<object?>(); list.Add(list); return d.SetAsync(Map("f", list)); } },
        { "a record that holds itself", d => d.SetAsync(Cycle()) },
        { "an update whose dotted path nests too deep", d => d.UpdateAsync(string.Join('.', Enumerable.Repeat("a", 100_000)), 1L) },
        { "an update that puts an allowed value too deep by its dotted path", d => d.UpdateAsync("keep.b", Nested(DocumentLimits.MaxDepth, 1L)) },
        { "a lone high surrogate in a text", d => d.SetAsync(Map("f", "a\uD800b")) },
        { "a lone low surrogate in a nested field name", d => d.SetAsync(Map("f", Map("\uDC00", 1L))) },
        { "a lone surrogate in a reference", d => d.SetAsync(Map("f", d.Database.Document("Keep/\uD800"))) },
        { "an empty field name", d => d.SetAsync(Map("", 1L)) },
        { "an empty nested field name", d => d.SetAsync(Map("f", Map("", 1L))) },
        { "a text larger than the document limit", d => d.SetAsync(Map("f", new string('x', DocumentLimits.MaxDocumentBytes + 1))) },
        { "bytes whose stored form is larger than the limit", d => d.SetAsync(Map("f", new byte[DocumentLimits.MaxDocumentBytes * 3 / 4 + 3])) },
        { "a text that only its escaped JSON makes too large", d => d.SetAsync(Map("f", new string('"', DocumentLimits.MaxDocumentBytes * 2 / 3))) },
        { "a NUL in an id", d => d.Parent.Document("a\0b").SetAsync(Map("f", 1L)) },
        { "a lone surrogate in an id", d => d.Parent.Document("a\uD800").SetAsync(Map("f", 1L)) },
        { "a lone surrogate in a collection id", d => d.Collection("c\uDFFF").Document("x").SetAsync(Map("f", 1L)) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_value_the_store_cannot_hold_is_refused_with_invalid_argument_and_nothing_changes(string name, Func<DocumentReference, Task> write)
    {
        using var db = Open();
        var keep = db.Backend.Document("Keep/k");
        var target = db.Backend.Document("Keep/t");
        // Stores {"keep":{"b":1}}, so that the "keep.b" update has an existing map to go into.
        db.Run(keep.SetAsync(Map("keep", Nested(1, 1L, "b"))));
        db.Run(target.SetAsync(Map("n", 1L)));

        // The case name picks the document: a name containing "dotted path" writes to keep, the
        // others get target. Renaming a case can therefore change what it tests.
        var fault = db.Fault(write(name.Contains("dotted path") ? keep : target));
        Assert.True(fault.ErrorCode == DatabaseErrorCode.InvalidArgument, $"{name}: {fault.ErrorCode} {fault.Message}");

        // Nothing was written, and the store reads, queries and writes as before.
        var all = db.Run(db.Backend.Collection("Keep").GetSnapshotAsync());
        Assert.Equal(["k", "t"], all.Select(d => d.Id));
        Assert.Equal("""{"keep":{"b":1}}""", DocumentJson.Serialize(all.Documents[0].ToDictionary()));
        Assert.Equal(1L, all.Documents[1].GetValue<long>("n"));
        db.Run(target.UpdateAsync("n", 2L));
        Assert.Equal(2L, db.Run(target.GetSnapshotAsync()).GetValue<long>("n"));
    }

    [Fact]
    public void The_deepest_and_the_largest_allowed_documents_are_written_and_read_back_from_the_file()
    {
        var file = Path.Combine(Path.GetTempPath(), "kelvro-limits-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            // Maps with one '$' key and a geo point leaf take the most JSON levels per value level.
            var deepest = Map("f", Nested(DocumentLimits.MaxDepth, new GeoPoint(1, 2), "$a"));
            var lists = Map("f", Nested(DocumentLimits.MaxDepth, "x", lists: true));
            // Stays 16 bytes below the limit because the field name and JSON punctuation need room
            // too; {"f":""} alone is 8 bytes.
            var largest = Map("f", new string('x', DocumentLimits.MaxDocumentBytes - 16));
            // The block disposes the first store before the second one opens, so the values
            // compared below come from storage and not from the first store's memory.
            using (var db = Open(file: file))
            {
                db.Run(db.Backend.Document("Deep/d").SetAsync(deepest));
                db.Run(db.Backend.Document("Deep/l").SetAsync(lists));
                db.Run(db.Backend.Document("Deep/x").SetAsync(largest));
            }
            using var reopened = Open(file: file);
            var read = reopened.Run(reopened.Backend.Collection("Deep").GetSnapshotAsync());
            Assert.Equal(DocumentJson.Serialize(deepest), DocumentJson.Serialize(read.Documents[0].ToDictionary()));
            Assert.Equal(DocumentJson.Serialize(lists), DocumentJson.Serialize(read.Documents[1].ToDictionary()));
            Assert.Equal(largest["f"], read.Documents[2].GetValue<string>("f"));
        }
        finally
        {
            foreach (var leftover in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(file) + "*")) File.Delete(leftover);
        }
    }
}
