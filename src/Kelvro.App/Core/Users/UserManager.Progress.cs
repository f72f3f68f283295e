using Kelvro.App.Core.Records;
using Kelvro.App.Events;
using Kelvro.App.Portals;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Database;

namespace Kelvro.App.Core.Users;

public sealed partial class UserManager
{
    public const string RemotePrefix = "Remote";
    public const string OnsitePrefix = "Onsite";

    /// <summary>
    /// Rebuilds the activity list from the content store's portals in display order: per portal its coin, story and
    /// information points, then the portal itself. Point lists not loaded yet contribute nothing; token points are no activities.
    /// </summary>
    public void CreateActivityTree()
    {
        var trees = new List<ActivityTree>();
        foreach (var portal in contentStore()?.timePortals ?? [])
        {
            foreach (var point in portal.orvelPoints ?? []) trees.Add(new ActivityTree(point.documentId!, ActivityType.OrvelNode));
            foreach (var point in portal.speechPoints ?? []) trees.Add(new ActivityTree(point.documentId!, ActivityType.SpeechNode));
            foreach (var point in portal.infoPoints ?? []) trees.Add(new ActivityTree(point.documentId!, ActivityType.InfoNode));
            trees.Add(new ActivityTree(portal.documentId!, ActivityType.TimeTravelNode));
        }
        _activityTrees = trees;
    }

    /// <summary>The entry of <paramref name="activityId"/> (exact); when none, the list is rebuilt once and searched again.</summary>
    public ActivityTree? GetActivityTree(string activityId)
    {
        var found = _activityTrees.FirstOrDefault(t => t.activityId == activityId);
        if (found is not null) return found;
        CreateActivityTree();
        return _activityTrees.FirstOrDefault(t => t.activityId == activityId);
    }

    /// <summary>The experience type of an activity kind; the remote flag is read now.</summary>
    public string GetExperienceType(ActivityType activityType) => ExperienceType(activityType, IsRemoteDiscovery());

    private static string ExperienceType(ActivityType type, bool remote) => type switch
    {
        ActivityType.SpeechNode => remote ? "remote_point_recording" : "onsite_point_recording",
        ActivityType.InfoNode => remote ? "remote_point_info" : "onsite_point_info",
        ActivityType.TimeTravelNode => remote ? "remote_travel_time" : "onsite_travel_time",
        ActivityType.ZebTravelNode => "onsite_travel_zeb",
        _ => string.Empty,
    };

    /// <summary>The AR portal scene's remote-discovery flag; a visit counts as on site while that scene's manager is absent.</summary>
    private bool IsRemoteDiscovery() => contentStore()?.arSceneRemoteDiscovery() ?? false;

    /// <summary>
    /// Records a completed activity as Users/{uid}/Activities/{id}: story, information and time-travel activities under
    /// "Remote_" or "Onsite_" and the id, coin points and event sub-locations under the bare id. An id that is no content
    /// activity and not the event scene's current sub-location is refused with false before anything is written.
    /// </summary>
    public async Task AddActivity(string activityId, Action<bool>? isUpdated)
    {
        var uid = Uid;
        if (uid is null) return;
        var tree = GetActivityTree(activityId);
        if (tree is null && KEventCollectibleController.instance?.currentLocation?.documentId is { } location && location == activityId)
            tree = new ActivityTree(activityId, ActivityType.ZebTravelNode);
        if (tree is null)
        {
            Log.Warning(activityId + " did not found");
            isUpdated?.Invoke(false);
            return;
        }
        bool remote = IsRemoteDiscovery();
        var type = tree.activityType;
        var activity = new Activity
        {
            activityId = type is ActivityType.SpeechNode or ActivityType.InfoNode or ActivityType.TimeTravelNode
                ? (remote ? RemotePrefix : OnsitePrefix) + "_" + activityId
                : activityId,
            type = (int)type,
            timestamp = Time.UtcNow,
            experienceType = ExperienceType(type, remote),
        };
        bool ok = await MergeNew(Db.Document("Users/" + uid).Collection("Activities").Document(activity.activityId), activity);
        Finish(ok, activityId, isUpdated);
    }

    /// <summary>All activity documents of the user, in the order returned; no callback when the read or a conversion fails.</summary>
    public async Task GetActivityDocs(Action<List<Activity>>? isUpdated)
    {
        var uid = Uid;
        if (uid is null) return;
        List<Activity> activities;
        try
        {
            var answer = await Db.Document("Users/" + uid).Collection("Activities").GetSnapshotAsync();
            activities = answer.Documents.Select(d => d.ConvertTo<Activity>()!).ToList();
        }
        catch (Exception ex) when (IsFailure(ex))
        {
            Log.Error("Activities could not be read: " + ex.Message);
            return;
        }
        isUpdated?.Invoke(activities);
    }

