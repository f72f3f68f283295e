using Kelvro.App.Core.Analytics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Events;

/// <summary>
/// The collecting scene's footer: its two toggles open the leaderboard sheet and the event-status sheet. The toggles'
/// listeners are replaced whenever the footer is enabled, so they never pile up; switching one off does nothing.
/// </summary>
public sealed class BottomBarEventARController : Behaviour
{
    public GameObject? buttonLeaderboard, buttonEventStatus;
    public BaseSwipeUpController? leaderboardSwipeUp, eventStatusSwipeUp;

    protected override void OnEnable()
    {
        Bind(buttonLeaderboard, () =>
        {
            leaderboardSwipeUp?.ShowScroll();
            AnalyticsManager.LogEvent(AnalyticsManager.Events.app_campaign_zeb_arscene_footer_button_leaderboard);
        });
        Bind(buttonEventStatus, () =>
        {
            eventStatusSwipeUp?.ShowScroll();
            AnalyticsManager.LogEvent(AnalyticsManager.Events.app_campaign_zeb_arscene_footer_button_eventstatus);
        });
    }

    private static void Bind(GameObject? button, Action open)
    {
        if (button?.GetComponent<Toggle>() is not { } toggle) return;
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.OnValueChanged.AddListener(on =>
        {
            if (on) open();
        });
    }
}
