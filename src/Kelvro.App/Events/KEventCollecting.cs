using System.Text.Json;
using Kelvro.App.Core;
using Kelvro.App.Core.Records;
using Kelvro.App.Portals;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Database;

namespace Kelvro.App.Events;

/// <summary>
/// What the collecting scene knows and decides, apart from its objects: the sub-locations of the picked location that
/// still have tokens, the target among them, the participant's day statistic with its allowance, and the find check and
/// recording of a token. What the participant should see is told through the callbacks; everything runs on the main
/// thread. A failed read ends the operation with its exception, nothing written.
/// </summary>
public sealed class KEventCollecting
{
    public const string CurrentDayStatistic = "currentDayStatistic";

    private readonly DocumentDatabase _db;
    private readonly KEventController _holder;
    private readonly string _uid;

    public KEventCollecting(DocumentDatabase db, KEventController holder, string uid)
    {
        _db = db;
        _holder = holder;
        _uid = uid;
    }

    /// <summary>The current event as read at the scene's start and then kept live.</summary>
    public KEvent? currentEvent;

    /// <summary>The sub-locations still to visit, nearest first once ordered.</summary>
    public List<KLocation> subLocations = new();

    /// <summary>The target sub-location.</summary>
    public KLocation? currentLocation;

    public UserStatistic userCurrentStatistic = new();

    /// <summary>The entry of the statistic's visited locations for <see cref="currentLocation"/>.</summary>
    public VisitedLocation? currentVisitedLocation;

    /// <summary>The signed-in user's record, for the allowance.</summary>
    public Func<UserInformation?> user = () => KApp.instance?.userManager?.userInformation;

    /// <summary>The device's last fix.</summary>
    public Func<GPSUtility.Coordinate> currentPosition = () => LocationPollingAuto.instance?.GetGPS() ?? LocationPollingAuto.CurrentFix();

    public Func<string> deviceId = () => TesselPermissionController.Instance?.GetDeviceId() ?? string.Empty;

    /// <summary>The device's public network address as last refreshed; none before the first refresh.</summary>
    public Func<string?> lastIp = () => KFraudController.Instance?.GetLastIP();

    /// <summary>A sheet the participant should see.</summary>
    public Action<KEventSwipeType> showSheet = _ => { };

    /// <summary>A new target for the arrow.</summary>
    public Action<KLocation> setTarget = _ => { };

    /// <summary>The participant's counters should show this statistic.</summary>
    public Action<UserStatistic> statisticChanged = _ => { };

    private string EventId => _holder.currentKEvent?.documentId ?? currentEvent?.documentId
        ?? throw new InvalidOperationException("There is no current event.");

    private DocumentReference EventDoc(string eventId) => _db.Collection("Events").Document(eventId);

    private DocumentReference UserEventDoc(string eventId) => _db.Collection("Users").Document(_uid).Collection("Events").Document(eventId);

    private DocumentReference StatisticDoc(string name) => UserEventDoc(EventId).Collection("Statistic").Document(name);

    private static DateTimeOffset UtcNow => new(Time.UtcNow, TimeSpan.Zero);

    /// <summary>
    /// Rebuilds <see cref="subLocations"/> from the picked location's sub-locations in stored order, keeping those whose
    /// day statistic shows tokens left; one without a statistic document is skipped. The target becomes the first kept.
    /// </summary>
    public async Task FillSubLocations()
    {
        var kept = new List<KLocation>();
        foreach (var reference in _holder.selectedKLocation?.subs ?? [])
        {
            var snapshot = await reference.GetSnapshotAsync();
            if (snapshot.ConvertTo<KLocation>() is not { } sub) continue;
            sub.documentId = snapshot.Id;
            sub.selfReference = reference;
            var statistic = await reference.Collection("Statistic").Document(CurrentDayStatistic).GetSnapshotAsync();
            if (!statistic.Exists)
            {
                Log.Warning("Sublocation without a day statistic: " + reference.Path);
                continue;
            }
            sub.currentStatistic = statistic.ConvertTo<Statistic>();
            if (sub.currentStatistic?.remaining?.zebCount > 0)
            {
                Log.Info("Filled Sublocation : " + sub.name);
                kept.Add(sub);
            }
        }
        subLocations = kept;
        currentLocation = kept.FirstOrDefault();
    }

