using System.Collections;
using Kelvro.App.Core.Analytics;
using Kelvro.App.Core.Services;
using Kelvro.App.UI;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;

namespace Kelvro.App.Events;

/// <summary>
/// The event scene's bottom sheet in four kinds: the portal found, every token here collected, the daily allowance used
/// up, and this sub-location's limit used up. Each opening binds its texts and gives the button only its kind's action.
/// The first copy that wakes is the instance; a later copy destroys its object.
/// </summary>
public sealed class KEventARSwipeUpController : BaseSwipeUpController
{
    [System.ThreadStatic] private static KEventARSwipeUpController? _instance;

    public static KEventARSwipeUpController? instance => IsAlive(_instance) ? _instance : null;

    public Color portalColor = Color.FromHex("#3FA9F5");
    public Color zebColor = Color.FromHex("#8E5BD6");
    public Image? swipeImage;
    public Text? swipeIcon;
    public LocalizedText? swipeHeaderText;
    public LocalizedText? swipeDescriptionText;
    public LocalizedText? swipeButtonText;
    public Button? swipeButton;
    public KEventARController? kEventARController;
    public KEventInfoBox? kEventInfoBox;

    /// <summary>The kind last opened.</summary>
    public KEventSwipeType? shown;

    protected override void Awake()
    {
        if (IsAlive(_instance) && _instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
    }

    public void SetSwipeUp(KEventSwipeType swipeType)
    {
        (string Header, string Description, string Button, System.Action Action, AnalyticsManager.Events Event) kind = swipeType switch
        {
            KEventSwipeType.CreatePortal => ("ui_ar_event_create_portal", "ui_ar_event_create_portal_description", "ui_ar_event_create_portal_description_button",
                () => kEventARController?.ClickedCollectButton(), AnalyticsManager.Events.app_campaign_zeb_arscene_display_buttompopup_portalfound),
            KEventSwipeType.ZebAllBeCollected => ("ui_ar_event_all_zeb_be_collected", "ui_ar_event_all_zeb_be_collected_description", "ui_ar_event_all_zeb_be_collected_button",
                () => KEventCollectibleController.instance?.GoToNextClosestSub(), AnalyticsManager.Events.app_campaign_zeb_arscene_display_popup_portallimit),
            KEventSwipeType.ZebLimitCompleted => ("ui_ar_event_limit_completed", "ui_ar_event_limit_completed_description", "ui_ar_event_limit_completed_button",
                () => kEventARController?.ClickedBack(), AnalyticsManager.Events.app_campaign_zeb_arscene_display_popup_dailiylimit),
            KEventSwipeType.ZebAllCollected => ("ui_ar_event_all_zeb_collected", "ui_ar_event_all_zeb_collected_description", "ui_ar_event_all_zeb_be_collected_button",
                () => KEventCollectibleController.instance?.GoToNextClosestSub(), AnalyticsManager.Events.app_campaign_zeb_arscene_display_popup_portallimit),
            _ => throw Wrong(swipeType),
        };
        bool portal = swipeType == KEventSwipeType.CreatePortal;
        if (swipeImage is not null) swipeImage.Color = portal ? portalColor : zebColor;
        if (swipeIcon is not null) swipeIcon.Value = portal ? Icons.Explore : Icons.Token;
        swipeHeaderText?.SetReference(LocalizationUtility.DefaultDatabaseReference, kind.Header);
        swipeDescriptionText?.SetReference(LocalizationUtility.DefaultDatabaseReference, kind.Description);
        swipeButtonText?.SetReference(LocalizationUtility.DefaultDatabaseReference, kind.Button);
        if (swipeButton is not null)
        {
            swipeButton.OnClick.RemoveAllListeners();
            swipeButton.OnClick.AddListener(kind.Action);
        }
        if (portal) kEventInfoBox?.CreatePortal();
        shown = swipeType;
        AnalyticsManager.LogEvent(kind.Event);
        ShowScroll();
        UpdateContentSize();
    }

    public const float RelayoutSeconds = 0.1f;

    /// <summary>
    /// Lays the sheet's content out again for its new texts, also when the sheet was already open: once the scroll object
    /// is shown, its content's size fitter is switched off for <see cref="RelayoutSeconds"/> and on again.
    /// </summary>
    public void UpdateContentSize()
    {
        if (GameObject.ActiveInHierarchy) StartCoroutine(RelayoutContent());
    }

    private IEnumerator RelayoutContent()
    {
        yield return new WaitUntil(() => scroll is not null && scroll.ActiveInHierarchy);
        if (ScrollView?.Content?.GameObject.GetComponent<ContentSizeFitter>() is not { } fitter) yield break;
        fitter.Enabled = false;
        yield return new WaitForSeconds(RelayoutSeconds);
        fitter.Enabled = true;
    }

    private static System.ArgumentOutOfRangeException Wrong(KEventSwipeType swipeType)
    {
        Log.Error("Type is wrong!");
        return new System.ArgumentOutOfRangeException(nameof(swipeType), swipeType, "Type is wrong!");
    }
}
