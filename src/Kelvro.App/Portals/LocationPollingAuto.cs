using Kelvro.App.Core;
using Kelvro.App.Events;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Portals;

/// <summary>
/// The sampler of the AR scenes: at every physics step, while the app is initialised and the position source runs, it
/// rings the compass heading, the AR camera's yaw (while in AR) and, every <c>_gpsSampleRate</c>-th step, the current fix.
/// It answers the current and averaged fix, the averaged heading and the heading that turns a true bearing into an
/// AR-world yaw (the argument of <see cref="GPSUtility.GetPos"/>). Main thread only.
/// </summary>
public sealed class LocationPollingAuto : Behaviour
{
    /// <summary>The tag of the AR camera, whose yaw the player-adjusted heading uses.</summary>
    public const string PlayerTag = "CullCamera";

    [ThreadStatic] private static LocationPollingAuto? _instance;

    public float editorCompassValue;
    public int _trueHeadingValuesToSample = 50;
    public int _playerRotationValuesToSample = 50;
    public int _gpsValuesToSample = 30;
    public int _gpsSampleRate = 6;

    private List<float>? _trueHeadingValues;
    private List<float>? _playerRotationValues;
    private List<GPSUtility.Coordinate>? _gpsValues;
    private bool _inAR;
    private int _fixedSteps;

    public static LocationPollingAuto? instance => IsAlive(_instance) ? _instance : null;

    public IReadOnlyList<float>? trueHeadingValues => _trueHeadingValues;
    public IReadOnlyList<float>? playerRotationValues => _playerRotationValues;
    public IReadOnlyList<GPSUtility.Coordinate>? gpsValues => _gpsValues;

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
    }

    protected override void OnEnable()
    {
        KEvents.AREntered += OnAREntered;
        KEvents.ARExiting += OnARExiting;
    }

    protected override void OnDisable()
    {
        KEvents.AREntered -= OnAREntered;
        KEvents.ARExiting -= OnARExiting;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private void OnAREntered() => _inAR = true;

    private void OnARExiting() => _inAR = false;

    protected override void FixedUpdate()
    {
        int step = FixedFrameCount();
        var app = KApp.instance;
        if (app is null || !app.isAppInit) return;
        if (app.locationService?.status != LocationServiceStatusExt.Running) return;
        AddTrueHeadingValue((float)KAppServices.Current.Device.Compass.TrueHeading);
        if (_inAR && KARAuto.instance?.player is { } player) AddPlayerRotationValue(player.Transform.EulerAngles.Y);
        if (_gpsSampleRate > 0 && step % _gpsSampleRate == 0)
        {
            var fix = GetGPS();
            AddGPSValue(fix.Latitude, fix.Longitude);
        }
    }

    /// <summary>The current fix, not averaged.</summary>
    public GPSUtility.Coordinate GetGPS() => CurrentFix();

    /// <summary>The position source's last fix, whichever scene is loaded; (0, 0) before the first.</summary>
    public static GPSUtility.Coordinate CurrentFix()
    {
        var data = KApp.instance?.locationService?.lastData;
        return data is null ? default : new GPSUtility.Coordinate(data.latitude, data.longitude);
    }

    /// <summary>The mean of the GPS ring; (0, 0) with a warning before the first sample.</summary>
    public GPSUtility.Coordinate GetAverageGPS()
    {
        if (_gpsValues is null)
        {
            Log.Warning("Calling GetAverageGPS() before it's ready, default value is 0.0");
            return new GPSUtility.Coordinate(0, 0);
        }
        double lat = 0, lon = 0;
        foreach (var c in _gpsValues)
        {
            lat += c.Latitude;
            lon += c.Longitude;
        }
        return new GPSUtility.Coordinate(lat / _gpsValues.Count, lon / _gpsValues.Count);
    }

    /// <summary>The circular mean of the compass ring, in [0, 360); 0 with a warning before the first sample.</summary>
    public float GetAverageTrueHeading()
    {
        if (_trueHeadingValues is null)
        {
            Log.Warning("Calling GetAverageTrueHeading() before it's ready, default value is 0.0");
            return 0f;
        }
        if (!KAppServices.Current.Device.Compass.Enabled)
            Log.Warning("compass not enabled, GetAverageTrueHeading() will return 0");
        return HeadingMath.CircularMean(_trueHeadingValues);
    }

    /// <summary>Averaged camera yaw minus averaged compass heading, not reduced: it lies in (−360, 360).</summary>
    public float GetPlayerAdjustedTrueHeading() => GetAveragePlayerRotation() - GetAverageTrueHeading();

    private float GetAveragePlayerRotation()
    {
        if (_playerRotationValues is not null) return HeadingMath.CircularMean(_playerRotationValues);
        // The portal scene's camera, else the event scene's; elsewhere the object tagged as the AR camera, else 0.
        var player = KARAuto.instance is { } root ? root.player
            : KEventArrowController.instance?.player ?? GameObject.FindWithTag(PlayerTag);
        return player?.Transform.EulerAngles.Y ?? 0f;
    }

    private int FixedFrameCount() => _fixedSteps++;

    private void AddGPSValue(double _lat, double _long) =>
        HeadingMath.Push(ref _gpsValues, new GPSUtility.Coordinate(_lat, _long), _gpsValuesToSample);

    private void AddTrueHeadingValue(float _value) => HeadingMath.Push(ref _trueHeadingValues, _value, _trueHeadingValuesToSample);

    private void AddPlayerRotationValue(float _value) => HeadingMath.Push(ref _playerRotationValues, _value, _playerRotationValuesToSample);
}
