namespace Kelvro.Platform.Plugins;

/// <summary>One question of the system permission dialog.</summary>
public sealed class PermissionPrompt
{
    internal PermissionPrompt(string permission, Action<bool> answer)
    {
        Permission = permission;
        Answer = answer;
    }

    /// <summary>The Android permission name, such as "android.permission.CAMERA".</summary>
    public string Permission { get; }

    /// <summary>Where <see cref="Key"/>'s text names the permission.</summary>
    public const string PermissionVariable = "{permission}";

    /// <summary>The question's string-table key; its text may hold <see cref="PermissionVariable"/>.</summary>
    public string Key => Permission switch
    {
        "android.permission.CAMERA" => "system_permission_camera",
        "android.permission.ACCESS_FINE_LOCATION" => "system_permission_location",
        _ => "system_permission_other",
    };

    /// <summary>The question in English, as the dialog shows it where no string table holds <see cref="Key"/>.</summary>
    public string Text => Permission switch
    {
        "android.permission.CAMERA" => "Allow Kelvro to take pictures and record video?",
        "android.permission.ACCESS_FINE_LOCATION" => "Allow Kelvro to access this device's precise location?",
        _ => $"Allow Kelvro to use {Permission}?",
    };

    internal Action<bool> Answer { get; }
}
