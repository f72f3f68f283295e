using Kelvro.Engine.Logging;
using Kelvro.Platform.Backend;
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Database;

/// <summary>The store's write-ahead log is moved into the file and starts over, under a steady stream of writes too.</summary>
public sealed class StoreLogTests
{
    [Fact]
    public async Task The_log_stays_short_under_writes_one_after_another()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kelvro-store-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(folder, "db.sqlite");
        try
        {
            using var store = new SqliteDocumentStore(file, null, new Logger(() => DateTime.UnixEpoch));
            var text = new string('x', 3000);
            long longest = 0;
            // About 6 pages a write: some 35 MB of log were it never moved into the file and started over.
            for (int i = 0; i < 2500; i++)
            {
                await store.CommitAsync(DatabaseCaller.Backend, [BackendStore.Set($"Notes/n{i % 50}", new Dictionary<string, object?> { ["text"] = text, ["n"] = (long)i })],
                    CancellationToken.None);
                if (i % 100 == 99) longest = Math.Max(longest, new FileInfo(file + "-wal").Length);
            }
            // At most the 4,000 pages at which the writer checkpoints when the background ones fall behind.
            Assert.InRange(longest, 1, 17_000_000);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
