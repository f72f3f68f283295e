using Kelvro.Engine.Core;

namespace Kelvro.App.UI;

/// <summary>
/// Opens an address outside the app (a browser, a map): every such link of the app goes through here, so one that no
/// program takes says so in a toast instead of failing silently. Main thread only.
/// </summary>
public static class OutsideLink
{
    public const string FailedKey = "ui_link_open_failed";

    /// <summary>Starts opening <paramref name="url"/>; false when it was refused at once. A later failure shows the toast too.</summary>
    public static bool Open(string? url)
    {
        var opening = OpenAsync(url);
        return !opening.IsCompleted || opening.Result;
    }

    /// <summary>Opens <paramref name="url"/> from <paramref name="world"/> (the current one when none) and answers whether a program took it.</summary>
    public static async Task<bool> OpenAsync(string? url, World? world = null)
    {
        bool opened = await (world ?? World.Current).App.OpenUrlAsync(url);
        if (!opened) Notifications.instance?.OpenNotification(NotificationsView.WarningContainer, FailedKey, Palette.Error, null);
        return opened;
    }
}
