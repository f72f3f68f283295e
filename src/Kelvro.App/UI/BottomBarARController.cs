using System.Globalization;
using Kelvro.App.Core.Downloads;
using Kelvro.App.Portals;
using Kelvro.App.Portals.Sheets;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>
/// The bottom bar of the AR portal scene: the discovery and mission tabs and the badge with the number of content
/// packages waiting in the downloader's queue. Main thread only.
/// </summary>
public sealed class BottomBarARController : Behaviour
{
    [ThreadStatic] private static BottomBarARController? _instance;

    public Toggle? buttonDiscovery;
    public Toggle? buttonMissionList;
    public GameObject? badgeContainer;

    private Action<bool>? _discoveryHandler;
    private Action<bool>? _missionHandler;

    /// <summary>The scene's AR bottom bar, found by type on first use and kept; a destroyed one is looked up again.</summary>
    public static BottomBarARController? instance
    {
        get
        {
            if (!IsAlive(_instance)) _instance = FindObjectOfType<BottomBarARController>();
            return _instance;
        }
    }

    /// <summary>Hides the badge for 0 or less, else shows it with the count.</summary>
    public void UpdateBadgeCount(int count)
    {
        if (badgeContainer is null) return;
        badgeContainer.SetActive(count > 0);
        if (count <= 0) return;
        var text = badgeContainer.GetComponentInChildren<Text>(includeInactive: true);
        if (text is not null) text.Value = count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Binds the tabs (switched on: the discovery sheet, the mission sheet; off: nothing) and shows the queue's length.</summary>
    protected override void OnEnable()
    {
        BottomBarController.Rebind(buttonDiscovery, ref _discoveryHandler, on =>
        {
            if (on) ARSceneHooks.showDiscoveryPopup?.Invoke();
        });
        BottomBarController.Rebind(buttonMissionList, ref _missionHandler, on =>
        {
            if (on) MissionPopUpAuto.instance?.ShowMissionPopup();
        });
        UpdateBadgeCount(SmartAddressableDownloader.instance?.queueStringList.Count ?? 0);
    }
}
