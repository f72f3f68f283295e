using Kelvro.Engine.Logging;
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Backend;

/// <summary>
/// What the backend does once a user's document is deleted (the app deletes it, signed in, right before the account):
/// removes the user's feedback, which no client may delete, and anonymises their event finds, which the statistics
/// keep: the finder's id, device and network address leave each find and its history entry. The events are then
/// recounted, so the leaderboards no longer list the user.
/// </summary>
internal sealed class UserErasure
{
    /// <summary>The fields that name the finder in <c>Events/{e}/CollectedItems</c> and in a location's history entries.</summary>
    public static readonly string[] FindFields = ["userId", "deviceId", "iPAddress"], HistoryFields = ["foundBy", "foundIp"];

    private readonly BackendStore _store;
    private readonly EventRecount _events;
    private readonly Logger _log;

    public UserErasure(BackendStore store, EventRecount events, Logger log)
    {
        _store = store;
        _events = events;
        _log = log;
    }

    public async Task ForgetAsync(string uid)
    {
        if (uid.Length == 0 || DocumentPath.ValidateSegment(uid) is not null) return;
        // A document that is back (a new sign-up with the same id cannot happen; a restore can) keeps its data.
        if (await _store.GetAsync("Users/" + uid).ConfigureAwait(false) is not null) return;
        var writes = new List<WriteOperation>();
        foreach (var feedback in await _store.ListAsync($"AppFeedbacks/{uid}/feedbacks").ConfigureAwait(false))
            writes.Add(BackendStore.Delete(feedback.Path));
        writes.Add(BackendStore.Delete("AppFeedbacks/" + uid));

        var touched = new List<string>();
        foreach (var kEvent in await _store.ListAsync("Events").ConfigureAwait(false))
        {
            int before = writes.Count;
            foreach (var find in await _store.ListAsync(kEvent.Path + "/CollectedItems").ConfigureAwait(false))
                if (BackendValues.Text(find.Fields, "userId") == uid) writes.Add(Without(find, FindFields));
            foreach (var location in await _store.ListAsync(kEvent.Path + "/Locations").ConfigureAwait(false))
                foreach (var entry in await _store.ListAsync(location.Path + "/CollectibleItemHistory").ConfigureAwait(false))
                    if (BackendValues.Text(entry.Fields, "foundBy") == uid) writes.Add(Without(entry, HistoryFields));
            if (writes.Count > before) touched.Add(kEvent.Id);
        }
        await _store.CommitAsync(writes).ConfigureAwait(false);
        foreach (var eventId in touched) await _events.RecountAsync(eventId).ConfigureAwait(false);
        _log.Info($"User {uid} forgotten: feedback removed, finds anonymised in {touched.Count} events");
    }

    private static WriteOperation Without(StoredDocument document, string[] fields) =>
        BackendStore.Set(document.Path, document.Fields.Where(f => !fields.Contains(f.Key)).ToDictionary(f => f.Key, f => f.Value));
}
