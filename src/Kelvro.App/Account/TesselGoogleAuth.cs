using System.Text.Json;
using Kelvro.App.Core;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Plugins;

namespace Kelvro.App.Account;

/// <summary>
/// The handle to the maker's native Google sign-in plugin "TesselGoogleSignIn" (one per scene; a second copy destroys its
/// object). Google sign-in goes through the published plugin's path (<see cref="LoginPanel"/>), so nothing calls
/// <see cref="PluginInstance"/> or <see cref="SignInWithGoogle"/> in this build.
/// </summary>
public sealed class TesselGoogleAuth : Behaviour
{
    public const string pluginName = TesselGoogleSignInPlugin.Name;

    [ThreadStatic] private static TesselGoogleAuth? _instance;
    // Per world: a handle is the phone's of the world that opened it.
    [ThreadStatic] private static Platform.Device.DevicePlatform? _pluginPhone;
    [ThreadStatic] private static NativePlugin? _pluginClass;
    [ThreadStatic] private static NativePlugin? _pluginInstance;

    public static TesselGoogleAuth? instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        if (instance is not null && instance != this)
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

    /// <summary>The native class, its static "mainActivity" set to the app's current activity; opened on first use.</summary>
    public static NativePlugin PluginClass
    {
        get
        {
            var phone = Platform.Device.DevicePlatform.Current;
            if (_pluginClass is null || !ReferenceEquals(_pluginPhone, phone))
            {
                var opened = phone.Plugins.Find(pluginName);
                opened.SetStatic("mainActivity", NativeBridge.CurrentActivity());
                (_pluginPhone, _pluginClass, _pluginInstance) = (phone, opened, null);
            }
            return _pluginClass;
        }
    }

    /// <summary>The class's object from its static "getInstance"; made on first use.</summary>
    public static NativePlugin PluginInstance => _pluginInstance ??= PluginClass.CallStatic<NativePlugin>("getInstance");

    /// <summary>
    /// Writes the cloud application's identifying options to the log as indented JSON: its project and the web client the
    /// Google sign-in is made for (the local services have no sender or storage identifiers).
    /// </summary>
    public void SignInWithGoogle()
    {
        var options = new { projectId = KAppServices.Current.CloudApp.ProjectId, webClientId = AccountSettings.FirebaseWebClientId };
        Log.Info(JsonSerializer.Serialize(options, new JsonSerializerOptions { WriteIndented = true }));
    }
}
