using Kelvro.Engine.Core;

namespace Kelvro.Platform.Plugins;

/// <summary>
/// The status-bar plugin "StatusBarHandler": "ShowStatus" asks for the system status bar to be shown (leaving full
/// screen); "GetStatusBarHeight" reports the simulated status bar's height in pixels, as the window host keeps it.
/// </summary>
public sealed class StatusBarHandlerPlugin : NativePlugin
{
    private readonly World _world;

    public StatusBarHandlerPlugin(World world) : base("StatusBarHandler") => _world = world;

    /// <summary>Raised when the app asks for the status bar; the window host shows it.</summary>
    public event Action? ShowStatusRequested;

    public int ShowStatusCount { get; private set; }

    protected override object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "ShowStatus":
                ShowStatusCount++;
                ShowStatusRequested?.Invoke();
                return null;
            case "GetStatusBarHeight":
                return (float)_world.Screen.StatusBarHeight;
            default:
                throw Unknown(method);
        }
    }
}
