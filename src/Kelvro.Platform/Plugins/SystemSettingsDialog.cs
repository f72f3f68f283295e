using Kelvro.Platform.Device;

namespace Kelvro.Platform.Plugins;

/// <summary>
/// The app's page of the system settings, opened by the permissions plugin's "OpenSettings": the user switches the
/// camera and location permissions and the phone's location services, then closes it.
/// </summary>
public sealed class SystemSettingsDialog
{
    public static readonly string[] Permissions = ["android.permission.CAMERA", "android.permission.ACCESS_FINE_LOCATION"];

    private readonly PermissionStore _store;
    private readonly SimulatedDevice _device;

    public SystemSettingsDialog(PermissionStore store, SimulatedDevice device)
    {
        _store = store;
        _device = device;
    }

    public bool IsOpen { get; private set; }

    public event Action? Changed;

    public void Open()
    {
        IsOpen = true;
        Changed?.Invoke();
    }

    public void Close()
    {
        IsOpen = false;
        Changed?.Invoke();
    }

    public bool IsGranted(string permission) => _store.IsGranted(permission);

    public void SetPermission(string permission, bool granted)
    {
        _store.Set(permission, granted);
        Changed?.Invoke();
    }

    public bool LocationEnabled
    {
        get => _device.LocationEnabled;
        set
        {
            _device.LocationEnabled = value;
            Changed?.Invoke();
        }
    }
}
