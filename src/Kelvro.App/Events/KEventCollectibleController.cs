using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Core.Analytics;
using Kelvro.App.Core.Data;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Scenes;
using Kelvro.Platform.Database;
using Kelvro.Platform.Device;

namespace Kelvro.App.Events;

/// <summary>
/// The collecting controller of the event AR scene; none while that scene is not loaded. At start it reads the current
/// event and follows it live, prepares the participant's day and targets the nearest sub-location with tokens left
/// (<see cref="KEventCollecting"/>); walking through the portal spreads that sub-location's tokens around it. The user
/// store reads the id of <see cref="currentLocation"/> to record it as an activity.
/// </summary>
public sealed class KEventCollectibleController : Behaviour
{
    /// <summary>The most position attempts for one visit; a placement that cannot fit stops there.</summary>
    public const int MaxPositionAttempts = 500;

    public const float PaceSeconds = 0.5f;

    [ThreadStatic] private static KEventCollectibleController? _instance;
    [ThreadStatic] private static CollectStartDelegate? _collectStart;
    [ThreadStatic] private static CollectEndDelegate? _collectEnd;

    /// <summary>The scene's controller; none when it is absent or destroyed.</summary>
    public static KEventCollectibleController? instance => IsAlive(_instance) ? _instance : null;

    public static event CollectStartDelegate? CollectStart { add => _collectStart += value; remove => _collectStart -= value; }

    public static event CollectEndDelegate? CollectEnd { add => _collectEnd += value; remove => _collectEnd -= value; }

    private KLocation? _currentLocation;

    /// <summary>The collecting state; made at start with the database, the holder and the signed-in user.</summary>
    public KEventCollecting? collecting;

    /// <summary>The sub-location where collecting is under way or is the target; none before.</summary>
    public KLocation? currentLocation
    {
        get => collecting?.currentLocation ?? _currentLocation;
        set
        {
            _currentLocation = value;
            if (collecting is not null) collecting.currentLocation = value;
        }
    }

    public KEvent? currentEvent => collecting?.currentEvent;

    public ListenerRegistration? eventListener;
    public List<KEventToken> _eventTokens = new();
    public List<KEventToken> currentUsableTokens = new();
    public Template? tokenTemplate;
    public Transform? planeBase;

    /// <summary>The helper object the rig is moved with when the world is re-anchored; made on first use.</summary>
    public GameObject? playerMover;

    /// <summary>Counters: tokens left in the event, days left, the participant's remaining and collected.</summary>
    public Engine.UI.Controls.Text? eventRemainingZeb;
    public Engine.UI.Controls.LocalizedText? eventRemainingDate;
    public Engine.UI.Controls.Text? textRemainingTop;
    public Engine.UI.Controls.Text? textRemainingBottom;
    public Engine.UI.Controls.Text? textCurrent;
    public Engine.UI.Controls.LocalizedText? textRemainingHour;

    /// <summary>Filled by the share of the daily allowance still left.</summary>
    public Engine.UI.Controls.Image? imageRemaining;

    public Random random = new();

    /// <summary>
    /// Whether the two debug aids below work; from the build setting <see cref="KAppBuildSettings.DebugAids"/> when the
    /// controller wakes, off by default.
    /// </summary>
    public bool debugAids;

    /// <summary>A debug switch set only by hand: while on (and <see cref="debugAids"/>), the AR player's parent walks forward at <see cref="ToGoSpeed"/>.</summary>
    public bool toGo;

    public const float ToGoSpeed = 5f;

    /// <summary>The debug label that names the current sub-location's document id while there is one (and <see cref="debugAids"/>).</summary>
    public Engine.UI.Controls.Text? debugLabel;

    /// <summary>Done once the scene's preparation has answered (tests wait for it).</summary>
    internal Task? prepared;

    protected override void Awake()
    {
        if (IsAlive(_instance) && _instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
        debugAids = KAppServices.CurrentOrNull?.BuildSettings.DebugAids ?? false;
    }

    protected override void LateUpdate()
    {
        if (debugLabel is not null)
        {
            var id = debugAids ? currentLocation?.documentId : null;
            debugLabel.Enabled = id is not null;
            debugLabel.Value = id ?? string.Empty;
        }
        if (debugAids && toGo && KEventArrowController.instance?.player is { } player && player.Transform.Parent is { } rig)
            rig.Position += player.Transform.Forward * ToGoSpeed * Engine.Timing.Time.DeltaTime;
    }

    protected override void Start()
    {
        if (_instance != this) return;
        prepared = Prepare();
    }

    protected override void OnDestroy()
    {
        eventListener?.Stop();
        if (_instance == this) _instance = null;
    }

    private async Task Prepare()
    {
        var holder = KEventController.instance;
        var uid = KAppServices.Current.Auth.CurrentUser?.Uid;
        if (holder?.currentKEvent?.documentId is not { } eventId || uid is null)
        {
            Log.Error("The event scene has no current event or no signed-in user.");
            return;
        }
        var db = TesselFirebaseRoute.GetFirebaseFirestore();
        collecting = new KEventCollecting(db, holder, uid)
        {
            currentLocation = _currentLocation,
            showSheet = kind => KEventARSwipeUpController.instance?.SetSwipeUp(kind),
            setTarget = target => KEventArrowController.instance?.SetCurrentGpsTarget(target),
            statisticChanged = UpdateUserStatisticVariables,
        };
        Log.Info("Requested");
        try
        {
            var snapshot = await db.Collection("Events").Document(eventId).GetSnapshotAsync();
            if (!snapshot.Exists)
            {
                Log.Error("MoveToEarn1 does not exist");
                return;
            }
            collecting.currentEvent = snapshot.ConvertTo<KEvent>();
            collecting.currentEvent!.documentId = snapshot.Id;
            SubscribeToEvent(eventId);
            await collecting.GetUserStatistic();
        }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException or InvalidOperationException)
        {
            Log.Error("The event scene could not prepare: " + ex.Message);
        }
    }

