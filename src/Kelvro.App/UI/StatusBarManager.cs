namespace Kelvro.App.UI;

/// <summary>The other phone family's status-bar bridge, kept with fixed answers; nothing calls it.</summary>
public static class StatusBarManager
{
    public static void Show(bool show) { }

    public static void BarStyle(int style) { }

    public static void BarAnim(int animation) { }

    public static float GetStatusBarHeight() => 44f;

    public static float GetTabBarHeight() => 0f;
}
