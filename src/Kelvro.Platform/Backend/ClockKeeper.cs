using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Backend;

/// <summary>
/// Keeps "AppSettings/ClockSettings" field "utc" at the server's time, at start and then every interval of that same
/// clock; on the first tick of each UTC day it recounts every event, so the day statistics and the daily leaderboard roll
/// over without a find. The interval is measured on the clock it writes, checked a few times a real second, so a clock
/// that runs faster than real time (a headless run's) never finds the document more than an interval old.
/// </summary>
public sealed class ClockKeeper : IAsyncDisposable
{
    public const string DocumentPath = "AppSettings/ClockSettings";

    /// <summary>Field "day": the UTC day the events were last rolled over to.</summary>
    public const string RolloverPath = "BackendState/statistics";

    private readonly BackendStore _store;
    private readonly IClock _clock;
    private readonly Logger _log;
    private readonly EventRecount _events;
    private CancellationTokenSource? _stop;
    private Task? _loop;

    public ClockKeeper(IDocumentStoreProvider store, IClock clock, Logger log)
    {
        _store = new BackendStore(store);
        _clock = clock;
        _log = log;
        _events = new EventRecount(_store, clock);
    }

    public async Task UpdateAsync()
    {
        var now = _clock.UtcNow;
        await _store.CommitAsync([BackendStore.Merge(DocumentPath, new Dictionary<string, object?> { ["utc"] = now })]).ConfigureAwait(false);
        await RollOverAsync(now).ConfigureAwait(false);
    }

    /// <summary>Recounts every event once per UTC day; a recount is whole, so two backends rolling over agree.</summary>
    public async Task RollOverAsync(DateTime utcNow)
    {
        var today = utcNow.Date;
        if (BackendValues.Time(await _store.GetAsync(RolloverPath).ConfigureAwait(false), "day") is { } done && done >= today) return;
        foreach (var kEvent in await _store.ListAsync("Events").ConfigureAwait(false))
            await _events.RecountAsync(kEvent.Path.Split('/')[1]).ConfigureAwait(false);
        await _store.CommitAsync([BackendStore.Set(RolloverPath, new Dictionary<string, object?> { ["day"] = today })]).ConfigureAwait(false);
    }

    /// <summary>How often, in real time, the loop looks whether an interval of the clock has passed.</summary>
    public static readonly TimeSpan CheckEvery = TimeSpan.FromMilliseconds(100);

    public void Start(TimeSpan interval)
    {
        if (_loop is not null) return;
        _stop = new CancellationTokenSource();
        var token = _stop.Token;
        _loop = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(interval < CheckEvery ? interval : CheckEvery);
            DateTime? written = null;
            do
            {
                var now = _clock.UtcNow;
                // A clock set back (a test's) counts as due too.
                if (written is { } last && now >= last && now - last < interval) continue;
                try
                {
                    await UpdateAsync().ConfigureAwait(false);
                    written = now;
                }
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