    public void SubscribeToEvent(string eventId)
    {
        eventListener?.Stop();
        eventListener = TesselFirebaseRoute.GetFirebaseFirestore().Collection("Events").Document(eventId).Listen(snapshot =>
        {
            if (snapshot.ConvertTo<KEvent>() is not { } updated) return;
            updated.documentId = snapshot.Id;
            UpdateEventVariables(updated);
        });
    }

    public void UpdateEventVariables(KEvent updated)
    {
        if (collecting is not null) collecting.currentEvent = updated;
        KEventController.instance?.Publish(updated);
        int remaining = updated.remaining?.zebCount ?? 0;
        if (eventRemainingZeb is not null)
            eventRemainingZeb.Value = KEventHomePanel.FormatCount(remaining);
        if (eventRemainingDate is not null)
            Core.Services.LocalizationUtility.UpdateIntValueReference(eventRemainingDate, "counter",
                (int)(updated.endDate - new DateTimeOffset(Engine.Timing.Time.UtcNow, TimeSpan.Zero)).TotalDays);
    }

    public void UpdateUserStatisticVariables(UserStatistic statistic)
    {
        int total = statistic.total?.zebCount ?? 0, remaining = statistic.remaining?.zebCount ?? 0, collected = total - remaining;
        if (textRemainingTop is not null) textRemainingTop.Value = string.Format("{0}/<size=30>{1}</size>", remaining, total);
        if (textRemainingBottom is not null) textRemainingBottom.Value = string.Format("{0}/{1}", collected, total);
        if (textCurrent is not null) textCurrent.Value = string.Format("{0} ZEB", collected);
        // An allowance of 0 has nothing left to show.
        if (imageRemaining is not null) imageRemaining.FillAmount = total > 0 ? remaining / (float)total : 0f;
        if (textRemainingHour is not null)
            Core.Services.LocalizationUtility.UpdateIntValueReference(textRemainingHour, "counter",
                (int)(statistic.end - new DateTimeOffset(Engine.Timing.Time.UtcNow, TimeSpan.Zero)).TotalHours);
    }

    public void ExitLocation() => _collectEnd?.Invoke();

    /// <summary>Ends collecting here and moves on to the nearest sub-location left.</summary>
    public void GoToNextClosestSub()
    {
        ExitLocation();
        if (collecting is not null) _ = Logged(collecting.GoToNextClosestSub());
    }