    /// <summary>Writes a copy of a (catalogue) item, received now and without its id, as a new document of InventoryItems.</summary>
    public async Task AddInventoryItem(InventoryItem inventoryItem, Action<bool>? isUpdated)
    {
        var uid = Uid;
        if (uid is null) return;
        var item = new InventoryItem
        {
            itemType = inventoryItem.itemType,
            energyCount = inventoryItem.energyCount,
            descriptionKey = inventoryItem.descriptionKey,
            titleKey = inventoryItem.titleKey,
            imageUrl = inventoryItem.imageUrl,
            collectedTime = Time.UtcNow,
        };
        bool ok = await MergeNew(Db.Document("Users/" + uid).Collection("InventoryItems").Document(), item);
        Finish(ok, nameof(InventoryItem), isUpdated);
    }

    /// <summary>All the user's items in the order returned; an empty list when the read or a conversion fails.</summary>
    public async Task GetInventoryItems(Action<List<InventoryItem>>? inventoryItems)
    {
        var uid = Uid;
        if (uid is null) return;
        QuerySnapshot answer;
        try { answer = await Db.Document("Users/" + uid).Collection("InventoryItems").GetSnapshotAsync(); }
        catch (Exception ex) when (IsFailure(ex))
        {
            Log.Error("not available");
            inventoryItems?.Invoke(new List<InventoryItem>());
            return;
        }
        List<InventoryItem> items;
        try { items = answer.Documents.Select(d => d.ConvertTo<InventoryItem>()!).ToList(); }
        catch (DatabaseException ex)
        {
            Log.Error(string.Format("can not get items data {0}", ex.Message));
            items = new List<InventoryItem>();
        }
        inventoryItems?.Invoke(items);
    }

    /// <summary>Records collected event tokens (now) in ZEBCollectedItems; raises <see cref="ZebPointsChanged"/> once written.</summary>
    public async Task AddZEBCollectedItem(ZEBForTimePortal collectedZEB, Action<bool>? isUpdated)
    {
        var uid = Uid;
        if (uid is null) return;
        bool ok = await MergeNew(Db.Document("Users/" + uid).Collection("ZEBCollectedItems").Document(), TokenRecord(collectedZEB));
        if (ok) RaiseZebPointsChanged();
        Finish(ok, nameof(ZEBForTimePortal), isUpdated);
    }

    /// <summary>Records spent event tokens (now) in ZEBExtractedItems.</summary>
    public async Task AddZEBxtractedItem(ZEBForTimePortal extractedZEB, Action<bool>? isUpdated)
    {
        var uid = Uid;
        if (uid is null) return;
        bool ok = await MergeNew(Db.Document("Users/" + uid).Collection("ZEBExtractedItems").Document(), TokenRecord(extractedZEB));
        Finish(ok, nameof(ZEBForTimePortal), isUpdated);
    }

    /// <summary>
    /// The event-token balance: the values of ZEBCollectedItems minus those of ZEBExtractedItems, read one after the other.
    /// When either read (or a conversion) fails there is no callback, so the caller keeps the figure it has and a
    /// transient failure can never show or spend tokens the user does not have.
    /// </summary>
    public async Task GetZEBCollectedItemCount(Action<int>? zebCollectedItemCount)
    {
        var uid = Uid;
        if (uid is null) return;
        var userDocument = Db.Document("Users/" + uid);
        int? collected = await TokenTotal(userDocument.Collection("ZEBCollectedItems"), "zebCollectedItems : {0}");
        if (collected is null) return;
        int? spent = await TokenTotal(userDocument.Collection("ZEBExtractedItems"), "zebExtractedItems : {0}");
        if (spent is null) return;
        zebCollectedItemCount?.Invoke(unchecked(collected.Value - spent.Value));
    }

    private static async Task<int?> TokenTotal(CollectionReference collection, string totalLine)
    {
        try
        {
            var answer = await collection.GetSnapshotAsync();
            if (answer.Count == 0)
            {
                Log.Info("not available");
                return 0;
            }
            int total = 0;
            foreach (var document in answer.Documents) total = unchecked(total + document.ConvertTo<ZEBForTimePortal>()!.value);
            Log.Info(string.Format(totalLine, total));
            return total;
        }
        catch (Exception ex) when (IsFailure(ex))
        {
            Log.Error(string.Format("can not get values {0}", ex.Message));
            return null;
        }
    }

    private static ZEBForTimePortal TokenRecord(ZEBForTimePortal source) => new()
    {
        zebId = source.zebId,
        type = source.type,
        value = source.value,
        collectedTime = Time.UtcNow,
    };

    private static async Task<bool> MergeNew(DocumentReference document, object record)
    {
        try
        {
            await document.SetAsync(record, merge: true);
            return true;
        }
        catch (Exception ex) when (IsFailure(ex))
        {
            Log.Warning(document.Path + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>The closing step of every progress write: its log line, a refresh nobody waits for, and the callback.</summary>
    private void Finish(bool ok, string what, Action<bool>? isUpdated)
    {
        if (ok)
        {
            Log.Info(what + " - added - ");
            RefreshInBackground();
        }
        else
        {
            Log.Error(what + " - did not add");
        }
        isUpdated?.Invoke(ok);
    }
}
