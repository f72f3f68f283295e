using Kelvro.Platform.Device;

namespace Kelvro.Platform.Plugins;

/// <summary>
/// The location plugin "TesselLocation". "StartLocation" starts the updates; from then on every fix of the receiver
/// (one a second) is sent as a fix message to <see cref="ReceiverMethod"/> of the object named <see cref="ReceiverObject"/>,
/// on the main thread. It stays silent while location is off, without a fix, or without the fine-location permission.
/// </summary>
public sealed class TesselLocationPlugin : NativePlugin
{
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";

    private readonly SimulatedDevice _device;
    private readonly PluginMessenger _messenger;
    private readonly PermissionStore _permissions;

    public TesselLocationPlugin(SimulatedDevice device, PluginMessenger messenger, PermissionStore permissions) : base("TesselLocation")
    {
        _device = device;
        _messenger = messenger;
        _permissions = permissions;
    }

    /// <summary>The object the plugin delivers to; fixed inside the plugin, as on the phone.</summary>
    public string ReceiverObject { get; set; } = "KApp";

    public string ReceiverMethod { get; set; } = "UpdateLocation";

    public bool IsUpdating { get; private set; }

    protected override bool NeedsMainActivity => true;

    protected override object? Invoke(string method, object?[] args)
    {
        if (method != "StartLocation") throw Unknown(method);
        if (!IsUpdating)
        {
            IsUpdating = true;
            _device.FixProduced += OnFix;
        }
        return null;
    }

    private void OnFix(LocationFix fix)
    {
        if (!_permissions.IsGranted(FineLocation)) return;
        _messenger.Send(ReceiverObject, ReceiverMethod, LocationFixMessage.Format(fix));
    }
}
