/*
 * Drives the heads-up panel of the AR scene by switching its containers and steering the
 * information box through InfoBoxAuto's delegates. While enabled it listens to period, site, arrow
 * and energy events; OnShow picks the starting state from the current period id, and later events
 * move it between locating and in-site. Both states end in HideScrollView, which reads the
 * containers' active flags, so those flags are the panel's real state and must be set before it is
 * called.
 */
using System.Globalization;
using Kelvro.App.Core;
using Kelvro.App.Core.Analytics;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Users;
using Kelvro.App.Guide;
using Kelvro.App.Presence;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Portals;

/// <summary>
/// The heads-up panel of the AR portal scene (key AROverlay): the locating state on the way to the site, the in-site
/// state once a period is loaded, the energy figure, the information box's texts and the way back home. It refreshes the
/// found-portal sheet whenever the accessible periods change or a period is loaded or released.
/// </summary>
public sealed class AROverlayPanelAuto : UIPanel
{
    public GameObject? locatingSiteOverlayContainer;
    /// <summary>
    /// While this is active, HideScrollView and ShowScrollView return at once and leave the list
    /// and information box alone.
    /// </summary>
    public GameObject? matchImageOverlayContainer;
    public GameObject? scrollViewVisibleContainer;
    public GameObject? showArtifactsButton;
    public GameObject? hideArtifactsButton;
    public TimePortal? currentTimePortal;
    public SelectTimePeriodManager? selectTimePeriodManager;
    public Text? energyBarText;

    /// <summary>
    /// Asked again at each use, so a store that appears after the panel is built is still found;
    /// null means there is none yet, and callers then skip their work.
    /// </summary>
    internal Func<UserManager?> userStore = () => KApp.instance?.userManager;

    public override PANELS Key => PANELS.AROverlay;

    public override bool shouldRefreshOnReturn => true;

    /// <summary>
    /// Reads the object's own flag, not its parents', so a container under a hidden parent still
    /// counts as visible. A missing one counts as hidden.
    /// </summary>
    private static bool IsVisible(GameObject? obj) => obj is not null && obj.ActiveSelf;

    protected override void OnEnable()
    {
        userStore()?.CalculateConsumeDataAsync();
        _containerGO?.SetActive(true);
        AccessibleTimePeriodsAuto.AccessibleTimePeriodsAutoChanged += UpdateSelectTimePeriodData;
        KEvents.TimePeriodLoaded += UpdateSelectTimePeriodData;
        KEvents.TimePeriodReleased += UpdateSelectTimePeriodData;
        DirectionalArrowControllerAuto.LocateSiteNameAutoChanged += OnLocateSiteNameChanged;
        KEvents.TimePeriodLoaded += ShowOverlayInSite;
        KEvents.SiteExited += ShowOverlayLocatingSite;
        UserManager.EnergyChanged += OnEnergyChanged;
        // Shows the figure the store holds now; the calculation started above is not awaited, and
        // later changes arrive through EnergyChanged.
        OnEnergyChanged();
    }

    /// <summary>
    /// Must mirror OnEnable line for line: a handler left behind would still be called on the
    /// disabled panel, and enabling again would add it twice.
    /// </summary>
    protected override void OnDisable()
    {
        AccessibleTimePeriodsAuto.AccessibleTimePeriodsAutoChanged -= UpdateSelectTimePeriodData;
        KEvents.TimePeriodLoaded -= UpdateSelectTimePeriodData;
        KEvents.TimePeriodReleased -= UpdateSelectTimePeriodData;
        DirectionalArrowControllerAuto.LocateSiteNameAutoChanged -= OnLocateSiteNameChanged;
        KEvents.TimePeriodLoaded -= ShowOverlayInSite;
        KEvents.SiteExited -= ShowOverlayLocatingSite;
        UserManager.EnergyChanged -= OnEnergyChanged;
    }

    protected override void OnShow()
    {
        var id = KARAuto.instance?.currentTimePeriodId;
        // No KARAuto instance gives a null id, which counts as locating, like an empty id or
        // NoPeriod.
        if (string.IsNullOrEmpty(id) || id == KARAuto.NoPeriod) ShowOverlayLocatingSite();
        else ShowOverlayInSite();
        selectTimePeriodManager?.UpdateScrollViewForTimePeriodIds();
    }