    /// <summary>
    /// Fills, drops the sub-locations where the participant's limit is used up, orders the rest by distance and targets
    /// the nearest; with none left the sheet "ZebAllBeCollected" shows. Answers whether there is a target.
    /// </summary>
    public async Task<bool> ControlSublocationsRemainingCount()
    {
        await FillSubLocations();
        foreach (var visited in userCurrentStatistic.visitedLocations ?? [])
        {
            if (visited.remainingCount?.zebCount <= 0 || visited.remainingCount is null)
                subLocations.RemoveAll(s => s.documentId == visited.location);
        }
        if (subLocations.Count == 0)
        {
            currentLocation = null;
            showSheet(KEventSwipeType.ZebAllBeCollected);
            return false;
        }
        OrderByDistance();
        Log.Info("Sublocations : " + subLocations[0].documentId + " -- Count : " + subLocations.Count);
        currentLocation = subLocations[0];
        Log.Info("CurrentLocation : " + currentLocation.documentId);
        setTarget(currentLocation);
        return true;
    }

    /// <summary>Orders by haversine distance from the device's last fix; equal distances keep their order.</summary>
    public void OrderByDistance()
    {
        var here = currentPosition();
        subLocations = subLocations
            .OrderBy(s => GPSUtility.GetDistance(here.Latitude, here.Longitude, s.geoPoint.Latitude, s.geoPoint.Longitude))
            .ToList();
    }

    /// <summary>
    /// Drops the sub-location just left and targets the nearest of the rest, then prepares the day again; with none left
    /// the sheet "ZebAllBeCollected" shows.
    /// </summary>
    public async Task GoToNextClosestSub()
    {
        if (subLocations.Count > 0) subLocations.RemoveAt(0);
        if (subLocations.Count == 0)
        {
            showSheet(KEventSwipeType.ZebAllBeCollected);
            return;
        }
        OrderByDistance();
        currentLocation = subLocations[0];
        await GetUserStatistic();
    }

    /// <summary>
    /// Creates the day statistic at the first entry, archives one of an earlier day and starts the new day, or only
    /// recomputes today's; every path ends with a target (or the sheet when none is left) and a recomputed statistic.
    /// </summary>
    public async Task GetUserStatistic()
    {
        var eventId = EventId;
        var todayStart = KEventAllowance.DayWindow(Time.LocalNow).Start;
        Log.Info("Current User ID :  " + _uid + "   -   " + eventId);
        var snapshot = await StatisticDoc(CurrentDayStatistic).GetSnapshotAsync();
        if (!snapshot.Exists)
        {
            Log.Warning("Statistics not exits");
            await SetUserStatistic();
            return;
        }
        Log.Warning("Statistics exits");
        userCurrentStatistic = snapshot.ConvertTo<UserStatistic>() ?? new UserStatistic();
        if (userCurrentStatistic.end < todayStart)
        {
            await IsTodayStatistic();
            return;
        }
        if (await ControlSublocationsRemainingCount()) await CalculateUserStatistic();
    }

