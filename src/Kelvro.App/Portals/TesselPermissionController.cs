using Kelvro.App.Core;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Platform.Device;
using Kelvro.Platform.Plugins;

namespace Kelvro.App.Portals;

/// <summary>
/// The bridge to the native permissions plugin, a component of the app root's object: camera and fine-location requests
/// answered through <see cref="HandleAndroidPermission"/>, the two settings prompts that lead to the app's page of the
/// system settings, the device id and the clipboard. A second controller destroys its own object. Main thread only.
/// </summary>
public sealed class TesselPermissionController : Behaviour
{
    public const string pluginName = "com.kelvro.plugins.permissions.PermissionsSingleton";
    public const string CameraPermission = "android.permission.CAMERA";
    public const string FineLocationPermission = "android.permission.ACCESS_FINE_LOCATION";
    public const string AnswerMethod = nameof(HandleAndroidPermission);
    public const string ContextClass = "android.content.Context";

    /// <summary>How often a waiting request looks for its answer, seconds.</summary>
    public const float AnswerPollSeconds = 0.01f;

    [ThreadStatic] private static TesselPermissionController? _instance;
    [ThreadStatic] private static NativePlugin? _pluginClass;
    [ThreadStatic] private static NativePlugin? _pluginInstance;
    [ThreadStatic] private static DevicePlatform? _pluginPlatform;

    private bool _cameraPermitted;
    private bool _cameraRequestEnded;
    private bool _locationPermitted;
    private bool _locationRequestEnded;

    /// <summary>The prompt that leads to the camera permission in the system settings; set by the scene.</summary>
    public GameObject? cameraSettingsPrompt;

    /// <summary>The prompt that leads to the location permission in the system settings; set by the scene.</summary>
    public GameObject? locationSettingsPrompt;

    public static TesselPermissionController? Instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        if (IsAlive(_instance) && _instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Asks for the camera permission; returns at once and calls back with the answer on the main thread.</summary>
    public void CheckIfCameraPermissionGranted(Action<bool> isPermitted) => _ = Logged(CameraRequest(isPermitted));

    private async Task CameraRequest(Action<bool> isPermitted)
    {
        _cameraRequestEnded = false;
        Request(CameraPermission);
        while (!_cameraRequestEnded) await Awaitable.WaitForSecondsAsync(AnswerPollSeconds);
        isPermitted(_cameraPermitted);
    }

    /// <summary>
    /// Asks for the fine-location permission; the answer is true only when granted while location services are on,
    /// and then the location updates start first.
    /// </summary>
    public void CheckIfLocationPermissionGranted(Action<bool> isPermitted) => _ = Logged(LocationRequest(isPermitted));

    private async Task LocationRequest(Action<bool> isPermitted)
    {
        _locationRequestEnded = false;
        Request(FineLocationPermission);
        while (!_locationRequestEnded) await Awaitable.WaitForSecondsAsync(AnswerPollSeconds);
        if (_locationPermitted) GetComponent<TesselLocationService>()?.StartUpdatingLocation();
        isPermitted(_locationPermitted);
    }

    /// <summary>A permission answer from the plugin: the permission's name, a dash, then "true" when granted.</summary>
    public void HandleAndroidPermission(string value)
    {
        int dash = value.IndexOf('-');
        if (dash < 0)
        {
            Log.Error("Unknown permission answer: " + value);
            return;
        }
        string permission = value[..dash];
        bool granted = value[(dash + 1)..] == "true";
        switch (permission)
        {
            case CameraPermission:
                _cameraPermitted = granted;
                _cameraRequestEnded = true;
                break;
            case FineLocationPermission:
                _locationPermitted = granted && KAppServices.Current.Device.Location.IsEnabledByUser;
                _locationRequestEnded = true;
                break;
            default:
                Log.Error("Unhadled Permission: " + permission);
                break;
        }
    }

    public void OpenSettingsForCamera() => cameraSettingsPrompt?.SetActive(true);

    public void OpenSettingsForLocation() => locationSettingsPrompt?.SetActive(true);

    /// <summary>Hides both prompts and opens the app's page of the system settings.</summary>
    public void OpenAppSettings()
    {
        cameraSettingsPrompt?.SetActive(false);
        locationSettingsPrompt?.SetActive(false);
        PluginInstance().Call("OpenSettings");
    }

    public string GetDeviceId() => PluginInstance().Call<string>("GetDeviceId");

    public string AndroidGetText() => ClipboardService().Call<string>("getText") ?? string.Empty;

    public void AndroidSetText(string str) => ClipboardService().Call("setText", str);

    public string ClipboardGetText() => AndroidGetText();

    public void ClipboardSetText(string text) => AndroidSetText(text);

    private static async Task Logged(Task request)
    {
        try { await request; }
        catch (Exception ex) when (ex is not OutOfMemoryException) { Log.Exception(ex, "Permission request"); }
    }

    private void Request(string permission) =>
        PluginInstance().Call("RequestPermission", permission, AnswerMethod, GameObject.Name);

    /// <summary>The clipboard service, got anew on each call as the activity gives it.</summary>
    private static NativePlugin ClipboardService()
    {
        string service = DevicePlatform.Current.Plugins.Find(ContextClass).GetStatic<string>("CLIPBOARD_SERVICE");
        return NativeBridge.CurrentActivity().Call<NativePlugin>("getSystemService", service);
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
