using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Platform.Plugins;

/// <summary>
/// The status-bar plugin "StatusBarHandler": "ShowStatus" shows the system status bar, leaving full screen (a
/// transparent top strip becomes the system's black); "GetStatusBarHeight" reports the simulated status bar's height
/// in pixels, as the window host keeps it.
/// </summary>
public sealed class StatusBarHandlerPlugin : NativePlugin
{
    private readonly World _world;

    public StatusBarHandlerPlugin(World world) : base("StatusBarHandler") => _world = world;

    public int ShowStatusCount { get; private set; }

    protected override object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "ShowStatus":
                ShowStatusCount++;
                if (SafeAreaColors.IsFullScreen) SafeAreaColors.TopColor = Color.Black;
                return null;
            case "GetStatusBarHeight":
                return (float)_world.Screen.StatusBarHeight;
            default:
                throw Unknown(method);
        }
    }
}