    /// <summary>The first day statistic of this participant for this event; then the nearest target and the counters.</summary>
    public async Task SetUserStatistic()
    {
        await FillSubLocations();
        int allowance = KEventAllowance.Compute(AllowanceBase(), user(), await KEventAllowance.ReadLevelTable(_db));
        var (start, end) = KEventAllowance.DayWindow(Time.LocalNow);
        var statistic = new UserStatistic
        {
            start = start,
            end = end,
            type = "daily",
            lastUpdate = Time.LocalNow,
            total = new CoinCount { zebCount = allowance },
            remaining = new CoinCount { zebCount = allowance },
            visitedLocations = [],
        };
        if (currentLocation is not null)
        {
            var entry = new VisitedLocation { location = currentLocation.documentId, remainingCount = new CoinCount { zebCount = currentLocation.limit?.zeb?.daily ?? 0 } };
            statistic.visitedLocations.Add(entry);
            Log.Info("UpdatedVisitedLocationData :  " + JsonSerializer.Serialize(entry));
        }
        userCurrentStatistic = statistic;
        await _db.Batch().Set(StatisticDoc(CurrentDayStatistic), statistic).CommitAsync();
        Log.Info("Set User Statistic");
        // The first visit goes on like any other: nearest target, recomputed statistic, counters.
        if (await ControlSublocationsRemainingCount()) await CalculateUserStatistic();
    }

    /// <summary>Archives the statistic of an earlier day under its end's date and starts today's.</summary>
    public async Task IsTodayStatistic()
    {
        await FillSubLocations();
        Log.Error("Old Statistic");
        bool archived = true;
        try { await StatisticDoc(KEventAllowance.ArchiveName(userCurrentStatistic.end)).SetAsync(userCurrentStatistic); }
        catch (DatabaseException ex)
        {
            archived = false;
            Log.Warning("Yesterday statistic not archived: " + ex.Message);
        }
        Log.Warning(string.Format("Yesterday statistic added {0}", archived));
        userCurrentStatistic = new UserStatistic();
        if (currentLocation is null)
        {
            showSheet(KEventSwipeType.ZebAllBeCollected);
            return;
        }
        setTarget(currentLocation);
        Log.Error("Old Statistic 1");
        await CalculateUserStatistic();
    }

    /// <summary>Recomputes today's statistic from the finds of the day and writes it whole.</summary>
    public async Task CalculateUserStatistic()
    {
        Log.Info("Calculate user statistic");
        var eventId = EventId;
        int allowance = KEventAllowance.Compute(AllowanceBase(), user(), await KEventAllowance.ReadLevelTable(_db));
        var statistic = userCurrentStatistic;
        var (start, end) = KEventAllowance.DayWindow(Time.LocalNow);
        statistic.start = start;
        statistic.end = end;
        statistic.type = "daily";
        statistic.lastUpdate = Time.LocalNow;
        statistic.total ??= new CoinCount();
        statistic.total.zebCount = allowance;
        statistic.visitedLocations = [];
        Log.Info(string.Format("{0} - {1}", start, end));

        var finds = await UserEventDoc(eventId).Collection("CollectedItems")
            .WhereLessThan("foundDate", end).WhereGreaterThan("foundDate", start).GetSnapshotAsync();
        statistic.remaining ??= new CoinCount();
        statistic.remaining.zebCount = allowance - finds.Count;
        int subLimit = _holder.currentKEvent?.limitSub?.zeb?.daily ?? currentEvent?.limitSub?.zeb?.daily ?? 0;
        foreach (var group in finds.Documents.Select(d => d.ConvertTo<KEventToken>()!).GroupBy(t => t.location))
        {
            statistic.visitedLocations.Add(new VisitedLocation { location = group.Key, remainingCount = new CoinCount { zebCount = subLimit - group.Count() } });
            Log.Info("CollectibleItems Group " + group.Key);
        }
        var current = currentLocation?.documentId;
        if (current is not null && statistic.visitedLocations.All(v => v.location != current))
        {
            statistic.visitedLocations.Add(new VisitedLocation { location = current, remainingCount = new CoinCount { zebCount = subLimit } });
            Log.Info("New Visited Location");
        }
        currentVisitedLocation = statistic.visitedLocations.FirstOrDefault(v => v.location == current);
        bool written = true;
        try { await StatisticDoc(CurrentDayStatistic).SetAsync(statistic); }
        catch (DatabaseException ex)
        {
            written = false;
            Log.Warning("Day statistic not written: " + ex.Message);
        }
        Log.Warning(string.Format("updateTask.IsCompleted {0}", written));
        statisticChanged(statistic);
    }

