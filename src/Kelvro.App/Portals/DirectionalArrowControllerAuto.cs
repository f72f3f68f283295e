using System.Collections;
using System.Numerics;
using Kelvro.App.Core.Records;
using Kelvro.App.Guide;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Routines;

namespace Kelvro.App.Portals;

/// <summary>
/// The direction arrow of the AR portal scene: while the visitor looks for the site, an arrow in front of the camera
/// points level along the ground at the target portal's point 0, and 20 times a second the distance goes to the information box and to the
/// two static events. It runs from the scene's start and after every site exit, and stops when the site is entered.
/// While enabled <see cref="RunArrows"/> and <see cref="StopArrows"/> point at it. Main thread only.
/// </summary>
public sealed class DirectionalArrowControllerAuto : Behaviour
{
    public const string TargeterName = "Targeter";
    public const float UpdateSeconds = 0.05f;

    // One world per thread (the engine's rule), so the events and delegates are per thread too.
    [ThreadStatic] private static LocateSiteDistanceAutoChangedHandler? _distanceChanged;
    [ThreadStatic] private static LocateSiteNameAutoChangedHandler? _nameChanged;

    /// <summary>The enabled arrow's <see cref="Run"/>; nothing invokes it.</summary>
    [ThreadStatic] public static Action? RunArrows;

    /// <summary>The enabled arrow's <see cref="Stop"/>; nothing invokes it.</summary>
    [ThreadStatic] public static Action? StopArrows;

    public GameObject? _targetArrowObject;
    public GameObject? _compassObject;
    public TimePortal? _currentArrowGPSTarget;
    public GameObject? _currentArrowGOTarget;
    public GPSUtility.Coordinate latestGps;

    /// <summary>The running update routine; none while stopped.</summary>
    public IEnumerator? updateArrows;

    // Kept from the older arrow; nothing reads them.
    public GameObject? _timePeriodPortal;
    public double _initialDistanceFromNode;
    public bool isUpdatingArrows;
    public int _recursiveId;

    private Coroutine? _running;

    /// <summary>The distance to the target in metres, on every update.</summary>
    public static event LocateSiteDistanceAutoChangedHandler? LocateSiteDistanceAutoChanged
    {
        add => _distanceChanged += value;
        remove => _distanceChanged -= value;
    }

    /// <summary>The target portal, on every update.</summary>
    public static event LocateSiteNameAutoChangedHandler? LocateSiteNameAutoChanged
    {
        add => _nameChanged += value;
        remove => _nameChanged -= value;
    }

    protected override void Awake()
    {
        Invoke(FindPlayer, KARAuto.FindPlayerDelay);
    }

    public void FindPlayer() => _targetArrowObject = GameObject.Find(TargeterName);

    protected override void OnEnable()
    {
        KEvents.AREntered += Run;
        KEvents.ARExiting += Stop;
        KEvents.SiteEntered += Stop;
        KEvents.SiteExited += Run;
        RunArrows = Run;
        StopArrows = Stop;
        ARSceneHooks.setArrowTarget = SetCurrentGpsTarget;
    }

    protected override void OnDisable()
    {
        KEvents.AREntered -= Run;
        KEvents.ARExiting -= Stop;
        KEvents.SiteEntered -= Stop;
        KEvents.SiteExited -= Run;
        RunArrows = null;
        StopArrows = null;
        ARSceneHooks.setArrowTarget = null;
        Stop();
    }

    protected override void Start() => Run();

    /// <summary>Shows the arrow and its compass and starts a fresh update routine, stopping any that runs.</summary>
    public void Run()
    {
        if (Core.KApp.instance?.userRouteManager?.RouteContainsNonGPSSite() == true) return;
        _targetArrowObject?.SetActive(true);
        _compassObject?.SetActive(true);
        // One loop at a time: a second run replaces the first rather than doubling the updates.
        StopCoroutine(_running);
        updateArrows = UpdateArrows();
        _running = StartCoroutine(updateArrows);
    }

    /// <summary>Hides the arrow and its compass and stops the update routine.</summary>
    public void Stop()
    {
        if (IsAlive(_targetArrowObject)) _targetArrowObject!.SetActive(false);
        if (IsAlive(_compassObject)) _compassObject!.SetActive(false);
        StopCoroutine(_running);
        _running = null;
        updateArrows = null;
    }

    public void SetCurrentGpsTarget(TimePortal target) => _currentArrowGPSTarget = target;

    public void SetCurrentGOTarget(GameObject target) => _currentArrowGOTarget = target;

    /// <summary>The information box's figure: whole metres, cut towards zero.</summary>
    public static int DistanceLabel(float metres) => (int)metres;

    private IEnumerator UpdateArrows()
    {
        while (true)
        {
            if (updateArrows is null) yield break;
            var polling = LocationPollingAuto.instance;
            latestGps = polling?.GetGPS() ?? default;
            if (IsAlive(_currentArrowGOTarget) && KAR.instance?.player is { } older)
                _ = Rotation.LookRotation(_currentArrowGOTarget!.Transform.Position - older.Transform.Position);
            if (_currentArrowGPSTarget?.gpsPoints is { Count: > 0 } points)
            {
                var p0 = points[0].gpsPoint;
                var target = new GPSUtility.Coordinate(p0.Latitude, p0.Longitude);
                var offset = GPSUtility.GetPos(polling?.GetGPS() ?? latestGps, target, polling?.GetPlayerAdjustedTrueHeading() ?? 0f);
                if (IsAlive(_targetArrowObject) && KARAuto.instance?.player is { } camera)
                {
                    // Level: the arrow points along the ground, whatever the height of the target's point.
                    var along = camera.Transform.Position + offset - _targetArrowObject!.Transform.Position;
                    along.Y = 0f;
                    if (along.LengthSquared() > 0) _targetArrowObject.Transform.Rotation = Rotation.LookRotation(along, Vector3.UnitY);
                }
                float d = (float)GPSUtility.GetDistance(latestGps, target);
                InfoBoxAuto.UpdateDistance?.Invoke(DistanceLabel(d));
                _nameChanged?.Invoke(_currentArrowGPSTarget);
                _distanceChanged?.Invoke(d);
            }
            yield return new WaitForSeconds(UpdateSeconds);
        }
    }
}
