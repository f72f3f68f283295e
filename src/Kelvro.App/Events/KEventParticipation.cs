using Kelvro.App.Core.Analytics;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Database;

namespace Kelvro.App.Events;

/// <summary>
/// Who takes part in an event: the participant records of this device and of the signed-in user, and joining, which
/// allows one participant per user and one per device. A failed read or write ends the operation with its exception.
/// </summary>
public sealed class KEventParticipation
{
    private readonly DocumentDatabase _db;

    public KEventParticipation(DocumentDatabase db)
    {
        _db = db;
    }

    private CollectionReference Participants(string eventId) => _db.Collection("Events").Document(eventId).Collection("Participants");

    /// <summary>The first participant record with this device id, then the first with this user id.</summary>
    public async Task<(KParticipant? ByDevice, KParticipant? ByUser)> ReadParticipants(string eventId, string deviceId, string uid)
    {
        var byDevice = await Participants(eventId).WhereEqualTo("deviceId", deviceId).GetSnapshotAsync();
        Log.Info("Participants by device: " + byDevice.Count);
        var byUser = await Participants(eventId).WhereEqualTo("userId", uid).GetSnapshotAsync();
        return (First(byDevice), First(byUser));
    }

    private static KParticipant? First(QuerySnapshot answer) =>
        answer.Documents.Count > 0 ? answer.Documents[0].ConvertTo<KParticipant>() : null;

    /// <summary>
    /// Clears the holder's participant records, reads them anew into it and answers whether both agree
    /// (<see cref="KEventController.IsParticipatedFromSameDevice"/>).
    /// </summary>
    public async Task<bool> CheckParticipant(KEventController holder, string eventId, string deviceId, string uid)
    {
        holder.kParticipantDeviceId = null;
        holder.kParticipantUserId = null;
        var (byDevice, byUser) = await ReadParticipants(eventId, deviceId, uid);
        holder.kParticipantDeviceId = byDevice;
        holder.kParticipantUserId = byUser;
        bool same = holder.IsParticipatedFromSameDevice();
        if (byDevice is not null || byUser is not null)
            Log.Warning(string.Format("Participated Before IsParticipatedFromSameDevice {0}", same));
        return same;
    }

    /// <summary>
    /// Joins when neither this device nor this user takes part yet: the participant record (create-only, so a join of
    /// the same user at the same moment elsewhere is refused) and the user's event record in one batch.
    /// </summary>
    public async Task<KEventJoinResult> JoinEvent(string eventId, string uid, string deviceId, GeoPoint position, DateTimeOffset localNow)
    {
        var (byDevice, byUser) = await ReadParticipants(eventId, deviceId, uid);
        var result = KEventJoinResult.ParticipatedBefore;
        if (byDevice is null && byUser is null)
        {
            var eventRef = _db.Collection("Events").Document(eventId);
            var participant = new KParticipant { deviceId = deviceId, userId = uid, joinDate = localNow, gpsPoint = position };
            var userEvent = new KUserEvent { eventId = eventRef, deviceId = deviceId, joinDate = localNow };
            try
            {
                await _db.Batch()
                    .Create(Participants(eventId).Document(uid), participant)
                    .Set(_db.Collection("Users").Document(uid).Collection("Events").Document(eventId), userEvent)
                    .CommitAsync();
                result = KEventJoinResult.Joined;
            }
            catch (DatabaseException ex) when (ex.ErrorCode == DatabaseErrorCode.AlreadyExists)
            {
                Log.Warning("Joined at the same moment elsewhere: " + ex.Message);
            }
        }
        if (result == KEventJoinResult.Joined)
        {
            AnalyticsManager.LogEvent(AnalyticsManager.Events.app_campaign_zeb_eventpage_display_popup_joinsuccess);
        }
        else
        {
            Log.Error("Participated Before");
            AnalyticsManager.LogEvent(AnalyticsManager.Events.app_campaign_zeb_eventpage_display_popup_joinfail);
        }
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_campaign_zeb_eventpage_buttompopup_zeb_button_join);
        return result;
    }
}