    private int AllowanceBase() => currentEvent?.limit?.zeb?.daily ?? _holder.currentKEvent?.limit?.zeb?.daily ?? 0;

    /// <summary>
    /// The find check: recomputes the day and answers whether the participant may take a token here; when not, the
    /// sheet of the limit that is used up shows.
    /// </summary>
    public async Task<bool> HasLocationControl()
    {
        await CalculateUserStatistic();
        if (userCurrentStatistic.remaining?.zebCount <= 0 || userCurrentStatistic.remaining is null)
        {
            showSheet(KEventSwipeType.ZebLimitCompleted);
            return false;
        }
        Log.Info("Location " + currentLocation?.documentId);
        if (currentVisitedLocation?.remainingCount is not { zebCount: > 0 })
        {
            showSheet(KEventSwipeType.ZebAllCollected);
            return false;
        }
        Log.Info("HasLocationControl");
        return true;
    }

    /// <summary>
    /// Records a find in one transaction of five writes: the token's history and its taken copy, the event's find, the
    /// user's copy, and the token's removal. It reads the token first and writes nothing when someone else took it, so
    /// no token is taken twice. The sub-location is the token's own parent document, whatever
    /// the controller targets meanwhile. Then the day is recomputed and the sub-location asked to recount. Answers whether this
    /// participant took the token; a failed write ends with its exception.
    /// </summary>
    public async Task<bool> UpdateTokenValue(DocumentReference parent, string tokenId, KVector3 position)
    {
        Log.Info("RunUpdateTokenValue" + parent.Path);
        var parentSnapshot = await parent.GetSnapshotAsync();
        if (!parentSnapshot.Exists)
        {
            Log.Warning("Parent Object Null");
            return false;
        }
        var eventId = EventId;
        var tokenRef = parent.Collection("CollectibleItems").Document(tokenId);
        var historyRef = parent.Collection("CollectibleItemHistory").Document(tokenId);
        var fix = currentPosition();
        var gps = new GeoPoint(fix.Latitude, fix.Longitude);
        var ip = lastIp() is { Length: > 0 } address ? address : string.Empty;
        var device = deviceId();
        var take = _db.RunTransactionAsync(async t =>
        {
            var snapshot = await t.GetSnapshotAsync(tokenRef);
            if (KEventToken.IsTaken(snapshot) || snapshot.ConvertTo<KEventToken>() is not { } token) return false;
            var now = UtcNow;
            token.documentId = tokenId;
            token.status = false;
            token.foundBy = _uid;
            token.foundDate = now;
            token.location = parentSnapshot.Id;
            token.foundGps = gps;
            token.foundIp = ip;
            token.position = position;
            token.updateVendor = 1;
            t.Set(historyRef, token);
            t.Set(tokenRef, token);
            t.Set(EventDoc(eventId).Collection("CollectedItems").Document(tokenId), new KCollectedItem
            {
                itemId = historyRef, userId = _uid, deviceId = device, date = now, gpsPoint = gps, iPAddress = ip,
            });
            t.Set(UserEventDoc(eventId).Collection("CollectedItems").Document(tokenId), token);
            t.Delete(tokenRef);
            return true;
        });
        bool taken;
        try { taken = await take; }
        catch (DatabaseException ex) when (ex.ErrorCode == DatabaseErrorCode.PermissionDenied)
        {
            // The store counts the day's finds inside the commit: another device of this participant used the limit.
            Log.Warning("Find refused: " + ex.Message);
            await HasLocationControl();
            return false;
        }
        if (!taken)
        {
            Log.Warning("Token already taken: " + tokenId);
            return false;
        }
        Log.Info(tokenId + "  CollectedItem added");
        await CalculateUserStatistic();
        await parent.UpdateAsync("dailyStatisticsTrigger", true);
        return true;
    }
}
