using Kelvro.App.Core.Analytics;
using Kelvro.App.Core.Media;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Events;

// The page's sheets and buttons: join, leaderboard, token transfer with the exchange page, and the map.
public sealed partial class KEventHomePanel
{
    public BaseSwipeUpController? joinEventSwipe, leaderBoardSwipe, transferSwipe;
    public KEventPopups? successedJoinEvent, failedJoinEvent, outOfTime;
    public WebViewController? webViewController;

    /// <summary>Element 0 opens the join sheet, element 1 the leaderboard sheet.</summary>
    public Button?[] buttonLeaderBoard = new Button?[2];

    public List<Button> buttonTransfer = new();

    /// <summary>The pixels below the status bar the exchange page starts at.</summary>
    public const int ExchangeTopMargin = 156;

    /// <summary>Gives each button one fresh click action, so actions from the layout or an earlier fill never add up.</summary>
    public void BindButtons()
    {
        Bind(buttonLeaderBoard.ElementAtOrDefault(0), ClickedJoinEvent);
        Bind(buttonLeaderBoard.ElementAtOrDefault(1), ClickedLeaderBoard);
        foreach (var button in buttonTransfer) Bind(button, ClickedTransfer);
    }

    private static void Bind(Button? button, Action action)
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    public void ClickedJoinEvent()
    {
        joinEventSwipe?.ShowScroll();
        SetJoinEventUI();
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_campaign_zeb_eventpage_button_join);
    }

    /// <summary>The join sheet: the event's description and picture; join stays off until the terms toggle is on.</summary>
    public void SetJoinEventUI()
    {
        var kEvent = KEventController.instance?.currentKEvent;
        var bottom = joinEventSwipe?.scroll?.Transform.Find("Content/Body/Bottom");
        if (kEvent is null || bottom is null) return;
        bottom.Find("JoinEventSumText")?.GameObject.GetComponent<LocalizedText>()?.SetReference(UiKit.StringTable, (kEvent.description ?? string.Empty).Trim());
        if (bottom.Find("Banner/Image")?.GameObject is { } banner)
        {
            var loader = banner.GetComponent<ImageVisibleLoader>() ?? banner.AddComponent<ImageVisibleLoader>();
            loader.Init(Visuals(kEvent.visuals)?.image169 ?? string.Empty);
            loader.Enabled = false;
            loader.Enabled = true;
        }
        if (bottom.Find("Join")?.GameObject.GetComponent<Button>() is { } join) join.Interactable = false;
        bottom.Find("Toggle")?.GameObject.GetComponent<Toggle>()?.SetIsOnWithoutNotify(false);
    }

    public void ClickedLeaderBoard()
    {
        leaderBoardSwipe?.ShowScroll();
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_campaign_zeb_eventpage_button_leaderborad);
    }

    public void ClickedTransfer()
    {
        transferSwipe?.ShowScroll();
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_campaign_zeb_eventpage_button_swap);
    }

    /// <summary>The transfer sheet's exchange button: the token-exchange page in the in-app web view, below the status bar.</summary>
    public void GoToExchange()
    {
        var strips = TesselSafeAreaController.instance;
        strips?.SetAndroidFullscreen(false);
        // The page takes the whole screen: the sheet that led to it closes first.
        transferSwipe?.HideScroll();
        var controller = webViewController ?? UserAvatarLoader.instance?.webViewController;
        if (controller?.tokenExchangeView is { } view) view.top = (int)(strips?.GetStatusBarHeight() ?? 0) + ExchangeTopMargin;
        controller?.OpenWebview(WebviewWindow.TokenExchange);
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_campaign_zeb_eventpage_buttompopup_swap_button_swap);
    }

    public void ClickedMapButton()
    {
        Log.Info(string.Format("FocusPoint :  {0}", KEventController.instance?.currentKEvent?.focusGeoPoint));
        Log.Info("Map Button Click");
        GetPanel(PANELS.KEventMap)?.Show();
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_campaign_zeb_eventpage_button_map);
    }

    /// <summary>The about-the-tokens page, from the info control beside the token figures.</summary>
    public void ClickedAboutZEB() => GetPanel(PANELS.AboutZEB)?.Show();
}
