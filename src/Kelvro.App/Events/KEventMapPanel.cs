using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Engine.UI.Controls;
using Color = Kelvro.Engine.Mathematics.Color;

namespace Kelvro.App.Events;

/// <summary>
/// The event map page (key <see cref="PANELS.KEventMap"/>): one pin per location of the event home page's list on the map
/// around the event's focus point at zoom 13; a pin opens the location detail sheet. Pins are made anew on every showing.
/// </summary>
public sealed class KEventMapPanel : UIPanel
{
    public const int Zoom = 13;

    public BaseSwipeUpController? goEventSwipe;
    public EventMap? map;

    public override PANELS Key => PANELS.KEventMap;

    public override bool shouldRefreshOnReturn => false;

    protected override void OnShow()
    {
        var strips = TesselSafeAreaController.instance;
        strips?.ChangeTopBarColor(Color.White);
        strips?.ChangeBottomBarColor(Color.White);
        map?.GameObject.SetActive(true);
        LoadPins();
    }

    protected override void OnHide() => map?.GameObject.SetActive(false);

    /// <summary>Removes every pin and makes one per location of the home page's list, centred on the event's focus point.</summary>
    public void LoadPins()
    {
        if (map is null) return;
        map.RemoveAllMarkers();
        var kEvent = KEventController.instance?.currentKEvent;
        if (kEvent is not null) map.SetCenterAndZoom(kEvent.focusGeoPoint.Longitude, kEvent.focusGeoPoint.Latitude, Zoom);
        float started = Time.RealtimeSinceStartup;
        var locations = KEventHomePanel.instance?.kLocations ?? new List<KLocation>();
        for (int i = 0; i < locations.Count; i++)
        {
            var location = locations[i];
            Log.Info("Create Location Pin. (" + location.geoPoint.Longitude + ") - (" + location.geoPoint.Latitude + ")");
            var marker = map.CreateMarker(location.geoPoint.Longitude, location.geoPoint.Latitude);
            marker.Name = location.documentId ?? string.Empty;
            marker.Transform.Find("Label")?.GameObject.GetComponent<LocalizedText>()?.SetReference(UiKit.StringTable, location.name ?? string.Empty);
            marker.GetComponentInChildren<MapButton>()?.onClick.AddListener(() =>
            {
                if (KEventController.instance is { } holder) holder.selectedKLocation = location;
                Log.Info(location.documentId ?? string.Empty);
                ClickedGoEvent(KEventHomePanel.instance?.userCurrentStatistic?.remaining?.zebCount ?? 0);
            });
        }
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "MapPin creation complete. ({0:F2}s)", Time.RealtimeSinceStartup - started));
    }

    public void ClickedGoEvent(int userDailyCount)
    {
        if (goEventSwipe is null) return;
        goEventSwipe.ShowScroll();
        goEventSwipe.GetComponent<KLocationDetailSwipeUp>()?.SetKLocationSwipeUp(userDailyCount);
    }

    public void ClickedBack() => GetPanel(PANELS.KEventHome)?.Show();
}
