using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.Device;
using Kelvro.Platform.Plugins;

namespace Kelvro.App.UI;

/// <summary>
/// The colours of the status-bar and bottom safe-area strips, set by every panel when it is shown, and the phone's full
/// screen: a top colour of fully transparent black enters it, any other colour leaves it and shows the status bar
/// through the native plugin "StatusBarHandler". The first controller that wakes is <see cref="instance"/>; a later one
/// destroys its own object while the first lives. Main thread only.
/// </summary>
public sealed class TesselSafeAreaController : Behaviour
{
    public const string StatusBarClass = "StatusBarHandler";

    [ThreadStatic] private static TesselSafeAreaController? _instance;
    [ThreadStatic] private static SafeAreaColorChangedHandler? _topBarColorChanged;
    [ThreadStatic] private static SafeAreaColorChangedHandler? _bottomBarColorChanged;

    /// <summary>The native status-bar object, made when the controller starts; none without a device.</summary>
    public NativePlugin? statusObject;

    public static TesselSafeAreaController? instance => IsAlive(_instance) ? _instance : null;

    public static event SafeAreaColorChangedHandler? TopBarColorChanged
    {
        add => _topBarColorChanged += value;
        remove => _topBarColorChanged -= value;
    }

    public static event SafeAreaColorChangedHandler? BottomBarColorChanged
    {
        add => _bottomBarColorChanged += value;
        remove => _bottomBarColorChanged -= value;
    }

    public void ChangeTopBarColor(Color color)
    {
        _topBarColorChanged?.Invoke(color);
        SetAndroidFullscreen(SafeAreaColors.IsFullScreenColor(color));
    }

    public void ChangeBottomBarColor(Color color) => _bottomBarColorChanged?.Invoke(color);

    /// <summary>Enters or leaves the phone's full screen; leaving asks the plugin to show the status bar.</summary>
    public void SetAndroidFullscreen(bool fullscreen)
    {
        if (SafeAreaColors.IsFullScreen == fullscreen) return;
        if (fullscreen)
        {
            SafeAreaColors.TopColor = Color.Clear;
            return;
        }
        statusObject?.Call("ShowStatus");
        if (SafeAreaColors.IsFullScreen) SafeAreaColors.TopColor = Color.Black;
    }

    /// <summary>The status bar's height in pixels as the plugin reports it; 0 without the plugin.</summary>
    public float GetStatusBarHeight() => statusObject?.Call<float>("GetStatusBarHeight") ?? 0f;

    public float GetTabBarHeight() => 0f;

    public void ChangeTopBarLight(bool light) { }

    public void ShowTopBar(bool show) { }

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
        if (_instance != this || DevicePlatform.Of(World.Current) is null) return;
        statusObject = DevicePlatform.Current.Plugins.Find(StatusBarClass).New(NativeBridge.CurrentActivity());
    }
}
