using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Guide;
using Kelvro.App.Presence;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Database;

namespace Kelvro.App.Portals;

/// <summary>
/// The site range of the AR portal scene. Every 60 frames, until a period's content is placed, it tests whether the user
/// is within 10.5 m of the portal's point 0 and keeps the accessible list accordingly (in a remote visit point 0 is first
/// put 5 m in front of the user). Once content is placed it keeps the user inside the period's walkable area. It also
/// begins and ends the exit from the period. Main thread only.
/// </summary>
public sealed class SiteGPSRangeTrackerAuto : Behaviour
{
    public const double SiteRange = 10.5;
    public const int CheckFrames = 60;
    public const int RememberFrames = 600;
    public const string WalkableAreaName = "walkablearea";
    public const float ProbeAhead = 5f;
    public const float InsideTolerance = 0.05f;
    public const float RelocateDistance = 5f;
    public const float FallbackAreaScale = 200f;

    private ExitPortalAuto? _exitPortal;
    private bool _isExitingSite;

    public RouteMapAuto? rma;
    public AccessibleTimePeriodsAuto? _accessibleTimePeriods;
    public List<TimePortal> _gpsSites = new();
    public List<string> _gpsSiteIds = new();
    public bool endedTourBefore;
    public GameObject? arExitRoadAlert;
    public GameObject? walkableArea;
    public List<Vector3> userPositions = new();
    public GameObject? playerMover;

    internal Func<KDataManager?> contentStore = () => KApp.instance?.kDataManager;

    /// <summary>The current fix, not averaged: the sampler's.</summary>
    internal Func<GPSUtility.Coordinate> currentFix = () => LocationPollingAuto.instance?.GetGPS() ?? default;

    /// <summary>Loads the main interface when the exit sequence ends.</summary>
    internal Action loadMainUI = () => _ = SceneUtility.LoadMainUIScene(UI.PANELS.Home, null);

    public bool isExitingSite => _isExitingSite;

    protected override void Start()
    {
        _gpsSites = contentStore()?.timePortals.ToList() ?? new List<TimePortal>();
        _gpsSiteIds = _gpsSites.Select(p => p.documentId ?? string.Empty).ToList();
        userPositions = new List<Vector3>();
        Invoke(FindPlayer, KARAuto.FindPlayerDelay);
    }

    public void FindPlayer() => _exitPortal = FindObjectOfType<ExitPortalAuto>();

    protected override void Update() => CheckUserPosition();

    private void CheckUserPosition()
    {
        if (Time.FrameCount % CheckFrames == 0) UpdateInRangeSites();
    }

    private void UpdateInRangeSites()
    {
        var portal = contentStore()?.selectedTimePortal;
        var fix = currentFix();
        if (portal is null) return;
        if (KARConstants.sceneOffsetTransform is not null)
        {
            if (userPositions.Count == 0 && KARConstants.user is { } user) userPositions.Add(user.Position);
            CheckIsInside();
            return;
        }
        // A portal without GPS points is never accessible.
        if (portal.gpsPoints is not { Count: > 0 } points) return;
        if (rma?.isRemoteDiscovery == true)
        {
            float yaw = TesselCompassManagerAuto.instance?.Transform.LocalEulerAngles.Y ?? 0f;
            var ahead = GPSUtility.CalculateDerivedPosition(fix, 5, -yaw);
            points[0].gpsPoint = new GeoPoint(ahead.Latitude, ahead.Longitude);
        }
        var p0 = points[0].gpsPoint;
        double d = GPSUtility.GetDistance(p0.Latitude, p0.Longitude, fix.Latitude, fix.Longitude);
        var id = portal.documentId ?? string.Empty;
        if (d < SiteRange)
        {
            try
            {
                if (rma is not null && rma.routeOrder[rma.nextSiteIndex].documentId == id) _accessibleTimePeriods?.AddSiteId(id);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error(string.Format("Site Distance Error {0}", ex.Message));
            }
        }
        else if (d > SiteRange)
        {
            _accessibleTimePeriods?.RemoveSiteId(id);
        }
    }

