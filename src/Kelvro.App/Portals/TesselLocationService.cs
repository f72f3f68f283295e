using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Device;
using Kelvro.Platform.Plugins;

namespace Kelvro.App.Portals;

/// <summary>
/// The bridge to the native location plugin, a component of the app root's object: it starts the plugin's updates and
/// receives its fixes (<see cref="UpdateLocation"/>), which the position source prefers over everything else.
/// A second bridge destroys its own object. Main thread only.
/// </summary>
public sealed class TesselLocationService : Behaviour
{
    public const string pluginName = "com.kelvro.plugins.location.TesselLocation";

    [ThreadStatic] private static TesselLocationService? _instance;
    [ThreadStatic] private static NativePlugin? _pluginClass;
    [ThreadStatic] private static NativePlugin? _pluginInstance;
    [ThreadStatic] private static DevicePlatform? _pluginPlatform;

    /// <summary>The last fix; every field 0 until the first one arrives.</summary>
    public LocationInfoExt locationLastData = new();

    public static TesselLocationService? Instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        if (IsAlive(_instance) && _instance != this)
        {
            Log.Error("Should be deleted!");
            Destroy(GameObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Asks the plugin for location updates; asking again does no harm. Nothing stops them.</summary>
    public void StartUpdatingLocation() => PluginInstance().Call("StartLocation");

    /// <summary>A fix message from the plugin, "lat,lon,accuracy,timestamp,altitude"; a malformed one is dropped.</summary>
    public void UpdateLocation(string locationStr)
    {
        if (!LocationFixMessage.TryParse(locationStr, out var fix)) return;
        locationLastData = new LocationInfoExt
        {
            latitude = fix.Latitude,
            longitude = fix.Longitude,
            horizontalAccuracy = fix.HorizontalAccuracy,
            timestamp = fix.UnixMillis,
            altitude = fix.Altitude,
        };
    }

    private static NativePlugin PluginInstance()
    {
        var platform = DevicePlatform.Current;
        if (_pluginInstance is null || _pluginPlatform != platform)
        {
            (_pluginClass, _pluginInstance) = NativeBridge.Open(pluginName);
            _pluginPlatform = platform;
        }
        return _pluginInstance;
    }
}
