using Kelvro.App.Core;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Portals;

/// <summary>
/// What the AR scenes' samplers share: at every physics step, while the position source runs, they ring the compass
/// heading, the AR camera's yaw (while in AR) and, when the sampler takes fixes, every <c>_gpsSampleRate</c>-th step the
/// current fix; they answer the averaged heading and the heading that turns a true bearing into an AR-world yaw.
/// </summary>
public abstract class HeadingSampler : Behaviour
{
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

    public IReadOnlyList<float>? trueHeadingValues => _trueHeadingValues;
    public IReadOnlyList<float>? playerRotationValues => _playerRotationValues;
    public IReadOnlyList<GPSUtility.Coordinate>? gpsValues => _gpsValues;

    /// <summary>Whether a step samples only once the app root has initialised.</summary>
    protected abstract bool checksAppRoot { get; }

    /// <summary>Whether the sampler rings fixes.</summary>
    protected abstract bool samplesGps { get; }

    /// <summary>The scene root's AR camera, whose yaw is sampled while in AR; none without the root.</summary>
    protected abstract GameObject? ScenePlayer();

    /// <summary>The camera yaw while the yaw ring is empty.</summary>
    protected abstract float YawWithoutSamples();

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

    private void OnAREntered() => _inAR = true;

    private void OnARExiting() => _inAR = false;

    protected override void FixedUpdate()
    {
        int step = FixedFrameCount();
        var app = KApp.instance;
        if (checksAppRoot && (app is null || !app.isAppInit)) return;
        if (app?.locationService?.status != LocationServiceStatusExt.Running) return;
        AddTrueHeadingValue((float)KAppServices.Current.Device.Compass.TrueHeading);
        if (_inAR && ScenePlayer() is { } player) AddPlayerRotationValue(player.Transform.EulerAngles.Y);
        if (samplesGps && _gpsSampleRate > 0 && step % _gpsSampleRate == 0)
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

    private float GetAveragePlayerRotation() =>
        _playerRotationValues is null ? YawWithoutSamples() : HeadingMath.CircularMean(_playerRotationValues);

    private int FixedFrameCount() => _fixedSteps++;

    private void AddGPSValue(double _lat, double _long) =>
        HeadingMath.Push(ref _gpsValues, new GPSUtility.Coordinate(_lat, _long), _gpsValuesToSample);

    private void AddTrueHeadingValue(float _value) => HeadingMath.Push(ref _trueHeadingValues, _value, _trueHeadingValuesToSample);

    private void AddPlayerRotationValue(float _value) => HeadingMath.Push(ref _playerRotationValues, _value, _playerRotationValuesToSample);
}
