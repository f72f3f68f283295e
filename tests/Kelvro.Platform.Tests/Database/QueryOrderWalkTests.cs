/*
 * Checks ordered, limited queries in three ways: against a sort done in the test over 600 random
 * documents, against the index found in the database file, and through a second store opened on
 * the same file. Each test seeds its documents first, reads the top of the order, then writes
 * something that must change that top and reads again. The expected answers rest on numbers
 * sorting before text, on equal values falling back to ascending ordinal id, and on documents
 * without the order field being left out.
 */
using Kelvro.Platform.Database;
using Microsoft.Data.Sqlite;

namespace Kelvro.Platform.Tests.Database;

/// <summary>Large collections answer ordered, limited queries from the order index; they must answer what a plain sort would.</summary>
public class QueryOrderWalkTests : StoreContract
{
    /// <summary>
    /// The limits run from 0 to 40, in both directions. With numbersOnly the scores are whole
    /// numbers and doubles; without it text is mixed in.
    /// </summary>
    [Theory]
    [InlineData(false, 3, false)]
    [InlineData(true, 3, false)]
    [InlineData(true, 25, false)]
    [InlineData(false, 0, false)]
    [InlineData(false, 7, true)]
    [InlineData(true, 7, true)]
    [InlineData(true, 40, true)]
    public void An_ordered_limited_query_over_many_documents_answers_like_a_full_sort(bool descending, int limit, bool numbersOnly)
    {
        using var db = Open();
        var random = new Random(11);
        var items = db.Backend.Collection("Items");
        // The test's own copy of what was written, from which the expected answer is computed
        // without the store's queries.
        var seeded = new Dictionary<string, Dictionary<string, object?>>();
        var batch = db.Backend.Batch();
        for (int i = 0; i < 600; i++)
        {
            var fields = new Dictionary<string, object?> { ["group"] = random.Next(2) == 0 ? "a" : "b" };
            // Mixed kinds and many ties in the ordered field, and some documents without it.
            switch (numbersOnly ? random.Next(4) : random.Next(5))
            {
                case 0: break;
                case 1: fields["score"] = (long)random.Next(10); break;
                case 2: fields["score"] = random.Next(10) + 0.5; break;
                case 3 when numbersOnly: fields["score"] = (double)random.Next(10); break;
                case 3: fields["score"] = random.Next(3).ToString(); break;
                default: fields["score"] = (long)random.Next(10); fields["group"] = null; break;
            }
            // The random digits make id order differ from insertion order, so ties cannot come out
            // right by accident. The trailing counter keeps ids unique when the digits repeat.
            var id = "d" + random.Next(100000).ToString("D5") + "-" + i;
            seeded[id] = fields;
            batch.Set(items.Document(id), fields);
        }
        db.Run(batch.CommitAsync());

        var query = descending ? items.WhereEqualTo("group", "a").OrderByDescending("score") : items.WhereEqualTo("group", "a").OrderBy("score");
        var actual = db.Run(query.Limit(limit).GetSnapshotAsync()).Select(d => d.Id).ToList();

        // A null group is not equal to "a", and a document without a score is dropped, as the
        // ordered query must do.
        var expected = seeded.Where(e => Equals(e.Value["group"], "a") && e.Value.ContainsKey("score"))
            .Select(e => (e.Key, Score: DocumentValues.Normalize(e.Value["score"])))
            .ToList();
        expected.Sort((x, y) =>
        {
            int c = DocumentValues.Compare(x.Score, y.Score);
            // Only the score comparison is turned round. Ties stay in ascending id order in both
            // directions.
            if (descending) c = -c;
            return c != 0 ? c : string.CompareOrdinal(x.Key, y.Key);
        });
        Assert.Equal(expected.Take(limit).Select(e => e.Key), actual);

        // After writes the order index follows: the best document moves to the end.
        if (limit > 0)
        {
            // The new score lies past every other one in the query's direction: -1 is below all
            // when descending, while ascending uses 1e9 among numbers and "zzz" where texts are
            // present. The group is untouched, so the document still matches the filter and can
            // leave the answer only through its place in the order.
            db.Run(items.Document(actual[0]).UpdateAsync("score", descending ? -1L : numbersOnly ? 1e9 : "zzz"));
            var after = db.Run(query.Limit(limit).GetSnapshotAsync()).Select(d => d.Id).ToList();
            Assert.DoesNotContain(actual[0], after);
        }
    }