    private static async Task Logged(Task task)
    {
        try { await task; }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException or InvalidOperationException)
        {
            Log.Error("Collecting: " + ex.Message);
        }
    }

    /// <summary>Starts collecting at the sub-location: its tokens, shuffled and spread around it.</summary>
    public void EnterLocationToCollect(KLocation target) => _ = Logged(Collect(target));

    private async Task Collect(KLocation target)
    {
        _collectStart?.Invoke();
        KApp.instance?.loadingScreen?.Show();
        Log.Info(target.documentId ?? string.Empty);
        try
        {
            if (KApp.instance?.userManager is { } users && target.documentId is { } id) _ = users.AddActivity(id, _ => { });
            var answer = await target.selfReference!.Collection("CollectibleItems").WhereEqualTo("type", "zeb").GetSnapshotAsync();
            Log.Warning(string.Format("Remaining in portal {0}", answer.Count));
            _eventTokens = answer.Documents.Select(d =>
            {
                var token = d.ConvertTo<KEventToken>()!;
                token.documentId = d.Id;
                return token;
            }).ToList();
            currentUsableTokens = _eventTokens.Select(t => (Key: random.Next(), Token: t)).OrderBy(p => p.Key).Select(p => p.Token)
                .Take(Math.Min(target.randomLimit, _eventTokens.Count)).ToList();
            var points = await CreateRandomPositions(target.randomType, target.randomLimit, target.randomRadius, target.randomMinimumDistance);
            var placed = currentUsableTokens.ToList();
            for (int j = 0; j < placed.Count && j < points.Count; j++)
            {
                var token = placed[j];
                var go = tokenTemplate?.Instantiate(planeBase) ?? new GameObject(string.Empty, planeBase);
                go.Name = token.name + "-" + token.documentId;
                go.Transform.LocalPosition = new Vector3(points[j].X / 100f, 0.5f, points[j].Y / 100f);
                go.GetComponent<CollectibleTokenListener>()?.SetTokenId(target.selfReference!.Collection("CollectibleItems"), token.documentId!);
                await Awaitable.WaitForSecondsAsync(PaceSeconds);
            }
            if (points.Count < placed.Count) currentUsableTokens = placed.Take(points.Count).ToList();
            Log.Info(string.Format("Current usable count {0}", currentUsableTokens.Count));
            KApp.instance?.loadingScreen?.Hide();
            PlacePlayer(target);
        }
        catch (DatabaseException ex)
        {
            Log.Error("The tokens could not be read: " + ex.Message);
            KEventInfoBox.instance?.ShowHeaderMessage(KEventInfoBox.TokensFailedKey);
        }
        finally
        {
            KApp.instance?.loadingScreen?.Hide();
        }
    }

    /// <summary>
    /// Spaced points in centimetres: type 1 in the square [−R, R), type 2 also within R of the centre after the first
    /// point; each attempt waits half a second. Another type gives none (logged); after
    /// <see cref="MaxPositionAttempts"/> attempts the points found so far are kept.
    /// </summary>
    public async Task<List<Vector2>> CreateRandomPositions(int randomType, int randomLimit, int randomRadius, int randomMinimumDistance)
    {
        Log.Info(string.Format("{0} - {1} - {2} - {3}", randomType, randomLimit, randomRadius, randomMinimumDistance));
        var points = new List<Vector2>();
        if (randomType is not (1 or 2))
        {
            Log.Warning(string.Format("Token placement type {0} is unknown; no tokens are placed.", randomType));
            return points;
        }
        int attempts = 0;
        while (points.Count < randomLimit && attempts < MaxPositionAttempts)
        {
            attempts++;
            var candidate = new Vector2(random.Next(-randomRadius, Math.Max(randomRadius, -randomRadius + 1)),
                random.Next(-randomRadius, Math.Max(randomRadius, -randomRadius + 1)));
            bool accepted = points.Count == 0
                || (points.All(p => Vector2.Distance(p, candidate) >= randomMinimumDistance)
                    && (randomType == 1 || candidate.Length() <= randomRadius));
            if (accepted) points.Add(candidate);
            await Awaitable.WaitForSecondsAsync(PaceSeconds);
        }
        if (points.Count < randomLimit) Log.Warning(string.Format("Only {0} of {1} token places fit after {2} attempts.", points.Count, randomLimit, attempts));
        return points;
    }

    /// <summary>
    /// Re-anchors the AR world on the sub-location: tracking is reset and the rig is moved (through
    /// <see cref="playerMover"/>) so that the scene origin, around which the tokens lie, stands for the sub-location's GPS
    /// point, north along +z, and the player stands at the device's offset from it. The rig ends on the player with the
    /// player's yaw, because the reset lays the new session on the phone's own pose; so nothing jumps when tracking
    /// comes back.
    /// </summary>
    public void PlacePlayer(KLocation target)
    {
        if (KEventArrowController.instance?.player is not { } player || player.Transform.Parent is not { } rig
            || LocationPollingAuto.instance is not { } poller) return;
        float h = poller.GetPlayerAdjustedTrueHeading();
        var offset = GPSUtility.GetPos(poller.GetGPS(), new GPSUtility.Coordinate(target.geoPoint.Latitude, target.geoPoint.Longitude), h);
        var mover = playerMover ??= new GameObject("PlayerMover");
        var pose = player.Transform;
        mover.Transform.SetPositionAndRotation(pose.Position, Rotation.Euler(0, pose.EulerAngles.Y, 0));
        DevicePlatform.Of(World.Current)?.Device.ResetSession();
        var rigParent = rig.Parent;
        rig.SetParent(mover.Transform, true);
        float compassYaw = TesselCompassManagerAuto.instance?.Transform.EulerAngles.Y ?? 0f;
        Log.Info(string.Format("newpos {0} - {1} -{2} {3} -", offset.X, offset.Y, offset.Z, compassYaw));
        var position = Vector3.Transform(-offset, Rotation.Euler(0, -h, 0));
        var rotation = mover.Transform.Rotation * LoadArtifactAuto.GetLoadRotationMinus();
        Log.Info(pose.Position.ToString());
        mover.Transform.SetPositionAndRotation(position, rotation);
        rig.SetParent(rigParent, true);
        pose.SetParent(null, true);
        rig.SetPositionAndRotation(pose.Position, Rotation.Euler(0, pose.EulerAngles.Y, 0));
        pose.SetParent(rig, true);
        Log.Info(pose.Position.ToString());
    }

    /// <summary>A token vanished, whoever took it: after the last one the sheet "ZebAllBeCollected" shows.</summary>
    internal void TokenGone(string tokenId)
    {
        currentUsableTokens.RemoveAll(t => t.documentId == tokenId);
        if (currentUsableTokens.Count == 0) KEventARSwipeUpController.instance?.SetSwipeUp(KEventSwipeType.ZebAllBeCollected);
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_campaign_zeb_arscene_collect_zebpoint);
    }
}
