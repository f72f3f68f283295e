using Kelvro.Engine.Core;

namespace Kelvro.App.UI;

/// <summary>
/// The bottom tab bar of the main interface (home, secondary and profile tabs). Its visibility follows the needs of the
/// panel at the top of the history; the tabs themselves do not follow navigation. Main thread only.
/// </summary>
public sealed class BottomBarController : Behaviour
{
    [ThreadStatic] private static BottomBarController? _instance;

    public GameObject? bottomBarContainer;

    /// <summary>The scene's bottom bar, found by type on first use and kept; a destroyed one is looked up again.</summary>
    public static BottomBarController? instance
    {
        get
        {
            if (!IsAlive(_instance)) _instance = FindObjectOfType<BottomBarController>();
            return _instance;
        }
    }

    public void UpdateBottomBarVisibility(TopBottomBarNeeds needs) =>
        TopBarController.SetStrip(bottomBarContainer, needs.HasFlag(TopBottomBarNeeds.BottomBar));
}
