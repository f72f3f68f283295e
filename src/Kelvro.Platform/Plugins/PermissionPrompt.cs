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

    /// <summary>The question as the dialog shows it.</summary>
    public string Text => Permission switch
    {
        "android.permission.CAMERA" => "Allow Kelvro to take pictures and record video?",
        "android.permission.ACCESS_FINE_LOCATION" => "Allow Kelvro to access this device's precise location?",
        _ => $"Allow Kelvro to use {Permission}?",
    };

    internal Action<bool> Answer { get; }
}
