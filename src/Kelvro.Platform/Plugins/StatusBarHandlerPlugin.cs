using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Platform.Plugins;

/// <summary>
/// The status-bar plugin "StatusBarHandler", constructed with the current activity: "ShowStatus" shows the system status bar, leaving full screen (a
/// transparent top strip becomes the system's black); "GetStatusBarHeight" reports the simulated status bar's height
/// in pixels, as the window host keeps it, whether the bar shows or not.
/// </summary>
public sealed class StatusBarHandlerPlugin : NativePlugin
{
    private readonly World _world;

    public StatusBarHandlerPlugin(World world) : base("StatusBarHandler") => _world = world;

    public int ShowStatusCount { get; private set; }

    /// <summary>Made with the current activity; the phone has one status bar, so every object is this one.</summary>
    protected override NativePlugin Construct(object?[] args) => args is [ActivityPlugin] ? this
        : throw new ArgumentException("StatusBarHandler is constructed with the current activity.", nameof(args));

    protected override object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "ShowStatus":
                ShowStatusCount++;
                if (SafeAreaColors.IsFullScreen) SafeAreaColors.TopColor = Color.Black;
                return null;
            case "GetStatusBarHeight":
                // The bar's own height, also while it is hidden: the app asks right after "ShowStatus", before it shows.
                return (float)(_world.Screen.StatusBarHeight > 0 ? _world.Screen.StatusBarHeight : _world.Screen.ShownStatusBarHeight);
            default:
                throw Unknown(method);
        }
    }
}