    private void CheckIsInside()
    {
        var camera = KARConstants.user;
        if (camera is null) return;
        if (!IsAlive(walkableArea))
        {
            walkableArea = FindWalkableArea();
            if (walkableArea?.GetComponent<Collider>() is { } found)
            {
                found.IsTrigger = true;
                return;
            }
            walkableArea = new GameObject(WalkableAreaName);
            walkableArea.Transform.Position = camera.Position;
            walkableArea.Transform.LocalScale = new Vector3(FallbackAreaScale);
            walkableArea.AddComponent<SphereCollider>().IsTrigger = true;
            return;
        }
        var area = walkableArea.GetComponent<Collider>();
        if (area is null) return;
        var flat = new Vector3(camera.Forward.X, 0f, camera.Forward.Z);
        var probe = camera.Position + (flat.LengthSquared() > 0 ? Vector3.Normalize(flat) : Vector3.Zero) * ProbeAhead;
        float d = Vector3.Distance(area.ClosestPoint(probe), probe);
        if (d <= InsideTolerance)
        {
            if (Time.FrameCount % RememberFrames == 0)
            {
                userPositions.Add(camera.Position);
                Log.Warning(string.Format("Added user location {0}", camera.Position));
            }
        }
        else if (d > RelocateDistance)
        {
            RelocateUser();
        }
        else if (endedTourBefore)
        {
            _isExitingSite = false;
        }
    }

    private static GameObject? FindWalkableArea()
    {
        var world = KARAuto.instance?.worldContainer;
        if (world is null || world.ChildCount == 0) return GameObject.Find(WalkableAreaName);
        foreach (var child in world.GetChild(0).Children)
        {
            if (child.GameObject.Name == WalkableAreaName) return child.GameObject;
        }
        return null;
    }

    private void RelocateUser()
    {
        var camera = KARConstants.user;
        if (userPositions.Count == 0 || camera?.Parent is not { } rig) return;
        Log.Warning(string.Format("User relocating {0}", camera.Position));
        var mover = playerMover ??= new GameObject("PlayerMover");
        mover.Transform.SetPositionAndRotation(camera.Position, Quaternion.Identity);
        rig.SetParent(mover.Transform, true);
        mover.Transform.Position = userPositions[^1];
        rig.SetParent(null, true);
        Log.Warning(string.Format("User relocated {0}", camera.Position));
    }

    /// <summary>Begins the exit: the road alert and the exit portal; an end-of-tour call always starts it anew.</summary>
    public void InitializeExitTimePeriod(bool endOfTour)
    {
        if (_isExitingSite && endOfTour) _isExitingSite = false;
        arExitRoadAlert?.SetActive(true);
        if (_isExitingSite) return;
        _isExitingSite = true;
        endedTourBefore = endOfTour;
        (_exitPortal ?? FindObjectOfType<ExitPortalAuto>())?.ShowPortal(endOfTour);
    }

    /// <summary>Ends the visit: cleans up the period, releases the content and returns to the main interface.</summary>
    public void ExitTimePeriod()
    {
        if (IsAlive(walkableArea)) DestroyImmediate(walkableArea);
        // Each step in its own guard: one that fails is logged and the others still run.
        EachStep(ARSceneHooks.closeOrvelAllPopUp);
        EachStep(ARSceneHooks.hideOrvelPopUpTime);
        // The three information sheets answer one hook: each is its own step.
        EachStep(ARSceneHooks.hideInfoPopUpsTime);
        Step(() => InfoPointController.instance?.DestroyPoint());
        Step(() => OrvelPointController.instance?.DestroyPoint());
        Step(() => ZEBPointController.instance?.DestroyPoint());
        Step(() => StoryPointsController.instance?.audioSource?.Stop());
        arExitRoadAlert?.SetActive(false);
        (_exitPortal ?? FindObjectOfType<ExitPortalAuto>())?.HidePortal();
        _isExitingSite = false;
        Log.Info("Exiting Time Period");
        LoadArtifactAuto.Release?.Invoke(true);
        RoomManager.Instance?.PlayerDisconnect();
        loadMainUI();
    }

    /// <summary>Runs every handler of a hook as its own step, so one that throws leaves the others to run.</summary>
    private static void EachStep(Action? hook)
    {
        if (hook is null) return;
        foreach (var handler in hook.GetInvocationList()) Step((Action)handler);
    }

    private static void Step(Action cleanup)
    {
        try { cleanup(); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { Log.Warning(ex.Message); }
    }
}
