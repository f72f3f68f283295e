using System.Globalization;
using Kelvro.App.Core;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Device;

namespace Kelvro.App.Portals;

/// <summary>
/// The one position source of the app, owned by the app root for the whole run. In real mode its fix is the native
/// location plugin's last fix when there is one (latitude farther than 0.1° from the equator), otherwise a fallback
/// fix at the remote setting "FakeLocation". In mock mode it answers the app root's editor override. Main thread only.
/// </summary>
public sealed class LocationServiceExt
{
    public const string FakeLocationKey = "FakeLocation";

    /// <summary>The fallback when "FakeLocation" is missing or malformed: Van's centre, tens of kilometres from every demo site.</summary>
    public static readonly GPSUtility.Coordinate DefaultFakeLocation = new(38.5012, 43.3730);

    /// <summary>A native fix this close to the equator (degrees) counts as no fix.</summary>
    public const double NoFixLatitude = 0.1;

    public const float DefaultDesiredAccuracy = 0.1f;
    public const float DefaultUpdateDistance = 0.1f;

    private readonly DeviceLocationService? realLocation;
    private readonly bool useMockLocation;
    private LocationInfoExt mockedLastData = new();
    private LocationServiceStatusExt mockedStatus = LocationServiceStatusExt.Stopped;
    private bool mIsEnabledByUser;

    public LocationServiceExt(bool mockLocation)
    {
        useMockLocation = mockLocation;
        if (mockLocation)
        {
            mIsEnabledByUser = true;
            mockedLastData = MockFix();
        }
        else
        {
            realLocation = KAppServices.Current.Device.Location;
        }
    }

    public bool isMock => useMockLocation;

    /// <summary>The current fix. Writing stores a mock value that no read returns.</summary>
    public LocationInfoExt lastData
    {
        get => useMockLocation ? MockFix() : CurrentFix();
        set => mockedLastData = value;
    }

    public LocationServiceStatusExt status
    {
        get
        {
            if (useMockLocation) return mockedStatus;
            return realLocation!.Status switch
            {
                LocationServiceStatus.Initializing => LocationServiceStatusExt.Initializing,
                LocationServiceStatus.Running => LocationServiceStatusExt.Running,
                LocationServiceStatus.Failed => LocationServiceStatusExt.Failed,
                _ => LocationServiceStatusExt.Stopped,
            };
        }
        set => mockedStatus = value;
    }

    public bool isEnabledByUser
    {
        get => useMockLocation ? mIsEnabledByUser : realLocation!.IsEnabledByUser;
        set => mIsEnabledByUser = value;
    }

    public void Start() => Start(DefaultDesiredAccuracy, DefaultUpdateDistance);

    public void Start(float desiredAccuracyInMeters)
    {
        if (useMockLocation) mockedStatus = LocationServiceStatusExt.Running;
        else realLocation!.Start(desiredAccuracyInMeters);
    }

    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        if (useMockLocation) mockedStatus = LocationServiceStatusExt.Running;
        else realLocation!.Start(desiredAccuracyInMeters, updateDistanceInMeters);
    }

    public void Stop()
    {
        if (useMockLocation) mockedStatus = LocationServiceStatusExt.Stopped;
        else realLocation!.Stop();
    }

    /// <summary>Reads "LAT, LON" in invariant notation, blanks around each number allowed; false for anything else.</summary>
    public static bool TryParseFakeLocation(string? text, out GPSUtility.Coordinate coordinate)
    {
        coordinate = default;
        if (text is null) return false;
        int comma = text.IndexOf(',');
        if (comma < 0) return false;
        const NumberStyles Style = NumberStyles.Float;
        if (!double.TryParse(text[..comma].Trim(), Style, CultureInfo.InvariantCulture, out double latitude)) return false;
        if (!double.TryParse(text[(comma + 1)..].Trim(), Style, CultureInfo.InvariantCulture, out double longitude)) return false;
        coordinate = new GPSUtility.Coordinate(latitude, longitude);
        return true;
    }

    /// <summary>The fallback position: "FakeLocation" of the remote settings, else the built-in pair.</summary>
    public static GPSUtility.Coordinate FakeLocation()
    {
        string text = KAppServices.Current.RemoteConfig?.GetString(FakeLocationKey, Invariant(DefaultFakeLocation)) ?? Invariant(DefaultFakeLocation);
        return TryParseFakeLocation(text, out var coordinate) ? coordinate : DefaultFakeLocation;
    }

    private static LocationInfoExt CurrentFix()
    {
        var native = TesselLocationService.Instance?.locationLastData;
        if (native is not null && Math.Abs(native.latitude) > NoFixLatitude) return native;
        var fake = FakeLocation();
        return new LocationInfoExt
        {
            latitude = fake.Latitude,
            longitude = fake.Longitude,
            altitude = 5,
            horizontalAccuracy = 5,
            verticalAccuracy = 5,
            timestamp = (Time.UtcNow - DateTime.UnixEpoch).TotalMilliseconds,
        };
    }

    private static LocationInfoExt MockFix()
    {
        var app = KApp.instance;
        return new LocationInfoExt
        {
            latitude = app?.editorLatitudeOverride ?? 0,
            longitude = app?.editorLongitudeOverride ?? 0,
            altitude = 0,
            horizontalAccuracy = 5,
            verticalAccuracy = 5,
            timestamp = 0,
        };
    }

    private static string Invariant(GPSUtility.Coordinate c) =>
        c.Latitude.ToString("R", CultureInfo.InvariantCulture) + ", " + c.Longitude.ToString("R", CultureInfo.InvariantCulture);
}
