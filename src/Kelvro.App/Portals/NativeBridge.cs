using Kelvro.Platform.Device;
using Kelvro.Platform.Plugins;

namespace Kelvro.App.Portals;

/// <summary>
/// Reaches a native plugin as the phone's bridge does: the class by its name, its static "mainActivity" set to the
/// player class's "currentActivity", and its object from the static "getInstance".
/// </summary>
public static class NativeBridge
{
    public static NativePlugin CurrentActivity() =>
        DevicePlatform.Current.Plugins.Find(DevicePlatform.PlayerActivityClass).GetStatic<NativePlugin>("currentActivity");

    /// <summary>The plugin class and its object.</summary>
    public static (NativePlugin pluginClass, NativePlugin pluginInstance) Open(string className)
    {
        var pluginClass = DevicePlatform.Current.Plugins.Find(className);
        pluginClass.SetStatic("mainActivity", CurrentActivity());
        return (pluginClass, pluginClass.CallStatic<NativePlugin>("getInstance"));
    }
}
