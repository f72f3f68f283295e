using System.Collections;
using System.Numerics;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Routines;

namespace Kelvro.App.Events;

/// <summary>
/// The event AR scene's arrow: every 0.05 s it turns towards the target sub-location and, when the whole-metre distance
/// changes, raises <see cref="KLocationDistanceChaged"/>. The first copy that wakes becomes the instance and later copies
/// destroy their objects. Its <see cref="player"/> is the scene's AR camera object.
/// </summary>
public sealed class KEventArrowController : Behaviour
{
    public const float StepSeconds = 0.05f;

    [ThreadStatic] private static KEventArrowController? _instance;
    [ThreadStatic] private static KLocationDistanceHandler? _distanceChanged;
    [ThreadStatic] private static KLocationChangedHandler? _locationChanged;

    public static KEventArrowController? instance => IsAlive(_instance) ? _instance : null;

    public static event KLocationDistanceHandler? KLocationDistanceChaged { add => _distanceChanged += value; remove => _distanceChanged -= value; }

    public static event KLocationChangedHandler? KLocationChanged { add => _locationChanged += value; remove => _locationChanged -= value; }

    /// <summary>The AR camera object of the event scene, set in the scene.</summary>
    public GameObject? player;

    public GameObject? _targetArrowObject;
    public KLocation? _currentArrowGPSTarget;
    public GameObject? _currentArrowGOTarget;
    public GPSUtility.Coordinate latestGps;
    public Coroutine? updateArrows;
    public int lastDistance;

    protected override void Awake()
    {
        if (IsAlive(_instance) && _instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
    }

    protected override void Start()
    {
        _Run();
        KEventCollectibleController.CollectStart += _Stop;
        KEventCollectibleController.CollectEnd += _Run;
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _Stop();
        KEventCollectibleController.CollectStart -= _Stop;
        KEventCollectibleController.CollectEnd -= _Run;
    }

    public void _Run()
    {
        _targetArrowObject?.SetActive(true);
        updateArrows = StartCoroutine(Steps());
    }

    public void _Stop()
    {
        if (IsAlive(_targetArrowObject)) _targetArrowObject!.SetActive(false);
        if (updateArrows is not null) StopCoroutine(updateArrows);
    }

    public void SetCurrentGpsTarget(KLocation target)
    {
        _currentArrowGPSTarget = target;
        _locationChanged?.Invoke(target);
    }

    /// <summary>Stores an object target; the arrow does not turn towards it.</summary>
    public void SetCurrentGOTarget(GameObject target) => _currentArrowGOTarget = target;

    private IEnumerator Steps()
    {
        while (true)
        {
            Step();
            yield return new WaitForSeconds(StepSeconds);
        }
    }

    /// <summary>One step: read the fix, turn the arrow, raise the distance change when the whole metres moved.</summary>
    public void Step()
    {
        var poller = LocationPollingAuto.instance;
        if (poller is null) return;
        latestGps = poller.GetGPS();
        if (_currentArrowGPSTarget is not { } target) return;
        var fix = poller.GetGPS();
        var heading = poller.GetPlayerAdjustedTrueHeading();
        var offset = GPSUtility.GetPos(fix, new GPSUtility.Coordinate(target.geoPoint.Latitude, target.geoPoint.Longitude), heading);
        if (player is not null && _targetArrowObject is not null)
        {
            var towards = player.Transform.Position + offset - _targetArrowObject.Transform.Position;
            if (towards.LengthSquared() > 1e-8f) _targetArrowObject.Transform.Rotation = Rotation.LookRotation(towards, Vector3.UnitY);
        }
        float d = (float)GPSUtility.GetDistance(latestGps.Latitude, latestGps.Longitude, target.geoPoint.Latitude, target.geoPoint.Longitude);
        int whole = (int)d;
        if (whole != lastDistance) _distanceChanged?.Invoke(d);
        lastDistance = whole;
    }
}
