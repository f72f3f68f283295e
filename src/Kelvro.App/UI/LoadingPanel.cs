using Kelvro.App.Core;
using Kelvro.App.Portals;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>
/// The older panel that showed the distance to the nearest location of the older location model; nothing opens it.
/// When shown it refreshes the distance, and 3 s later it leaves the history and shows home.
/// </summary>
public sealed class LoadingPanel : UIPanel
{
    public const float ShownSeconds = 3f;

    public Text? distanceFromLocationText;
    public LocalizedText? description1Text;
    public LocalizedText? description2Text;
    public double distance;

    public override PANELS Key => PANELS.Loading;

    public override bool shouldRefreshOnReturn => false;

    protected override void OnShow()
    {
        RefreshDistance();
        _ = HideLater();
    }

    protected override void OnHide()
    {
    }

    /// <summary>Measures to the older model's nearest location; with none (that model is never loaded) nothing changes.</summary>
    public void RefreshDistance()
    {
        if (!isVisible) return;
        var store = KApp.instance?.kDataManager;
        var location = store?.GetNearestLocationData();
        var fix = KApp.instance?.locationService?.lastData;
        if (location is null || fix is null) return;
        distance = GPSUtility.GetDistance(fix.latitude, fix.longitude, location.latitude, location.longitude);
        if (distanceFromLocationText is not null) distanceFromLocationText.Value = GPSUtility.ConvertMetersToString(distance);
        description1Text?.SetReference(UiKit.StringTable, location.id + "_Name");
        description2Text?.SetReference(UiKit.StringTable, location.id + "_ShortDescription");
    }

    private async Task HideLater()
    {
        await Awaitable.WaitForSecondsAsync(ShownSeconds);
        if (!isVisible) return;
        Hide(true);
        GetPanel(PANELS.Home)?.Show();
    }
}
