/*
 * Covers listeners on documents and queries: what they are first told, which later commits reach
 * them, in what order and on which thread. The tests share a pattern: register, step the host
 * until the first snapshot has arrived, write, then step until the expected number of snapshots is
 * in. Waiting for that first snapshot is essential, because a write made earlier could already be
 * part of it and shift the counts. The last test adds a second store on the same file.
 */
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Database;

public class ListenerTests : StoreContract
{
    private static Dictionary<string, object?> Map(string key, object? value) => new() { [key] = value };

    [Fact]
    public void A_document_listener_gets_the_current_snapshot_then_each_commit_in_order_on_the_main_thread()
    {
        using var db = Open();
        var doc = db.Backend.Document("Events/e1");
        db.Run(doc.SetAsync(Map("n", 0)));
        var seen = new List<string>();
        bool offMainThread = false;
        var registration = doc.Listen(s =>
        {
            // The |= keeps the flag set once a single callback has run on another thread, even if
            // later ones are on the right one.
            offMainThread |= !db.Host.World.MainThread.IsMainThread;
            seen.Add(s.Exists ? s.GetValue<long>("n").ToString() : "absent");
        });
        db.Host.RunUntil(() => seen.Count == 1, timeoutSeconds: 600);
        // The writes are started without waiting in between, so the list checked below also proves
        // that quick commits are neither merged nor reordered.
        for (int i = 1; i <= 5; i++) _ = doc.SetAsync(Map("n", i));
        _ = doc.DeleteAsync();
        // Seven snapshots: the initial 0, the five writes and the deletion, which arrives as a
        // snapshot that does not exist.
        db.Host.RunUntil(() => seen.Count == 7, timeoutSeconds: 600);
        Assert.Equal(["0", "1", "2", "3", "4", "5", "absent"], seen);
        Assert.False(offMainThread, "a listener callback ran off the main thread");

        registration.Stop();
        db.Run(doc.SetAsync(Map("n", 9)));
        // Stepping on after the write gives a wrongly delivered callback the chance to arrive
        // before the count is checked.
        db.Host.Step(3);
        Assert.Equal(7, seen.Count);
    }

    [Fact]
    public void A_query_listener_follows_documents_entering_and_leaving_its_results()
    {
        using var db = Open();
        var events = db.Backend.Collection("Events");
        db.Run(events.Document("a").SetAsync(Map("status", true)));
        var seen = new List<string>();
        var registration = events.WhereEqualTo("status", true).Listen(s => seen.Add(string.Join(',', s.Select(d => d.Id))));
        db.Host.RunUntil(() => seen.Count == 1, timeoutSeconds: 600);
        db.Run(events.Document("b").SetAsync(Map("status", true)));
        // Document c never matches the query, so it must cause no snapshot. If it did, a repeated
        // "a,b" would stand where "b" is expected.
        db.Run(events.Document("c").SetAsync(Map("status", false)));
        // The update takes a out of the results although the document still exists; the listener
        // is told the remaining set, which is b.
        db.Run(events.Document("a").UpdateAsync("status", false));
        db.Host.RunUntil(() => seen.Count == 3, timeoutSeconds: 600);
        db.Host.Step(3);
        Assert.Equal(["a", "a,b", "b"], seen);
        registration.Stop();
    }

    [Fact]
    public void Listeners_of_queries_alike_but_for_a_value_s_kind_each_get_their_own_results()
    {
        using var db = Open();
        var events = db.Backend.Collection("Events");
        var text = new List<string>();
        var number = new List<string>();
        // The two queries read the same when printed, code equal to 1, but one compares text and
        // the other an integer. Were they treated as one query, a listener would receive the
        // other's document.
        var texts = events.WhereEqualTo("code", "1").Listen(s => text.Add(string.Join(',', s.Select(d => d.Id))));
        var numbers = events.WhereEqualTo("code", 1L).Listen(s => number.Add(string.Join(',', s.Select(d => d.Id))));
        db.Host.RunUntil(() => text.Count == 1 && number.Count == 1, timeoutSeconds: 600);
        db.Run(events.Document("t").SetAsync(Map("code", "1")));
        db.Run(events.Document("n").SetAsync(Map("code", 1L)));
        db.Host.RunUntil(() => text.Count == 2 && number.Count == 2, timeoutSeconds: 600);
        db.Host.Step(3);
        // The empty string is the first snapshot, taken before any document existed; the second
        // holds just the document whose code has the matching kind.
        Assert.Equal(["", "t"], text);
        Assert.Equal(["", "n"], number);
        texts.Stop();
        numbers.Stop();
    }

    [Fact]
    public void A_listener_on_a_second_store_sees_writes_made_through_the_first_on_the_same_file()
    {
        var file = Path.Combine(Path.GetTempPath(), "kelvro-shared-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            using var first = Open(file: file);
            using var second = first.OpenSecondStore();
            // The second store is tied to the first host's main thread, so stepping that one host
            // delivers the callbacks of both stores.
            var other = DocumentDatabase.ForBackend(second, first.Host.World.MainThread, first.Host.World.Logger);
            var seen = new List<long>();
            var participants = new List<int>();
            // An absent document is recorded as -1, which keeps the first snapshot apart from the
            // stored 1 and gives the expected list -1, 1.
            other.Document("Events/e1").Listen(s => seen.Add(s.Exists ? s.GetValue<long>("n") : -1));
            other.Collection("Events/e1/Participants").Listen(s => participants.Add(s.Count));
            first.Host.RunUntil(() => seen.Count == 1 && participants.Count == 1, timeoutSeconds: 600);

            first.Run(first.Backend.Document("Events/e1").SetAsync(Map("n", 1)));
            first.Run(first.Backend.Document("Events/e1/Participants/u1").SetAsync(Map("userId", "u1")));
            // Both listeners have to notice a commit made through another store, so the document
            // and the collection count are waited for together.
            first.Host.RunUntil(() => seen.Count == 2 && participants.Count == 2, timeoutSeconds: 120);
            Assert.Equal([-1L, 1L], seen);
            Assert.Equal([0, 1], participants);

            // A read through the second store right after a write through the first sees it without waiting for a poll.
            first.Run(first.Backend.Document("Events/e1").SetAsync(Map("n", 2)));
            Assert.Equal(2L, first.Run(other.Document("Events/e1").GetSnapshotAsync()).GetValue<long>("n"));
        }
        finally
        {
            // The stores are scoped to the try block and therefore closed before this runs. The
            // wildcard also takes files whose names extend the database's, such as its log.
            foreach (var leftover in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(file) + "*")) File.Delete(leftover);
        }
    }
}
