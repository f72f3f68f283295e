using System.Collections;
using Kelvro.App.Core;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Media;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Services;
using Kelvro.App.Portals;
using Kelvro.App.Profile;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Timing;
using Kelvro.Engine.UI.Animation;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Platform.Database;
using Color = Kelvro.Engine.Mathematics.Color;

namespace Kelvro.App.Events;

/// <summary>
/// The daily check-in popup's component, a singleton of the main interface scene (the first that wakes). The home screens
/// call <see cref="GetUserAttendanceStatistic"/> for a signed-in user with a complete profile; when no day was taken on
/// today's UTC date it reads the plan, builds one tile per plan day and opens the popup (<see cref="KEventPopups"/> on the
/// same object) with the next plan day selected. Confirming writes that day and, once the write is stored, grants its
/// reward. Main thread only.
/// </summary>
public sealed class AttendanceController : Behaviour
{
    public const string PlanPath = "AppSettings/AttendanceSystem/AttendanceStatistic";
    public const string InventoryPath = "AppSettings/InventoryItem/InventoryItems";
    public const string TokenType = "ZEB";
    public const float FitterStepSeconds = 0.01f;

    public static readonly Color NotTakenBackground = Color.FromBytes(177, 178, 180, 22);
    public static readonly Color NotTakenFrame = Color.FromBytes(56, 25, 122);
    public static readonly Color NotTakenLabel = Color.FromBytes(144, 145, 146);
    public static readonly Color SelectedFrame = Color.FromBytes(14, 4, 58);
    public static readonly Color RewardLabel = Color.FromBytes(25, 25, 26);

    /// <summary>The line of a day without a reward.</summary>
    public const string NoRewardKey = "ui_attendance_no_reward";

    [ThreadStatic] private static AttendanceController? _instance;

    public static AttendanceController? instance => IsAlive(_instance) ? _instance : null;

    public DocumentDatabase? db;

    /// <summary>The plan as last read, in UIOrder.</summary>
    public List<AttendanceStatistic> monthStatistic = new();

    /// <summary>The user's taken days as last read.</summary>
    public List<AttendanceStatistic> userStatistic = new();

    public int takenDayCount;

    /// <summary>Builds one day tile under the given parent (the tile template).</summary>
    public Func<Transform, GameObject>? dayTemplate;

    public GameObject? content;
    public Button? confirmButton;
    public Color successColor = Palette.Success;
    public Sprite? successSprite;
    public Sprite? rewardFrameSprite;
    public List<ContentSizeFitter> contentSizeFitterOrder = new();

    /// <summary>The check-in write and reward of the last confirmation, for whoever wants to wait for it.</summary>
    public Task? confirming;

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>A taken day counts as today when its takenDate falls on the current UTC date (day, month and year).</summary>
    public static bool IsToday(DateTimeOffset takenDate, DateTime utcNow) => takenDate.UtcDateTime.Date == utcNow.Date;

