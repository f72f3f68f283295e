using System.Globalization;
using Kelvro.App.Core.Downloads;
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

    protected override void OnEnable() => UpdateBadgeCount(SmartAddressableDownloader.instance?.queueStringList.Count ?? 0);
}
