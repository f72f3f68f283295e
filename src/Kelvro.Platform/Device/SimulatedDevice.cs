using System.Globalization;
using System.Numerics;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Platform.AR;

namespace Kelvro.Platform.Device;

/// <summary>
/// The visitor's phone, for the whole run: its pose in AR session space (what the AR camera's local pose is under the
/// rig), the frame that ties session space to the Earth, and the sensors read from them: GPS fixes at the fix rate,
/// compass, gyroscope, plus battery, network reachability and language. Moving or turning the rig changes nothing here,
/// since only the pose in session space is the visitor's body. Main thread only; <see cref="Tick"/> runs once per frame.
/// </summary>
public sealed class SimulatedDevice
{
    private readonly IClock _clock;
    private readonly Logger _log;
    private Random _random;
    private readonly List<NamedPlace> _registered = new();
    private double _nextFixAt;
    private double _trackingAt;

    public SimulatedDevice(DeviceSettings settings, IClock clock, Logger logger)
    {
        Settings = settings;
        _clock = clock;
        _log = logger;
        _random = settings.Seed is { } seed ? new Random(seed) : new Random();
        Frame = new GeoFrame(settings.StartLocation, settings.StartHeading);
        Pose = new DevicePose(Vector3.Zero, 0f, 0f);
        LocationEnabled = settings.LocationEnabled;
        NoFix = settings.NoFix;
        BatteryLevel = settings.BatteryLevel;
        Reachability = settings.Reachability;
        SystemLanguage = settings.SystemLanguage.Length > 0 ? settings.SystemLanguage : SystemLocale.FromEnvironment();
        Compass = new DeviceCompass(this);
        Gyroscope = new DeviceGyroscope(this);
        Location = new DeviceLocationService(this);
    }

    public DeviceSettings Settings { get; }

    /// <summary>Seconds of the device's own clock (the host's real time).</summary>
    public double Now => _clock.RealSeconds;

    /// <summary>Ties session space to the Earth; changed by a session start, a tracking reset and a jump.</summary>
    public GeoFrame Frame { get; private set; }

    /// <summary>The phone's pose in session space. Walkers move it; the AR camera's pose driver shows it.</summary>
    public DevicePose Pose { get; set; }

    public GeoCoordinate TrueLocation => Frame.ToGeo(Pose.Position);

    /// <summary>True bearing of the camera's ground-projected forward direction.</summary>
    public double TrueHeading => Frame.BearingOf(Pose.GroundForward);

    public DeviceCompass Compass { get; }

    public DeviceGyroscope Gyroscope { get; }

    public DeviceLocationService Location { get; }

    public bool LocationEnabled { get; set; }

    public bool NoFix { get; set; }

    public float BatteryLevel { get; set; }

    public NetworkReachability Reachability { get; set; }

    public string SystemLanguage { get; set; }

    /// <summary>The receiver's last fix; null until it has one. Fixes stop while location is off or there is no fix.</summary>
    public LocationFix? LatestFix { get; private set; }

    public double LatestFixTime { get; private set; } = double.NegativeInfinity;

    /// <summary>Raised on the main thread each time the receiver gets a fix.</summary>
    public event Action<LocationFix>? FixProduced;

    public ArSessionState SessionState { get; private set; } = ArSessionState.None;

    public event Action<ArSessionState>? SessionStateChanged;

    /// <summary>Raised after the session space was laid anew on the visitor (session start or tracking reset).</summary>
    public event Action? SessionOriginChanged;

    /// <summary>Geo points the app registered (a portal's point 0): the surroundings show a pillar at each.</summary>
    public IReadOnlyList<NamedPlace> RegisteredPoints => _registered;

    public event Action? RegisteredPointsChanged;

    public void RegisterGeoPoint(string name, double latitude, double longitude)
    {
        _registered.RemoveAll(p => p.Name == name);
        _registered.Add(new NamedPlace(name, new GeoCoordinate(latitude, longitude, Frame.Origin.Altitude)));
        RegisteredPointsChanged?.Invoke();
    }

    public void UnregisterGeoPoint(string name)
    {
        if (_registered.RemoveAll(p => p.Name == name) > 0) RegisteredPointsChanged?.Invoke();
    }

    /// <summary>Where the jump keys lead: the configured sites, then the registered points.</summary>
    public IReadOnlyList<NamedPlace> JumpTargets => Settings.Sites.Concat(_registered).ToList();