    [Fact]
    public void A_narrow_query_reads_an_index_on_its_equality_and_order_fields()
    {
        using var db = new TestDatabase();
        var items = db.Backend.Collection("Items");
        var batch = db.Backend.Batch();
        // Because 7 and 50 share no factor, i * 7 % 50 gives each score from 0 to 49 once, and an
        // even i gives an even score. Group "a" therefore holds the even scores, topped by i14 (98
        // % 50 = 48), i28 (196 % 50 = 46) and i42 (294 % 50 = 44).
        for (int i = 0; i < 50; i++)
            batch.Set(items.Document($"i{i:D2}"), new Dictionary<string, object?> { ["group"] = i % 2 == 0 ? "a" : "b", ["score"] = (long)(i * 7 % 50) });
        db.Run(batch.CommitAsync());

        var top = db.Run(items.WhereEqualTo("group", "a").OrderByDescending("score").Limit(3).GetSnapshotAsync());

        Assert.Equal([48L, 46L, 44L], top.Documents.Select(d => d.GetValue<long>("score")));
        // A connection of the test's own reads the schema straight from the file. Without pooling,
        // disposing it really closes the file.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db.File, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        // The pattern needs "group" before "score", so an index with the order field first would
        // not match. With no match ExecuteScalar returns null and the assertion fails.
        command.CommandText = "SELECT sql FROM sqlite_master WHERE type = 'index' AND tbl_name = 'documents' AND sql LIKE '%group%score%'";
        Assert.NotNull(command.ExecuteScalar());

        // A text sorts after every number: written here, it tops the descending order at once.
        db.Run(items.Document("i99").SetAsync(new Dictionary<string, object?> { ["group"] = "a", ["score"] = "high" }));
        var after = db.Run(items.WhereEqualTo("group", "a").OrderByDescending("score").Limit(3).GetSnapshotAsync());
        Assert.Equal(["i99", "i14", "i28"], after.Documents.Select(d => d.Id));
    }

    [Fact]
    public void A_narrow_query_and_its_listener_in_one_store_follow_another_store_on_the_file()
    {
        using var first = new TestDatabase();
        // Both stores work on one file, but every write goes through the first and every query and
        // listener through the second.
        using var second = new TestDatabase(file: first.File);
        var scores = second.Backend.Collection("Scores");
        var board = scores.WhereEqualTo("event", "e1").OrderByDescending("points").Limit(2);
        for (int i = 0; i < 5; i++)
            first.Run(first.Backend.Document($"Scores/s{i}").SetAsync(new Dictionary<string, object?> { ["event"] = "e1", ["points"] = (long)i }));
        Assert.Equal(["s4", "s3"], second.Run(board.GetSnapshotAsync()).Select(d => d.Id));
        var heard = new List<string>();
        var listener = board.Listen(s => heard.Add(string.Join(',', s.Select(d => d.Id))));
        // The first delivery has to arrive before the next writes; otherwise it could already
        // contain them and no second one would be due.
        second.Host.RunUntil(() => heard.Count == 1);

        // This lifts s1 from 1 to 9.5 points, above s4 with 4, so s3 drops out of the top two.
        first.Run(first.Backend.Document("Scores/s1").UpdateAsync("points", 9.5));
        // Its 99 points would lead the board, but its event is "e2", so it must not show up in
        // what the listener hears.
        first.Run(first.Backend.Document("Scores/s9").SetAsync(new Dictionary<string, object?> { ["event"] = "e2", ["points"] = 99L }));
        second.Host.RunUntil(() => heard.Count == 2, timeoutSeconds: 600);

        Assert.Equal("s1,s4", heard[1]);
        Assert.Equal(["s1", "s4"], second.Run(board.GetSnapshotAsync()).Select(d => d.Id));
        listener.Stop();
    }
}