    protected override void OnHide()
    {
    }

    public void ShowOverlayLocatingSite()
    {
        // Has to go off first, since HideScrollView does nothing while it is active. The locating
        // container must be on by then too, or the information box would stay hidden.
        matchImageOverlayContainer?.SetActive(false);
        locatingSiteOverlayContainer?.SetActive(true);
        HideScrollView();
    }

    public void ShowOverlayInSite()
    {
        // With the locating container off, HideScrollView closes the information box and does not
        // reopen it.
        locatingSiteOverlayContainer?.SetActive(false);
        matchImageOverlayContainer?.SetActive(false);
        HideScrollView();
    }

    /// <summary>
    /// Closes the list and resets the information box. While locating with no portal open, the box
    /// is hidden, shown again and given "InfoBox_1"; with a portal open it returns without that
    /// text; in a site it stays hidden.
    /// </summary>
    public void HideScrollView()
    {
        if (IsVisible(matchImageOverlayContainer)) return;
        scrollViewVisibleContainer?.SetActive(false);
        showArtifactsButton?.SetActive(true);
        hideArtifactsButton?.SetActive(false);
        InfoBoxAuto.Hide?.Invoke();
        if (!IsVisible(locatingSiteOverlayContainer)) return;
        InfoBoxAuto.Show?.Invoke();
        // Comparing with true makes a missing KARAuto count as no open portal.
        if (KARAuto.instance?.isTimePeriodPortalOpen != true) InfoBoxAuto.UpdateDescription?.Invoke("InfoBox_1");
    }

    public void ShowScrollView()
    {
        if (IsVisible(matchImageOverlayContainer)) return;
        scrollViewVisibleContainer?.SetActive(true);
        showArtifactsButton?.SetActive(false);
        hideArtifactsButton?.SetActive(true);
        InfoBoxAuto.Show?.Invoke();
        // An open portal keeps the text and icon the box already has.
        if (KARAuto.instance?.isTimePeriodPortalOpen == true) return;
        InfoBoxAuto.UpdateDescription?.Invoke("InfoBox_4");
        InfoBoxAuto.HideIcon?.Invoke();
    }

    public void ClickedShowScrollView() => ShowScrollView();

    public void ClickedHideScrollView() => HideScrollView();

    public void UpdateSelectTimePeriodData() => selectTimePeriodManager?.UpdateScrollViewForTimePeriodIds();

    /// <summary>The direction arrow's site changed: while locating, the information box names it.</summary>
    public void OnLocateSiteNameChanged(TimePortal targetTimePortal)
    {
        if (!IsVisible(locatingSiteOverlayContainer)) return;
        // The same site reported again is ignored, judged by name key and not by object: two
        // portals with equal keys update the box once.
        if (currentTimePortal is not null && currentTimePortal.timePortalNameKey == targetTimePortal.timePortalNameKey) return;
        currentTimePortal = targetTimePortal;
        InfoBoxAuto.UpdateSite?.Invoke(targetTimePortal.timePortalNameKey ?? string.Empty);
    }

    public void OnEnergyChanged()
    {
        // Without a text or a store the last figure stays as it is.
        if (energyBarText is not null && userStore() is { } users)
            energyBarText.Value = users.currentEnergy.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Back to the main interface without releasing the content: the scene change takes it away.</summary>
    public void ClickedBack()
    {
        // Leaves the room and destroys the avatar before the scene change is started, while this
        // scene's objects are still there. The load is not awaited.
        RoomManager.Instance?.PlayerDisconnect();
        ARSceneAvatarLoader.instance?.DestroyAvatar();
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_timeportal_arscene_insideportal_button_quit);
        _ = SceneUtility.LoadMainUIScene(PANELS.Home, null);
    }

    public void ClickedMatchImage()
    {
    }

    public void ClickedShowAdjustments()
    {
    }

    public void ClickedHideAdjustments()
    {
    }

    public void ShowAdjustments()
    {
    }

    public void HideAdjustments()
    {
    }
}
