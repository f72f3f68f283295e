using Kelvro.App.Core.Data;
using Kelvro.App.Core.Media;
using Kelvro.App.Core.Services;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Database;

namespace Kelvro.App.Events;

/// <summary>
/// The location detail sheet's content, beside its <see cref="BaseSwipeUpController"/>: listens to the day statistic of
/// <see cref="KEventController.selectedKLocation"/> and on every snapshot fills the picture, name, address, the token and
/// sub-location counts, and draws the state (<see cref="LocationState"/>). Unlike a board, its main button is off while
/// waiting for the collect hours. Holds at most one listener: opening it for another location replaces it. Main thread only.
/// </summary>
public sealed class KLocationDetailSwipeUp : Behaviour
{
    public Sprite? inactiveWhereButtonSprite, activeWhereButtonSprite;
    public ListenerRegistration? kLocationListener;
    public DocumentDatabase? db;
    public int localUserDailyCount;

    /// <summary>"Bottom" under the content of the sheet's scroll view: the parent of the parts found by name.</summary>
    public Transform? bottom;

    /// <summary>The where-button's label colour in the open state, as the layout gives it.</summary>
    public Kelvro.Engine.Mathematics.Color whereTextColor = Palette.Brand;

    public void SetKLocationSwipeUp(int userDailyCount)
    {
        localUserDailyCount = userDailyCount;
        kLocationListener?.Stop();
        kLocationListener = null;
        var holder = KEventController.instance;
        var location = holder?.selectedKLocation;
        var kEvent = holder?.currentKEvent;
        if (location is null || kEvent is null) return;
        db = TesselFirebaseRoute.GetFirebaseFirestore();
        var path = $"Events/{kEvent.documentId}/Locations/{location.documentId}/Statistic/currentDayStatistic";
        kLocationListener = db.Document(path).Listen(snapshot =>
        {
            if (Destroyed) return;
            UpdateKLocationSwipeUp(snapshot.Exists ? snapshot.ConvertTo<Statistic>() ?? new Statistic() : new Statistic());
        }, error => Log.Error("Location statistic listener failed: " + error.Message));
    }

    /// <summary>Fills the sheet from the selected location and <paramref name="updated"/>, then draws its state.</summary>
    public void UpdateKLocationSwipeUp(Statistic updated)
    {
        var holder = KEventController.instance;
        var selected = holder?.selectedKLocation;
        if (selected is null || holder?.currentKEvent is not { } kEvent || bottom is null) return;
        if (bottom.Find("Location_Name")?.GameObject.GetComponent<LocalizedText>() is { } name) name.SetReference(UiKit.StringTable, selected.name ?? string.Empty);
        if (bottom.Find("Location_Address")?.GameObject.GetComponent<LocalizedText>() is { } address) address.SetReference(UiKit.StringTable, selected.address ?? string.Empty);
        if (bottom.Find("Banner/Image")?.GameObject is { } banner)
        {
            var loader = banner.GetComponent<ImageVisibleLoader>() ?? banner.AddComponent<ImageVisibleLoader>();
            string address11 = KEventHomePanel.Visuals(selected.visuals)?.image11 ?? string.Empty;
            if (loader.imageUrl != address11)
            {
                loader.Init(address11);
                loader.Enabled = false;
                loader.Enabled = true;
            }
        }
        switch (LocationLook.Choose(kEvent, updated, localUserDailyCount, LocationLook.UtcNow))
        {
            case LocationState.WaitForCollectionHour: WaitForCollectionHour(updated); break;
            case LocationState.FullLimit: FullLimit(updated); break;
            case LocationState.SoldOut: Draw(updated, selected, open: false, "ui_event_str_zebs_sold_out"); break;
            default: ChangeTokenCount(updated); break;
        }
    }

    public void WaitForCollectionHour(Statistic? updated = null) => Draw(updated, KEventController.instance?.selectedKLocation, open: false, "ui_event_waitHour");

    public void FullLimit(Statistic? updated = null) => Draw(updated, KEventController.instance?.selectedKLocation, open: false, "ui_event_fullLimit");

    public void ChangeTokenCount(Statistic updated) => Draw(updated, KEventController.instance?.selectedKLocation, open: true, "ui_event_str_start_collect");

    private void Draw(Statistic? updated, KLocation? selected, bool open, string key)
    {
        if (bottom is null) return;
        LocationLook.Tint(bottom.Find("Banner/Image"), open ? LocationLook.White : LocationLook.GreyTint);
        LocationLook.Tint(bottom.Find("Location_Name"), open ? LocationLook.DarkText : LocationLook.GreyText);
        LocationLook.Count(bottom.Find("Zeb/Parent/Text_Count"), updated?.remaining?.zebCount ?? 0, open, LocationLook.TokenMarkup);
        LocationLook.Count(bottom.Find("Portal/Parent/Text_Count"), selected?.subs?.Count ?? 0, open, LocationLook.PortalMarkup);
        LocationLook.Tint(bottom.Find("Zeb/Icon"), open ? LocationLook.TokenOrange : LocationLook.GreyTint);
        LocationLook.Tint(bottom.Find("Portal/Icon"), open ? LocationLook.PortalPurple : LocationLook.GreyTint);
        var main = bottom.Find("Button");
        if (main?.GameObject.GetComponent<Button>() is { } button) button.Interactable = open;
        LocationLook.Key(main?.Find("Text"), key);
        var where = bottom.Find("Button_Where");
        if (where?.Find("Icon")?.GameObject.GetComponent<Image>() is { } icon && (open ? activeWhereButtonSprite : inactiveWhereButtonSprite) is { } sprite)
            icon.Sprite = sprite;
        LocationLook.Tint(where?.Find("Icon"), open ? whereTextColor : LocationLook.GreyText);
        if (where?.Find("Text")?.GameObject.GetComponent<Text>() is { } label) label.Color = open ? whereTextColor : LocationLook.GreyText;
    }

    protected override void OnDestroy()
    {
        kLocationListener?.Stop();
        kLocationListener = null;
    }
}
