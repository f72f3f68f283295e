using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Backend;

/// <summary>Keeps "AppSettings/ClockSettings" field "utc" at the server's time: at start and then every interval.</summary>
public sealed class ClockKeeper : IAsyncDisposable
{
    public const string DocumentPath = "AppSettings/ClockSettings";

    private readonly BackendStore _store;
    private readonly IClock _clock;
    private readonly Logger _log;
    private CancellationTokenSource? _stop;
    private Task? _loop;

    public ClockKeeper(IDocumentStoreProvider store, IClock clock, Logger log)
    {
        _store = new BackendStore(store);
        _clock = clock;
        _log = log;
    }

    public Task UpdateAsync() =>
        _store.CommitAsync([BackendStore.Merge(DocumentPath, new Dictionary<string, object?> { ["utc"] = _clock.UtcNow })]);

    public void Start(TimeSpan interval)
    {
        if (_loop is not null) return;
        _stop = new CancellationTokenSource();
        var token = _stop.Token;
        _loop = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(interval);
            do
            {
                try { await UpdateAsync().ConfigureAwait(false); }
                catch (Exception ex) { _log.Warning($"Server clock not written: {ex.Message}"); }
            }
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false));
        }, token);
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop is null || _loop is null) return;
        await _stop.CancelAsync().ConfigureAwait(false);
        try { await _loop.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        _loop = null;
    }
}
