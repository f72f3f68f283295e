using Kelvro.App.Core.Data;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Database;

namespace Kelvro.App.Events;

/// <summary>
/// One row of the event home page's location list ("Location_Board2"): listens to the location's day statistic and draws
/// one of four states (<see cref="LocationState"/>) on its picture, name, token count and collect button. The row's
/// collect button stays usable while waiting for the collect hours: the gate answers then. Main thread only.
/// </summary>
public sealed class LocationBoardController : Behaviour
{
    public Sprite? activeSprite, inactiveSprite;
    public ListenerRegistration? statisticListener;
    public KLocation? currentKLocation;
    public int localUserDailyCount;

    /// <summary>Stores the location and the participant's remaining allowance, and listens to the location's day statistic.</summary>
    public void SubscribeToCurrentStatistic(KLocation location, string eventId, int userDailyCount)
    {
        currentKLocation = location;
        localUserDailyCount = userDailyCount;
        statisticListener?.Stop();
        var path = $"Events/{eventId}/Locations/{location.documentId}/Statistic/currentDayStatistic";
        statisticListener = TesselFirebaseRoute.GetFirebaseFirestore().Document(path).Listen(snapshot =>
        {
            if (Destroyed) return;
            location.currentStatistic = snapshot.Exists ? snapshot.ConvertTo<Statistic>() : null;
            UpdateUI();
        }, error => Log.Error("Location statistic listener failed: " + error.Message));
        UpdateUI();
    }

    /// <summary>Draws the state of the row's last statistic; nothing while no event is current.</summary>
    public void UpdateUI()
    {
        var kEvent = KEventController.instance?.currentKEvent;
        if (currentKLocation is null || kEvent is null) return;
        var statistic = currentKLocation.currentStatistic;
        switch (LocationLook.Choose(kEvent, statistic, localUserDailyCount, LocationLook.UtcNow))
        {
            case LocationState.WaitForCollectionHour: WaitForCollectionHour(statistic); break;
            case LocationState.FullLimit: FullLimit(statistic); break;
            case LocationState.SoldOut: Unusable(statistic, "ui_event_str_sold_out", usable: false); break;
            default: ChangeTokenCount(statistic); break;
        }
    }

    public void WaitForCollectionHour(Statistic? statistic) => Unusable(statistic, "ui_event_waitHour", usable: true);

    public void FullLimit(Statistic? statistic) => Unusable(statistic, "ui_event_fullLimit", usable: false);

    /// <summary>The open state: full colours, the token count as the string colours it, the collect button live.</summary>
    public void ChangeTokenCount(Statistic? statistic) => Draw(statistic, open: true, usable: true, "ui_event_str_collect");

    private void Unusable(Statistic? statistic, string key, bool usable) => Draw(statistic, open: false, usable, key);

    private void Draw(Statistic? statistic, bool open, bool usable, string key)
    {
        LocationLook.Tint(Transform.Find("Holder/Image"), open ? LocationLook.White : LocationLook.GreyTint);
        LocationLook.Tint(Transform.Find("Location_Name"), open ? LocationLook.DarkText : LocationLook.GreyText);
        LocationLook.Count(Transform.Find("Zeb/Parent/Text_Count"), statistic?.remaining?.zebCount ?? 0, open, LocationLook.TokenMarkup);
        LocationLook.Tint(Transform.Find("Zeb/Icon"), open ? LocationLook.TokenOrange : LocationLook.GreyTint);
        var collect = Transform.Find("Button_Collect");
        if (collect?.GameObject.GetComponent<Button>() is { } button) button.Interactable = usable;
        if (collect?.GameObject.GetComponent<Image>() is { } picture)
        {
            picture.Color = open ? LocationLook.White : LocationLook.GreyTint;
            if ((open ? activeSprite : inactiveSprite) is { } sprite) picture.Sprite = sprite;
        }
        LocationLook.Key(collect?.Find("Text"), key);
    }

    protected override void OnDestroy()
    {
        statisticListener?.Stop();
        statisticListener = null;
    }
}