    /// <summary>A place farther than 500 m from every site and registered point (for remote visits).</summary>
    public GeoCoordinate RemotePlace
    {
        get
        {
            var targets = JumpTargets;
            var anchor = targets.Count > 0 ? targets[0].Location : Settings.StartLocation;
            double distance = Settings.RemoteDistance;
            for (int i = 0; i < 20; i++)
            {
                var place = SessionGeodesy.Destination(anchor, distance, 180);
                if (targets.All(t => SessionGeodesy.Distance(t.Location, place) > 500)) return place;
                distance += Settings.RemoteDistance;
            }
            return SessionGeodesy.Destination(anchor, distance, 180);
        }
    }

    /// <summary>
    /// Puts the visitor at <paramref name="place"/> (facing <paramref name="heading"/> when given) without moving the
    /// tracked pose: the frame moves under it, as if the phone had been carried there.
    /// </summary>
    public void JumpTo(GeoCoordinate place, double? heading = null)
    {
        double frameHeading = heading is { } h ? h - Pose.Yaw : Frame.Heading;
        var moved = new GeoFrame(place, frameHeading);
        var offset = Pose.Position with { Y = 0 };
        double distance = offset.Length();
        var origin = distance < 1e-6 ? place : SessionGeodesy.Destination(place, distance, moved.BearingOf(offset) + 180);
        Frame = new GeoFrame(origin with { Altitude = place.Altitude == 0 ? Frame.Origin.Altitude : place.Altitude }, frameHeading);
        _log.Info($"Device jumped to {place} facing {TrueHeading:0.#}°");
    }

    /// <summary>Starts tracking: initializing now, tracking after the settings' delay, with session space laid on the visitor.</summary>
    public void BeginSession()
    {
        if (SessionState != ArSessionState.None) return;
        SetState(ArSessionState.Initializing);
        _trackingAt = Now + Settings.TrackingDelay;
    }

    /// <summary>Loses and regains tracking: the session's origin moves to where the visitor stands and faces.</summary>
    public void ResetSession()
    {
        if (SessionState == ArSessionState.None) return;
        SetState(ArSessionState.Initializing);
        _trackingAt = Now + Settings.TrackingDelay;
    }

    public void EndSession() => SetState(ArSessionState.None);

    /// <summary>
    /// Starts the sensor noise anew from <paramref name="seed"/> with the next fix due in this frame, so that what follows
    /// draws the same noise at the same moments however many frames ran before (start-up's length follows real time).
    /// </summary>
    public void RestartNoise(int seed)
    {
        _random = new Random(seed);
        _nextFixAt = Now;
    }

    /// <summary>Lays session space on the visitor: the origin where the phone is, +z where it faces; the phone keeps its pitch.</summary>
    internal void Reorigin()
    {
        Frame = new GeoFrame(TrueLocation, TrueHeading);
        Pose = new DevicePose(Vector3.Zero, 0f, Pose.Pitch, Pose.Roll);
        SessionOriginChanged?.Invoke();
    }

    /// <summary>Advances sensors and tracking; the device's driver calls it first thing in each frame's update.</summary>
    public void Tick()
    {
        if (SessionState == ArSessionState.Initializing && Now + 1e-9 >= _trackingAt)
        {
            Reorigin();
            SetState(ArSessionState.Tracking);
        }
        Compass.Sample(Gaussian);
        if (Now + 1e-9 >= _nextFixAt)
        {
            _nextFixAt = Now + 1.0 / Settings.FixRateHz;
            if (LocationEnabled && !NoFix) ProduceFix();
        }
        Location.Tick();
    }

    private void ProduceFix()
    {
        var here = TrueLocation;
        if (Settings.GpsNoise > 0)
        {
            double east = Gaussian() * Settings.GpsNoise, north = Gaussian() * Settings.GpsNoise;
            double d = Math.Sqrt(east * east + north * north);
            if (d > 0) here = SessionGeodesy.Destination(here, d, Math.Atan2(east, north) * 180 / Math.PI);
        }
        var millis = new DateTimeOffset(DateTime.SpecifyKind(_clock.UtcNow, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
        var fix = new LocationFix(here.Latitude, here.Longitude, Settings.HorizontalAccuracy, millis, here.Altitude);
        LatestFix = fix;
        LatestFixTime = Now;
        FixProduced?.Invoke(fix);
    }

    private void SetState(ArSessionState state)
    {
        if (SessionState == state) return;
        SessionState = state;
        _log.Info($"AR session {state}");
        SessionStateChanged?.Invoke(state);
    }

    private double Gaussian()
    {
        double u1 = 1.0 - _random.NextDouble(), u2 = _random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }
}
