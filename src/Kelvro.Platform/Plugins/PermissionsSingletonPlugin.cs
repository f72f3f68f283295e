using Kelvro.Engine.Logging;

namespace Kelvro.Platform.Plugins;

/// <summary>
/// The permissions plugin "PermissionsSingleton": "RequestPermission"(permission, method, object) answers with
/// "{permission}-true" or "{permission}-false" sent to that method of that object once the system dialog is answered
/// (at once, without a dialog, when the permission is already granted); "OpenSettings" opens the app's settings page;
/// "GetDeviceId" gives the device id.
/// </summary>
public sealed class PermissionsSingletonPlugin : NativePlugin
{
    private readonly PermissionStore _store;
    private readonly PermissionDialog _dialog;
    private readonly SystemSettingsDialog _settings;
    private readonly PluginMessenger _messenger;
    private readonly string _deviceId;
    private readonly Logger _log;

    public PermissionsSingletonPlugin(PermissionStore store, PermissionDialog dialog, SystemSettingsDialog settings,
        PluginMessenger messenger, string deviceId, Logger log) : base("PermissionsSingleton")
    {
        _store = store;
        _dialog = dialog;
        _settings = settings;
        _messenger = messenger;
        _deviceId = deviceId;
        _log = log;
    }

    protected override bool NeedsMainActivity => true;

    protected override object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "RequestPermission":
                Request(TextArgument(args, 0, method), TextArgument(args, 1, method), TextArgument(args, 2, method));
                return null;
            case "OpenSettings":
                _settings.Open();
                return null;
            case "GetDeviceId":
                return _deviceId;
            default:
                throw Unknown(method);
        }
    }

    private void Request(string permission, string answerMethod, string answerObject)
    {
        _log.Info($"Permission {permission} requested, answer to {answerObject}.{answerMethod}");
        if (_store.IsGranted(permission))
        {
            Answer(permission, true, answerMethod, answerObject);
            return;
        }
        _dialog.Ask(permission, granted =>
        {
            _store.Set(permission, granted);
            Answer(permission, granted, answerMethod, answerObject);
        });
    }

    private void Answer(string permission, bool granted, string answerMethod, string answerObject) =>
        _messenger.Send(answerObject, answerMethod, permission + "-" + (granted ? "true" : "false"));
}
