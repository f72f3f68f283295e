/*
 * Runs a seeded series of random commits against one store and, after each commit, compares what
 * every live query listener last delivered with a fresh read of the same query. The listeners'
 * callbacks write into one shared array, a slot per query, which the commit loop then reads. Ids
 * turns both sides into comparable strings. The loop may start only once every slot holds a first
 * delivery.
 */
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Database;

/// <summary>
/// Query listeners of the store's own commits work out their new results from their last ones where they can:
/// after every commit of a random run, each listener's results equal the same query read afresh.
/// </summary>
public sealed class QueryListenerFollowTests
{
    /// <summary>
    /// Six draws in ten give a whole number from 0 to 39. The doubles end in .5, so they fall
    /// between the whole numbers and never equal one, while the small range makes ties frequent.
    /// </summary>
    private static object? Score(Random random) => random.Next(10) switch
    {
        0 => null,
        1 => "text",
        2 => random.Next(2) == 0,
        3 => random.Next(40) + 0.5,
        _ => (long)random.Next(40),
    };

    private static Dictionary<string, object?> Fields(Random random)
    {
        var fields = new Dictionary<string, object?> { ["group"] = random.Next(3) == 0 ? "b" : "a" };
        // Now and then the order field is missing: such a document is in no ordered query's results.
        if (random.Next(8) != 0) fields["score"] = Score(random);
        return fields;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_every_commit_each_query_listener_holds_what_the_query_reads(int seed)
    {
        using var db = new TestDatabase();
        var items = db.Backend.Collection("Items");
        var random = new Random(seed);
        var queries = new[]
        {
            items.WhereEqualTo("group", "a").OrderByDescending("score").Limit(4),
            items.OrderBy("score").Limit(3),
            items.WhereEqualTo("group", "b").Limit(3),
            items.WhereEqualTo("group", "a").OrderBy("score"),
            items.WhereGreaterThan("score", 20L).OrderByDescending("score").Limit(3),
            items.WhereEqualTo("group", "a").OrderBy("score").Limit(0),
        };
        // Null means nothing heard yet. An empty result gives an empty string, so even the
        // Limit(0) query leaves null once it has delivered, and the wait below can end.
        var heard = new string?[queries.Length];
        var registrations = queries.Select((query, i) => query.Listen(s => heard[i] = Ids(s))).ToList();
        db.Host.RunUntil(() => heard.All(h => h is not null), timeoutSeconds: 600);

        for (int step = 0; step < 150; step++)
        {
            var batch = db.Backend.Batch();
            // Three commits in four hold one write, the others two or three.
            int writes = random.Next(4) == 0 ? 2 + random.Next(2) : 1;
            for (int w = 0; w < writes; w++)
            {
                // Only 14 ids exist, so writes keep hitting existing documents, and one batch can
                // touch the same document twice.
                var doc = items.Document($"i{random.Next(14):D2}");
                switch (random.Next(5))
                {
                    case 0: batch.Delete(doc); break;
                    // The merge sends only the score, so a document that exists keeps its group.
                    case 1: batch.Set(doc, new Dictionary<string, object?> { ["score"] = Score(random) }, merge: true); break;
                    default: batch.Set(doc, Fields(random)); break;
                }
            }
            db.Run(batch.CommitAsync());
            // Nothing here waits for a listener: the delivery must have reached its slot by the
            // time the fresh read has answered.
            for (int i = 0; i < queries.Length; i++)
                Assert.True(Ids(db.Run(queries[i].GetSnapshotAsync())) == heard[i], $"step {step}, {queries[i]}: heard {heard[i]}");
        }
        foreach (var registration in registrations) registration.Stop();
    }

    /// <summary>
    /// The version makes a rewrite visible even when it leaves the same ids in the same order.
    /// </summary>
    private static string Ids(QuerySnapshot snapshot) => string.Join(',', snapshot.Select(d => d.Id + ":" + d.Version));
}
