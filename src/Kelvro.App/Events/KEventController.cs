using Kelvro.App.Core.Data;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Database;

namespace Kelvro.App.Events;

/// <summary>
/// The app-wide holder of the current timed event. The first copy that wakes becomes the instance and survives scene loads;
/// a later copy destroys its own object. When it first runs it reads the listed events once; readers poll
/// <see cref="currentKEvent"/>, which is none until that answer has arrived. Main thread only.
/// </summary>
public sealed class KEventController : Behaviour
{
    [ThreadStatic] private static KEventController? _instance;

    public static KEventController? instance => IsAlive(_instance) ? _instance : null;

    /// <summary>The listed events in startDate order, as read when the holder first ran.</summary>
    public List<KEvent> activeEvents = new();

    /// <summary>The first running event (inside its listing window), else the next one to come, else none.</summary>
    public KEvent? currentKEvent;

    /// <summary>Raised after <see cref="Publish"/> replaced the current event with a newer copy of it.</summary>
    public event Action<KEvent>? currentKEventChanged;

    /// <summary>
    /// Takes a fresh copy of the current event from any listener (the event page's, the collecting scene's), so every
    /// screen reads the event's figures from this one place; a copy of another event is ignored.
    /// </summary>
    public void Publish(KEvent updated)
    {
        if (currentKEvent is not null && !string.Equals(currentKEvent.documentId, updated.documentId, StringComparison.Ordinal)) return;
        currentKEvent = updated;
        currentKEventChanged?.Invoke(updated);
    }

    /// <summary>The event location last picked on the event pages.</summary>
    public KLocation? selectedKLocation;

    /// <summary>The first participant record of the current event whose deviceId is this device's.</summary>
    public KParticipant? kParticipantDeviceId;

    /// <summary>The first participant record of the current event whose userId is the signed-in user's.</summary>
    public KParticipant? kParticipantUserId;

    /// <summary>The read of the events started by <see cref="Start"/>; done once the answer is handled.</summary>
    internal Task? eventsRead;

    protected override void Awake()
    {
        if (IsAlive(_instance) && _instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (_instance == this) eventsRead = ReadEvents();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private async Task ReadEvents()
    {
        QuerySnapshot answer;
        try { answer = await TesselFirebaseRoute.GetFirebaseFirestore().Collection("Events").WhereEqualTo("status", true).GetSnapshotAsync(); }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Warning("Events could not be read: " + ex.Message);
            return;
        }
        currentKEvent = null;
        activeEvents = ListedEvents(answer);
        currentKEvent = ChooseCurrent(activeEvents, new DateTimeOffset(Time.UtcNow, TimeSpan.Zero));
    }

    /// <summary>The answer's events with their document ids, in startDate order (equal starts keep the answer's order); one that does not convert is logged and left out.</summary>
    internal static List<KEvent> ListedEvents(QuerySnapshot answer)
    {
        var events = new List<KEvent>();
        foreach (var document in answer.Documents)
        {
            try
            {
                var kEvent = document.ConvertTo<KEvent>()!;
                kEvent.documentId = document.Id;
                // Read as the rules say, but hardly what its writer meant: told, not silently taken.
                if (document.ToDictionary().Count == 0)
                    Log.Warning($"Events/{document.Id}: an empty document; read with every field's default");
                else if (kEvent.visuals is { Count: 0 })
                    Log.Warning($"Events/{document.Id}, field \"visuals\": empty; the event shows no banner");
                events.Add(kEvent);
            }
            catch (DatabaseException ex)
            {
                Log.Error(string.Format("Event {0} could not be read: {1}", document.Id, ex.Message));
            }
        }
        return events.OrderBy(e => e.startDate).ToList();
    }

    /// <summary>True only when both participant records are present and agree on device and user.</summary>
    public bool IsParticipatedFromSameDevice() =>
        kParticipantDeviceId is { } byDevice && kParticipantUserId is { } byUser
        && string.Equals(byDevice.deviceId, byUser.deviceId, StringComparison.Ordinal)
        && string.Equals(byDevice.userId, byUser.userId, StringComparison.Ordinal);

    /// <summary>Whether now lies inside the event's collecting window, both ends excluded.</summary>
    public static bool IsInCollectingWindow(KEvent kEvent, DateTimeOffset utcNow) =>
        (kEvent.end - utcNow).TotalMilliseconds > 0 && (kEvent.start - utcNow).TotalMilliseconds < 0;

    /// <summary>The first event whose listing window holds now; else the earliest whose end has not passed; else none.</summary>
    internal static KEvent? ChooseCurrent(IReadOnlyList<KEvent> sorted, DateTimeOffset utcNow)
    {
        foreach (var kEvent in sorted)
        {
            if (IsBetweenTwoDates(utcNow, kEvent.startDate, kEvent.endDate)) return kEvent;
        }
        return sorted.FirstOrDefault(e => e.endDate >= utcNow);
    }

    /// <summary>startDate &lt;= now &lt;= endDate, compared as instants; logs the comparison.</summary>
    internal static bool IsBetweenTwoDates(DateTimeOffset utcNow, DateTimeOffset startDate, DateTimeOffset endDate)
    {
        bool result = startDate <= utcNow && utcNow <= endDate;
        Log.Warning(string.Format("{0} {1} {2} {3}", result, utcNow, startDate, endDate));
        return result;
    }
}
