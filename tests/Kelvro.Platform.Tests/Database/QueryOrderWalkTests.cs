using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Database;

/// <summary>Large collections answer ordered, limited queries from the order index; they must answer what a plain sort would.</summary>
public class QueryOrderWalkTests : StoreContract
{
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 3)]
    [InlineData(true, 25)]
    [InlineData(false, 0)]
    public void An_ordered_limited_query_over_many_documents_answers_like_a_full_sort(bool descending, int limit)
    {
        using var db = Open();
        var random = new Random(11);
        var items = db.Backend.Collection("Items");
        var seeded = new Dictionary<string, Dictionary<string, object?>>();
        var batch = db.Backend.Batch();
        for (int i = 0; i < 600; i++)
        {
            var fields = new Dictionary<string, object?> { ["group"] = random.Next(2) == 0 ? "a" : "b" };
            // Mixed kinds and many ties in the ordered field, and some documents without it.
            switch (random.Next(5))
            {
                case 0: break;
                case 1: fields["score"] = (long)random.Next(10); break;
                case 2: fields["score"] = random.Next(10) + 0.5; break;
                case 3: fields["score"] = random.Next(3).ToString(); break;
                default: fields["score"] = (long)random.Next(10); fields["group"] = null; break;
            }
            var id = "d" + random.Next(100000).ToString("D5") + "-" + i;
            seeded[id] = fields;
            batch.Set(items.Document(id), fields);
        }
        db.Run(batch.CommitAsync());

        var query = descending ? items.WhereEqualTo("group", "a").OrderByDescending("score") : items.WhereEqualTo("group", "a").OrderBy("score");
        var actual = db.Run(query.Limit(limit).GetSnapshotAsync()).Select(d => d.Id).ToList();

        var expected = seeded.Where(e => Equals(e.Value["group"], "a") && e.Value.ContainsKey("score"))
            .Select(e => (e.Key, Score: DocumentValues.Normalize(e.Value["score"])))
            .ToList();
        expected.Sort((x, y) =>
        {
            int c = DocumentValues.Compare(x.Score, y.Score);
            if (descending) c = -c;
            return c != 0 ? c : string.CompareOrdinal(x.Key, y.Key);
        });
        Assert.Equal(expected.Take(limit).Select(e => e.Key), actual);

        // After writes the order index follows: the best document moves to the end.
        if (limit > 0)
        {
            db.Run(items.Document(actual[0]).UpdateAsync("score", descending ? -1L : "zzz"));
            var after = db.Run(query.Limit(limit).GetSnapshotAsync()).Select(d => d.Id).ToList();
            Assert.DoesNotContain(actual[0], after);
        }
    }
}
