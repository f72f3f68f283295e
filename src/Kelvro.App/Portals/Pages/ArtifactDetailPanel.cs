/*
 * Shows one site from the content store and lets the visitor start its time travel. Each show
 * reads the store's selected site and portal, binds the texts, fetches the counter words and
 * builds a tab per period in a coroutine. Switching a tab on passes its period to
 * UpdateTabBarValues, which pairs the period's numbers with the words fetched before. The site
 * feeds the texts and tabs, while the start button depends on the portal, so the two selections
 * are kept side by side. The page downloads nothing itself: missing content sends the visitor to
 * the landing page.
 */
using System.Collections;
using Kelvro.App.Core;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Services;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;

namespace Kelvro.App.Portals.Pages;

/// <summary>
/// The site detail page (key ArtifactDetail): one site of the older location model with its name, texts and thumbnail, and
/// a tab per time period whose selection fills the visit-minutes, story, coin and information counters. Its start button
/// loads the AR portal scene for the selected portal when its content is on the device and somebody is signed in. With no
/// site selected it shows its empty state. Rebuilt on every show.
/// </summary>
public sealed class ArtifactDetailPanel : UIPanel
{
    /// <summary>
    /// ArtifactDetailPanelView.Build fills the control fields after it adds this component, so they
    /// are null until then.
    /// </summary>
    public LocalizedText? nameText, nameTextHeader, aboutText, shortDescriptionText;
    public GameObject? startTimeTravelButton;
    public GameObject? imageContainer;
    public GameObject? destinationProgressContainer, destinationProgressExpand, destinationProgressShrink;
    public ContentSizeFitter? destinationContent;
    public GameObject? toggleContainer;
    /// <summary>
    /// Called with the tab row once per period, and must return a new toggle under that parent. Its
    /// label is looked up by the name PortalPageTabs.TabTextName; a tab without that child gets no
    /// text.
    /// </summary>
    public Func<Transform, Toggle>? tabTemplate;
    public Text? minutesCount, storyCount, infoCount, orvelCount;

    public GameObject? pageBody;
    public GameObject? emptyState;

    /// <summary>
    /// Both are read from the store on every show and kept until the next one, so a click acts on
    /// the portal that was selected when the page was shown.
    /// </summary>
    public KData.SiteData? selectedSiteData;
    public TimePortal? selectedLocationData;
    /// <summary>
    /// Singular and plural counter words, empty until GetLocalizedTabValues has run.
    /// </summary>
    public string _artifactCountSingle = string.Empty, _artifactCountPlural = string.Empty;
    public string _storyCountSingle = string.Empty, _storyCountPlural = string.Empty;
    public string _orvelCountSingle = string.Empty, _orvelCountPlural = string.Empty;
    public string _infoCountSingle = string.Empty, _infoCountPlural = string.Empty;
    public string _visitMinutesSingle = string.Empty, _visitMinutesPlural = string.Empty;

    /// <summary>
    /// The delegates look up KApp.instance at each call, not when the panel is created, and can be
    /// replaced within the assembly.
    /// </summary>
    internal Func<KDataManager?> contentStore = () => KApp.instance?.kDataManager;
    /// <summary>
    /// Without an app the task completes but the answer is never called, so a press on the start
    /// button then has no effect.
    /// </summary>
    internal Func<string, Action<long>, Task> remainingBytes = (key, answer) => KApp.instance?.CheckAdressableDownloadFile(key, answer) ?? Task.CompletedTask;
    internal Func<bool> signedIn = () => KApp.instance?.userManager?.user.logged == true;
    internal Action loadARScene = () => _ = SceneUtility.LoadARScene(PANELS.AROverlay, null);

    public override PANELS Key => PANELS.ArtifactDetail;

    public override bool shouldRefreshOnReturn => true;

    protected override void OnShow()
    {
        TesselSafeAreaController.instance?.ChangeTopBarColor(LocationLandingPanel.TopStrip);
        TesselSafeAreaController.instance?.ChangeBottomBarColor(Palette.Surface);
        if (destinationContent is not null) destinationContent.Enabled = false;
        var store = contentStore();
        selectedSiteData = store?.SelectedSiteDataGet();
        selectedLocationData = store?.selectedTimePortal;
        bool any = selectedSiteData is not null;
        pageBody?.SetActive(any);
        emptyState?.SetActive(!any);
        // With no site only the bar colours and the empty state apply; nothing is bound, loaded or
        // built.
        if (selectedSiteData is not { } site) return;
        if (startTimeTravelButton?.GetComponent<Button>() is { } start)
        {
            // OnShow runs again on every show, so the old listener goes first; otherwise a third
            // show would make one click run the handler three times.
            start.OnClick.RemoveAllListeners();
            start.OnClick.AddListener(ClickedStartTimeTravel);
        }
        // The site carries no text keys here: all four texts are derived from its id.
        var id = site.id ?? string.Empty;
        Bind(nameText, LocalizationUtility.GetName(id));
        Bind(nameTextHeader, LocalizationUtility.GetName(id));
        Bind(aboutText, LocalizationUtility.GetAbout(id));
        Bind(shortDescriptionText, LocalizationUtility.GetShortDescription(id));
        if (imageContainer is not null && !string.IsNullOrEmpty(site.thumbnailUrl))
            StartCoroutine(TesselXRExtension.LoadCachedImage(site.thumbnailUrl, imageContainer));
        // The words must be in place before a tab is switched on, because UpdateTabBarValues reads
        // them at that moment.
        GetLocalizedTabValues();
        StartCoroutine(UpdateTabToggle());
        StartCoroutine(PortalPageTabs.UpdateContentFitters(destinationContent));
    }

