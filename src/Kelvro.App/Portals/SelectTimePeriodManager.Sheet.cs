using Kelvro.App.Core;
using Kelvro.App.Core.Analytics;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Users;
using Kelvro.App.Guide;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Portals;

public sealed partial class SelectTimePeriodManager
{
    public const string CounterVariable = "counter";
    public const string OnSiteDescriptionKey = "ui_ar_found_description";
    public const string RemoteDescriptionKey = "ui_ar_found_description_remote";

    public AccessibleTimePeriodsAuto? accessibleTimePeriods;
    public TimePeriodPortalAuto? _timePeriodPortal;

    /// <summary>The found-portal bottom sheet, its create button and the heads-up buttons; set by the scene.</summary>
    public GameObject? foundPortalSwipe;
    public Button? createPortalButton;
    public Button? foundPortalButton;
    public GameObject? profileButton;
    public LocalizedText? foundPortalSpentEnergy;
    public LocalizedText? foundPortalDescription;

    /// <summary>The portal id the sheet was last filled for (one id, despite the name); empty at first.</summary>
    public string availableTimePeriodIds = string.Empty;

    internal Func<KDataManager?> contentStore = () => KApp.instance?.kDataManager;
    internal Func<UserManager?> userStore = () => KApp.instance?.userManager;

    private BaseSwipeUpController? Sheet => foundPortalSwipe?.GetComponent<BaseSwipeUpController>();

    partial void WakeSheet() => accessibleTimePeriods ??= GameObject.GetComponent<AccessibleTimePeriodsAuto>();

    /// <summary>The energy the selected portal costs in this visit's mode: the figure the sheet shows.</summary>
    public int SelectedCost() => contentStore()?.selectedTimePortal is { } portal
        ? (isRemoteDiscovery ? portal.energyConsumeRemote : portal.energyConsumeOnSite) : 0;

    /// <summary>Fills and opens the found-portal sheet for the first accessible period; with none, nothing changes.</summary>
    public void UpdateScrollViewForTimePeriodIds()
    {
        if (accessibleTimePeriods is not { timePeriodIds.Count: > 0 } accessible) return;
        var id = accessible.timePeriodIds[0];
        if (availableTimePeriodIds.Length == 0 || availableTimePeriodIds != id)
        {
            foundPortalSwipe?.SetActive(true);
            profileButton?.SetActive(false);
            foundPortalButton?.GameObject.SetActive(true);
        }
        if (foundPortalButton is not null)
        {
            foundPortalButton.OnClick.RemoveAllListeners();
            foundPortalButton.OnClick.AddListener(() => Sheet?.ShowScroll());
        }
        availableTimePeriodIds = id;
        Sheet?.ShowScroll();
        CreateTimePeriodPortal();
        foundPortalSpentEnergy?.SetVariable(CounterVariable, SelectedCost());
        foundPortalDescription?.SetReference(UiKit.StringTable, isRemoteDiscovery ? RemoteDescriptionKey : OnSiteDescriptionKey);
    }

    public void CreateTimePeriodPortal()
    {
        if (createPortalButton is null) return;
        createPortalButton.OnClick.RemoveAllListeners();
        createPortalButton.OnClick.AddListener(CreateTimePeriodPortalAsync);
    }

    /// <summary>
    /// The create button: starts an energy recomputation and, when the last computed energy covers the cost the sheet shows,
    /// closes the sheet and opens the entry portal. Too little energy only logs a warning; the sheet stays.
    /// </summary>
    public void CreateTimePeriodPortalAsync()
    {
        var users = userStore();
        users?.CalculateConsumeDataAsync();
        if (users is null || users.currentEnergy < SelectedCost())
        {
            Log.Warning("Insufficient energy");
            return;
        }
        Sheet?.HideScroll();
        foundPortalButton?.GameObject.SetActive(false);
        profileButton?.SetActive(true);
        _timePeriodPortal?.ShowPortal(availableTimePeriodIds, isRemoteDiscovery);
        foundPortalSwipe?.SetActive(false);
        InfoBoxAuto.UpdateDescription?.Invoke("InfoBox_3");
        InfoBoxAuto.ShowIcon?.Invoke();
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_timeportal_arscene_display_buttompopup_button_createportal);
    }
}
