using Kelvro.Engine.Logging;
using Kelvro.Platform.Backend;
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Database;

public class StoreThreadTests
{
    // Backend code awaits the store without a context and may then wait for it synchronously (fixtures do).
    private static async Task<long> WriteThenReadBlocking(SqliteDocumentStore store)
    {
        await store.CommitAsync(DatabaseCaller.Backend, [BackendStore.Set("A/1", new Dictionary<string, object?> { ["n"] = 1L })], CancellationToken.None)
            .ConfigureAwait(false);
        // Were this continuation on the store's worker, this read would wait for itself.
        var read = store.GetAsync(DatabaseCaller.Backend, "A/1", CancellationToken.None);
        if (!read.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("the store waited for itself");
        return (long)read.Result!.Fields["n"]!;
    }

    [Fact]
    public async Task Code_that_goes_on_after_a_store_answer_can_wait_for_the_store_again()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kelvro-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var store = new SqliteDocumentStore(Path.Combine(folder, "db.sqlite"), null, new Logger(() => DateTime.UnixEpoch));
            Assert.Equal(1L, await WriteThenReadBlocking(store));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
