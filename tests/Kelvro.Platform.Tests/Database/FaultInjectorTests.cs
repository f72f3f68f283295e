/*
 * Tests the Faults switchboard of the backend, which makes upcoming operations on matching paths
 * fail, end cancelled or answer late. Each test arms one fault, runs operations against a fresh
 * TestDatabase and then looks at what was stored. Faults are used up by the operations they hit,
 * so the order of calls inside a test decides which one is affected.
 */
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Database;

public sealed class FaultInjectorTests
{
    private static Dictionary<string, object?> Map(string key, object? value) => new() { [key] = value };

    [Fact]
    public void The_next_operations_on_a_pattern_fail_with_the_code_then_work_again()
    {
        using var db = new TestDatabase();
        db.Backend.Faults.FailNext("Users/*", count: 2, DatabaseErrorCode.Unavailable);
        var user = db.Backend.Document("Users/u1");
        Assert.Equal(DatabaseErrorCode.Unavailable, db.Fault(user.SetAsync(Map("n", 1))).ErrorCode);
        db.Run(db.Backend.Document("TimePortals/p1").SetAsync(Map("n", 1)));
        Assert.Equal(DatabaseErrorCode.Unavailable, db.Fault(user.GetSnapshotAsync()).ErrorCode);
        db.Run(user.SetAsync(Map("n", 2)));
        Assert.Equal(2L, db.Run(user.GetSnapshotAsync()).GetValue<long>("n"));
    }

    [Fact]
    public void A_cancelled_operation_ends_cancelled_and_writes_nothing()
    {
        using var db = new TestDatabase();
        db.Backend.Faults.CancelNext("Users/**");
        var write = db.Backend.Document("Users/u1/Activities/a1").SetAsync(Map("n", 1));
        // The task is pumped to its end directly, since the test needs its status: cancelled is a
        // different outcome from failed.
        db.Host.RunUntil(() => write.IsCompleted, timeoutSeconds: 600);
        Assert.True(write.IsCanceled, $"expected cancelled, got {write.Status}");
        // This read matches the same pattern yet goes through, so CancelNext without a count
        // affects one operation.
        Assert.False(db.Run(db.Backend.Document("Users/u1/Activities/a1").GetSnapshotAsync()).Exists);
    }

    [Fact]
    public void A_fault_on_any_write_of_a_batch_fails_the_whole_batch()
    {
        using var db = new TestDatabase();
        // The pattern is written for the second write's path. The first write is the one read back
        // at the end, and its absence shows that the batch left nothing half done.
        db.Backend.Faults.FailNext("Events/*/CollectedItems/*", code: DatabaseErrorCode.Aborted);
        var batch = db.Backend.Batch()
            .Set(db.Backend.Document("Users/u1/Events/e1/CollectedItems/t1"), Map("n", 1))
            .Set(db.Backend.Document("Events/e1/CollectedItems/t1"), Map("n", 1));
        Assert.Equal(DatabaseErrorCode.Aborted, db.Fault(batch.CommitAsync()).ErrorCode);
        Assert.False(db.Run(db.Backend.Document("Users/u1/Events/e1/CollectedItems/t1").GetSnapshotAsync()).Exists);
    }

    [Fact]
    public void A_delayed_operation_answers_later_and_a_cancellation_while_waiting_cancels_it()
    {
        using var db = new TestDatabase();
        // A count of two covers the write and the read that follows; with one, the read would not
        // be held back and there would be no wait to cancel.
        db.Backend.Faults.DelayNext("Users/*", TimeSpan.FromMilliseconds(100), count: 2);
        var user = db.Backend.Document("Users/u1");
        var delayed = user.SetAsync(Map("n", 1));
        Assert.False(delayed.IsCompleted, "a delayed write answered at once");
        db.Run(delayed);

        using var cancel = new CancellationTokenSource();
        var read = user.GetSnapshotAsync(cancel.Token);
        // Cancelled before the host is stepped again, so the read is still waiting out its delay
        // when the token fires.
        cancel.Cancel();
        db.Host.RunUntil(() => read.IsCompleted, timeoutSeconds: 600);
        Assert.True(read.IsCanceled, $"expected cancelled, got {read.Status}");
    }
}