    protected override void OnHide()
    {
    }

    public void ClickedBack() => Hide(true);

    /// <summary>Content on the device: the AR scene when signed in (no permission prompts), else the sign-in screen; content missing: the landing page.</summary>
    public void ClickedStartTimeTravel()
    {
        _ = remainingBytes(selectedLocationData?.contentAddressableId ?? string.Empty, bytes =>
        {
            // Missing content is tested before sign-in, so a signed-out visitor with 1 byte or
            // more left to load goes to the landing page; with 0 bytes left the same visitor goes
            // to the sign-in screen.
            if (bytes >= 1) GetPanel(PANELS.LocationLanding)?.Show();
            else if (signedIn()) loadARScene();
            else GetPanel(PANELS.Login)?.Show();
        });
    }

    /// <summary>
    /// Swaps the two buttons so that only the one for the opposite action shows. The view calls
    /// this once while building, which is why the block starts open.
    /// </summary>
    public void DestinationProgressExpand()
    {
        destinationProgressExpand?.SetActive(false);
        destinationProgressShrink?.SetActive(true);
        destinationProgressContainer?.SetActive(true);
    }

    public void DestinationProgressShrink()
    {
        destinationProgressExpand?.SetActive(true);
        destinationProgressShrink?.SetActive(false);
        destinationProgressContainer?.SetActive(false);
    }

    public void GetLocalizedTabValues()
    {
        _artifactCountSingle = LocalizationUtility.GetLocalizedString("artifactCount_Single");
        _artifactCountPlural = LocalizationUtility.GetLocalizedString("artifactCount_Plural");
        _storyCountSingle = LocalizationUtility.GetLocalizedString("storyCount_Single");
        _storyCountPlural = LocalizationUtility.GetLocalizedString("storyCount_Plural");
        _orvelCountSingle = LocalizationUtility.GetLocalizedString("orvelCount_Single");
        _orvelCountPlural = LocalizationUtility.GetLocalizedString("orvelCount_Plural");
        _infoCountSingle = LocalizationUtility.GetLocalizedString("infoCount_Single");
        _infoCountPlural = LocalizationUtility.GetLocalizedString("infoCount_Plural");
        _visitMinutesSingle = LocalizationUtility.GetLocalizedString("visitMinutes_Single");
        _visitMinutesPlural = LocalizationUtility.GetLocalizedString("visitMinutes_Plural");
    }

    public void UpdateTabBarValues(KData.TimePeriod period)
    {
        PortalCounter.Apply(minutesCount, period.visitMinutes, _visitMinutesSingle, _visitMinutesPlural);
        PortalCounter.Apply(storyCount, period.storyCount, _storyCountSingle, _storyCountPlural);
        PortalCounter.Apply(orvelCount, period.orvelCount, _orvelCountSingle, _orvelCountPlural);
        PortalCounter.Apply(infoCount, period.infoCount, _infoCountSingle, _infoCountPlural);
    }

    private IEnumerator UpdateTabToggle()
    {
        // Tabs from an earlier show are removed first, or each show would add another set.
        PortalPageTabs.DestroyChildren(toggleContainer);
        var periods = selectedSiteData?.timePeriods ?? new List<KData.TimePeriod>();
        var tabs = new List<Toggle>();
        if (toggleContainer is not null && tabTemplate is not null)
        {
            var group = toggleContainer.GetComponent<ToggleGroup>();
            foreach (var period in periods)
            {
                var tab = tabTemplate(toggleContainer.Transform);
                if (tab.Transform.Find(PortalPageTabs.TabTextName)?.GameObject is { } label)
                {
                    if (label.GetComponent<Text>() is { } text) text.ResizeTextForBestFit = true;
                    Bind(label.GetComponent<LocalizedText>(), period.localizationId);
                }
                tab.Group = group;
                // Set before the listener is attached, so building the tabs does not touch the
                // counters.
                tab.IsOn = false;
                var shown = period;
                // Selecting another tab also switches the old one off; only the switch to on may
                // fill the counters. Each listener keeps its own period.
                tab.OnValueChanged.AddListener(on => { if (on) UpdateTabBarValues(shown); });
                tabs.Add(tab);
            }
        }
        // The pause gives the new labels time to be laid out with best fit before their font sizes
        // are made equal.
        yield return new WaitForSeconds(0.5f);
        PortalPageTabs.EqualizeFontSizes(toggleContainer);
        // Switching the first tab on fills the counters through its listener. The page may have
        // been shown again during the pause and its tabs destroyed, hence the check.
        if (tabs.Count > 0 && IsAlive(tabs[0])) tabs[0].IsOn = true;
    }

    /// <summary>
    /// A missing text control is skipped, and a null key is passed on as an empty string.
    /// </summary>
    private static void Bind(LocalizedText? text, string? key) => text?.SetReference(UiKit.StringTable, key ?? string.Empty);
}
