using Kelvro.Engine.Core;
using Kelvro.Platform.Device;

namespace Kelvro.Platform.AR;

/// <summary>
/// The AR session of a scene: enabled, it starts tracking (initializing, then tracking); disabled, it stops.
/// <see cref="Reset"/> loses and regains tracking, which lays session space anew on where the visitor stands.
/// </summary>
public sealed class ArSession : Behaviour
{
    /// <summary>The state of the world's session.</summary>
    public static ArSessionState State => DevicePlatform.Of(World.Current)?.Device.SessionState ?? ArSessionState.None;

    /// <summary>Raised on the main thread when the state changes.</summary>
    public static event Action<ArSessionState>? StateChanged;

    protected override void OnEnable()
    {
        var device = DevicePlatform.Current.Device;
        device.SessionStateChanged += RaiseStateChanged;
        device.BeginSession();
    }

    protected override void OnDisable()
    {
        if (DevicePlatform.Of(World.Current) is not { } platform) return;
        platform.Device.EndSession();
        platform.Device.SessionStateChanged -= RaiseStateChanged;
    }

    public void Reset() => DevicePlatform.Current.Device.ResetSession();

    private static void RaiseStateChanged(ArSessionState state) => StateChanged?.Invoke(state);
}