    /// <summary>The daily entry point; the caller does not wait. A failed read of the taken days opens nothing.</summary>
    public async Task GetUserAttendanceStatistic()
    {
        userStatistic = new List<AttendanceStatistic>();
        var uid = KAppServices.Current.Auth.CurrentUser?.Uid;
        if (uid is null) return;
        db = TesselFirebaseRoute.GetFirebaseFirestore();
        QuerySnapshot taken;
        try
        {
            taken = await db.Collection("Users/" + uid + "/AttendanceStatistic").GetSnapshotAsync();
            takenDayCount = taken.Count;
            foreach (var document in taken.Documents)
                if (document.ConvertTo<AttendanceStatistic>() is { } day) userStatistic.Add(day);
        }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Warning("Attendance could not be read: " + ex.Message);
            return;
        }
        if (Destroyed) return;
        var now = Time.UtcNow;
        if (userStatistic.Any(d => IsToday(d.takenDate, now)))
        {
            Log.Info("Today Selected");
            return;
        }
        // A failed plan read still opens the popup, with its earlier tiles.
        await GetAttendanceStatistic();
        if (Destroyed) return;
        GameObject.GetComponent<KEventPopups>()?.ClickedOpen();
    }

    /// <summary>Reads the plan into <see cref="monthStatistic"/>, ordered stably by UIOrder, and builds the tiles; false when the read failed.</summary>
    public async Task<bool> GetAttendanceStatistic()
    {
        monthStatistic = new List<AttendanceStatistic>();
        try
        {
            var plan = await TesselFirebaseRoute.GetFirebaseFirestore().Collection(PlanPath).GetSnapshotAsync();
            var days = new List<AttendanceStatistic>();
            foreach (var document in plan.Documents)
            {
                if (document.ConvertTo<AttendanceStatistic>() is not { } day) continue;
                Log.Info("Attendance Day ID : " + document.Id);
                day.id = document.Id;
                days.Add(day);
            }
            monthStatistic = days.OrderBy(d => d.UIOrder).ToList();
        }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Warning("The attendance plan could not be read: " + ex.Message);
            return false;
        }
        if (!Destroyed) UpdateDayContent();
        return true;
    }

    /// <summary>One tile per plan day: taken days ticked, the day at index <see cref="takenDayCount"/> selected.</summary>
    public void UpdateDayContent()
    {
        if (content is null || dayTemplate is null) return;
        for (int i = content.Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(content.Transform.GetChild(i).GameObject);
        Log.Info("Day Count : " + monthStatistic.Count);
        // With every plan day taken nothing can be confirmed in this opening.
        if (confirmButton is not null)
        {
            confirmButton.OnClick.RemoveAllListeners();
            confirmButton.Interactable = takenDayCount < monthStatistic.Count;
        }
        for (int i = 0; i < monthStatistic.Count; i++)
        {
            var day = monthStatistic[i];
            int n = i + 1;
            var tile = dayTemplate(content.Transform);
            var label = tile.Transform.Find("Label")?.GameObject;
            if (label?.GetComponent<LocalizedText>() is { } count) LocalizationUtility.UpdateIntValueReference(count, "count", n);
            var background = tile.Transform.Find("Background")?.GameObject.GetComponent<Image>();
            var frame = tile.Transform.Find("Background/Frame")?.GameObject.GetComponent<Image>();
            var rewardText = tile.Transform.Find("RewardText")?.GameObject;
            var checkmark = tile.Transform.Find("Background/Checkmark")?.GameObject;
            bool rewarded = day.reward?.status == true;
            // Every tile names its reward, or says it has none.
            tile.Transform.Find("Background/NoReward")?.GameObject.SetActive(!rewarded);
            if (rewardText?.GetComponent<LocalizedText>() is { } rewardName)
                rewardName.SetReference(UiKit.StringTable, rewarded && !string.IsNullOrEmpty(day.reward!.description) ? day.reward.description! : NoRewardKey);
            var toggle = tile.GetComponent<Toggle>();
            if (toggle is not null)
            {
                toggle.Interactable = false;
                toggle.SetIsOnWithoutNotify(takenDayCount >= n);
            }
            if (takenDayCount < n)
            {
                if (background is not null) background.Color = NotTakenBackground;
                if (frame is not null) frame.Color = NotTakenFrame;
                if (label?.GetComponent<Text>() is { } text) text.Color = NotTakenLabel;
            }
            toggle?.OnValueChanged.AddListener(on =>
            {
                if (!on) return;
                Log.Info(day.id ?? string.Empty);
                SelectItem(day);
                if (frame is not null) frame.Color = SelectedFrame;
                if (checkmark?.GetComponent<ClipPlayer>() is { } animator)
                {
                    animator.Enabled = true;
                    animator.Play(KEventPopups.OpenClip);
                }
            });
            if (day.reward?.status == true)
            {
                if (background is not null)
                {
                    background.Color = Color.White;
                    var loader = background.GameObject.GetComponent<ImageVisibleLoader>() ?? background.GameObject.AddComponent<ImageVisibleLoader>();
                    loader.Init(day.reward.thumbnailUrl ?? string.Empty);
                }
                if (label?.GetComponent<Text>() is { } text) text.Color = RewardLabel;
                if (frame is not null)
                {
                    if (rewardFrameSprite is not null) frame.Sprite = rewardFrameSprite;
                    frame.Color = SelectedFrame;
                }
            }
            if (i == takenDayCount && toggle is not null) toggle.IsOn = true;
        }
        if (GameObject.ActiveInHierarchy) StartCoroutine(UpdateContentSizeFitters());
    }

    /// <summary>Binds the confirm button to <paramref name="day"/>, replacing whatever it did before.</summary>
    public void SelectItem(AttendanceStatistic day)
    {
        if (confirmButton is null) return;
        confirmButton.OnClick.RemoveAllListeners();
        confirmButton.Interactable = true;
        confirmButton.OnClick.AddListener(() => confirming = Confirm(day));
    }

    /// <summary>
    /// Records <paramref name="day"/> as taken now and, only once the write is stored, closes the popup, grants the reward and
    /// shows the reward toast. A failed write keeps the popup open with the button usable again and says so.
    /// </summary>
    public async Task Confirm(AttendanceStatistic day)
    {
        var uid = KAppServices.Current.Auth.CurrentUser?.Uid;
        if (uid is null || day.id is null) return;
        if (confirmButton is not null) confirmButton.Interactable = false;
        day.takenDate = new DateTimeOffset(Time.UtcNow, TimeSpan.Zero);
        var store = db ?? TesselFirebaseRoute.GetFirebaseFirestore();
        try
        {
            await store.Batch().Set(store.Collection("Users").Document(uid).Collection("AttendanceStatistic").Document(day.id), day).CommitAsync();
        }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Error("The check-in could not be stored: " + ex.Message);
            if (confirmButton is not null && !confirmButton.Destroyed) confirmButton.Interactable = true;
            Notifications.instance?.OpenNotification("Download", "ui_attendencenotification_failed", Palette.Error, null);
            return;
        }
        if (Destroyed) return;
        takenDayCount++;
        GameObject.GetComponent<KEventPopups>()?.ClickedClose();
        bool rewarded = day.reward?.status == true;
        Task grant = rewarded ? AddItemToInventory(day) : Task.CompletedTask;
        Notifications.instance?.OpenNotification("Download",
            rewarded ? "ui_attendencenotification_rewardtittle" : "ui_attendencenotification_unrewardedtittle", successColor, successSprite);
        await grant;
    }

    /// <summary>Grants the day's reward: its tokens, or every catalogue item of its type with the day's amount.</summary>
    public async Task AddItemToInventory(AttendanceStatistic day)
    {
        var reward = day.reward;
        if (reward is null) return;
        if (reward.type == TokenType)
        {
            if (KApp.instance?.userManager is not { } users) return;
            var record = new ZEBForTimePortal { zebId = day.id ?? string.Empty, collectedTime = new DateTimeOffset(Time.UtcNow, TimeSpan.Zero), value = reward.totalCount };
            await users.AddZEBCollectedItem(record, ok =>
            {
                if (!ok) Log.Error("Can not add ZEB");
                else KARAuto.instance?.UpdateZEBCollect();
            });
            return;
        }
        QuerySnapshot items;
        try
        {
            items = await TesselFirebaseRoute.GetFirebaseFirestore().Collection(InventoryPath).WhereEqualTo("itemType", reward.type ?? string.Empty).GetSnapshotAsync();
        }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Error("Can not found item in AppSettings/InventoryItem/InventoryItems: " + ex.Message);
            return;
        }
        if (items.Count == 0) Log.Error("Can not found item in AppSettings/InventoryItem/InventoryItems");
        foreach (var document in items.Documents)
        {
            if (document.ConvertTo<InventoryItem>() is not { } item)
            {
                Log.Error("Can not found item in AppSettings/InventoryItem/InventoryItems");
                continue;
            }
            Log.Info("image url : " + item.imageUrl);
            item.energyCount = reward.totalCount;
            item.id = document.Id;
            InventoryController.AddInventoryData(item);
        }
    }

    /// <summary>Lays the popup out again: each fitter in order is switched off and on, 0.01 s apart.</summary>
    public IEnumerator UpdateContentSizeFitters()
    {
        foreach (var fitter in contentSizeFitterOrder)
        {
            yield return new WaitForSeconds(FitterStepSeconds);
            fitter.Enabled = false;
            yield return new WaitForSeconds(FitterStepSeconds);
            fitter.Enabled = true;
        }
    }
}
