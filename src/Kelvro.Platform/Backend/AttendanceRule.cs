using Kelvro.Engine.Timing;

namespace Kelvro.Platform.Backend;

/// <summary>
/// Attendance records: one check-in per UTC day. A check-in without a time gets the server's; a second check-in on a
/// day that already has one is removed, so the calendar shows one taken day per day.
/// </summary>
internal sealed class AttendanceRule
{
    private readonly BackendStore _store;
    private readonly IClock _clock;

    public AttendanceRule(BackendStore store, IClock clock)
    {
        _store = store;
        _clock = clock;
    }

    public async Task CheckAsync(string uid, string dayId)
    {
        var collection = $"Users/{uid}/AttendanceStatistic";
        var days = await _store.ListAsync(collection).ConfigureAwait(false);
        var mine = days.FirstOrDefault(d => d.Id == dayId);
        if (mine is null) return;
        var taken = BackendValues.Time(mine.Fields, "takenDate");
        if (taken is null)
        {
            await _store.CommitAsync([BackendStore.Merge(mine.Path, new Dictionary<string, object?> { ["takenDate"] = _clock.UtcNow })]).ConfigureAwait(false);
            return;
        }
        var earlierSameDay = days.Any(d => d.Id != dayId && BackendValues.Time(d.Fields, "takenDate") is { } other
            && other.Date == taken.Value.Date && (other < taken.Value || (other == taken.Value && string.CompareOrdinal(d.Id, dayId) < 0)));
        if (earlierSameDay) await _store.CommitAsync([BackendStore.Delete(mine.Path)]).ConfigureAwait(false);
    }
}
