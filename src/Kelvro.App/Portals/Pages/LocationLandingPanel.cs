/*
 * Presents the selected portal and takes the visitor from missing content to the AR scene. OnShow
 * binds the portal and asks how many bytes are still to load; SetDownloadButtons turns the answer
 * into the download or the completed button. A press on start asks again, and StartTimeTravel then
 * opens the download prompt or goes on through sign-in and permissions. Accepting the prompt runs
 * ClickedAcceptDownload, which polls the handle, updates the progress controls and ends in
 * DownloadFinished. These steps share selectedLocationData, and since answers arrive later,
 * several of them keep or compare the portal they began with.
 */
using System.Globalization;
using Kelvro.App.Core;
using Kelvro.App.Core.Analytics;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Downloads;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Services;
using Kelvro.App.Profile;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Platform.Content;

namespace Kelvro.App.Portals.Pages;

/// <summary>
/// The landing page of the content store's selected portal (key LocationLanding): name, texts and banner, the state of its
/// content package with download, progress, completed and delete buttons, the download and cancel prompts, and the start
/// button into the AR portal scene. It downloads the package itself and releases the handle when the download ends. With no
/// portal selected yet it shows its empty state. Rebuilt on every show.
/// </summary>
public sealed class LocationLandingPanel : UIPanel
{
    /// <summary>
    /// The detail page uses the same colour for its top bar.
    /// </summary>
    public static readonly Color TopStrip = Color.FromBytes(251, 249, 246);

    public LocalizedText? nameText, nameTextHeader, aboutText, shortDescriptionText;
    public GameObject? startTimeTravelButton;
    public GameObject? imageContainer;
    public GameObject? downloadPopUp;
    public Text? popUpDownloadText;
    public GameObject? popUpAcceptButton;
    public GameObject? cancelPopUp;
    public GameObject? startTimeCancelButton;
    public Text? tabViewPercent, cancelPopupPercent;
    public Image? fillImagePercent;
    public Slider? cancelSlider;
    public GameObject? artifactContainer1, artifactContainer2;
    public GameObject? destinationProgressContainer, destinationProgressExpand, destinationProgressShrink;
    public ContentSizeFitter? destinationContent;
    public GameObject? toggleContainer;
    public Text? artifactCount, storyCount, infoCount, orvelCount;
    /// <summary>
    /// SetDownloadButtons, the download loop and OpenDeleteButton hide all four of these before
    /// showing one, so that a single state is visible at a time.
    /// </summary>
    public GameObject? buttonDownload;
    public GameObject? buttonProgress;
    public GameObject? buttonCompleted;
    public Button? buttonDelete;

    /// <summary>The page's body and the line shown in its place while no portal is selected.</summary>
    public GameObject? pageBody;
    public GameObject? emptyState;

    /// <summary>
    /// Replaced on every show. Code that finishes later must not assume that it still holds the
    /// portal it started with.
    /// </summary>
    public TimePortal? selectedLocationData;
    public string _artifactCountSingle = string.Empty, _artifactCountPlural = string.Empty;
    public string _storyCountSingle = string.Empty, _storyCountPlural = string.Empty;
    public string _orvelCountSingle = string.Empty, _orvelCountPlural = string.Empty;
    public string _infoCountSingle = string.Empty, _infoCountPlural = string.Empty;
    public string _visitMinutesSingle = string.Empty, _visitMinutesPlural = string.Empty;
    /// <summary>
    /// The handle of the download started last, or null once that one has ended.
    /// ClickedAcceptDownload owns it: it sets, releases and clears it.
    /// </summary>
    public ContentDownload? downloadHandle;

    internal Func<KDataManager?> contentStore = () => KApp.instance?.kDataManager;
    /// <summary>
    /// Without an app the answer is never called, so the tab buttons hidden by OnShow stay hidden.
    /// </summary>
    internal Func<string, Action<long>, Task> remainingBytes = (key, answer) => KApp.instance?.CheckAdressableDownloadFile(key, answer) ?? Task.CompletedTask;
    internal Func<string, ContentDownload> download = key => KAppServices.Current.Content.DownloadDependencies(key);
    internal Func<bool> signedIn = () => KApp.instance?.userManager?.user.logged == true;
    internal Action loadARScene = () => _ = SceneUtility.LoadARScene(PANELS.AROverlay, null);

    public override PANELS Key => PANELS.LocationLanding;

    public override bool shouldRefreshOnReturn => true;

    /// <summary>
    /// Worked out at each read, so it follows the portal that is selected at that moment.
    /// </summary>
    private string ContentKey => selectedLocationData?.contentAddressableId ?? string.Empty;

    protected override void OnShow()
    {
        TesselSafeAreaController.instance?.ChangeTopBarColor(TopStrip);
        TesselSafeAreaController.instance?.ChangeBottomBarColor(Palette.Surface);
        if (destinationContent is not null) destinationContent.Enabled = false;
        selectedLocationData = contentStore()?.selectedTimePortal;
        // A prompt left open on an earlier show would otherwise still be standing over the newly
        // bound portal.
        downloadPopUp?.SetActive(false);
        cancelPopUp?.SetActive(false);
        bool any = selectedLocationData is not null;
        pageBody?.SetActive(any);
        emptyState?.SetActive(!any);
        if (selectedLocationData is not { } portal) return;
        if (startTimeTravelButton?.GetComponent<Button>() is { } start)
        {
            // Each show adds the listener again, so the earlier one is removed to keep one click
            // to one call.
            start.OnClick.RemoveAllListeners();
            start.OnClick.AddListener(ClickedStartTimeTravel);
        }
        Bind(nameText, portal.timePortalNameKey);
        Bind(nameTextHeader, portal.timePortalNameKey);
        Bind(aboutText, portal.timePortalDescKey);
        Bind(shortDescriptionText, portal.timePortalShortDescKey);
        if (imageContainer is not null && !string.IsNullOrEmpty(portal.bannerImage169))
            StartCoroutine(TesselXRExtension.LoadCachedImage(portal.bannerImage169, imageContainer));
        PortalPageTabs.DestroyChildren(artifactContainer1);
        PortalPageTabs.DestroyChildren(artifactContainer2);
        // No state is known until the byte count arrives, so none of the four buttons shows in the
        // meantime.
        HideTabButtons();
        var shown = portal;
        // The answer can come after the page has been shown for another portal; the comparison
        // drops it then, so one portal's size never sets another's buttons.
        _ = remainingBytes(ContentKey, bytes => { if (selectedLocationData == shown) SetDownloadButtons(bytes); });
        GetLocalizedTabValues();
        StartCoroutine(UpdateTabToggle());
        StartCoroutine(PortalPageTabs.UpdateContentFitters(destinationContent));
    }

    protected override void OnHide()
    {
    }

    public void ClickedBack() => Hide(true);

    /// <summary>
    /// With 0 bytes left the completed button shows and gives way to the delete button after 5
    /// seconds. With any positive count the download button shows, labelled with the size.
    /// </summary>
    private void SetDownloadButtons(long bytes)
    {
        HideTabButtons();
        if (bytes <= 0)
        {
            buttonCompleted?.SetActive(true);
            Invoke(nameof(OpenDeleteButton), 5f);
            return;
        }
        buttonDownload?.SetActive(true);
        // The label and the button are found by child name, so renaming "Text" or "Button" under
        // the download button would silently leave them unset.
        if (buttonDownload?.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } size)
            size.Value = DownloadSizeText.Landing(bytes, CultureInfo.CurrentCulture);
        if (buttonDownload?.Transform.Find("Button")?.GameObject.GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            // The download button takes the same path as the start button: the size is measured
            // again and the prompt opens, so nothing loads before the visitor accepts.
            button.OnClick.AddListener(ClickedStartTimeTravel);
        }
    }

    /// <summary>Content still to download: the prompt; nobody signed in: the sign-in screen; then the permissions; then the AR scene.</summary>
    public void ClickedStartTimeTravel()
    {
        if (selectedLocationData is null) return;
        // Measured again at each click, because content may have been downloaded or deleted since
        // the page was shown.
        _ = remainingBytes(ContentKey, StartTimeTravel);
    }

    /// <summary>
    /// Handles the first unmet condition and stops there, in the order content, sign-in, location,
    /// camera. Nothing resumes by itself: after signing in or changing a setting the visitor
    /// presses start again.
    /// </summary>
    private void StartTimeTravel(long bytes)
    {
        if (bytes >= 1)
        {
            downloadPopUp?.SetActive(true);
            if (popUpDownloadText is not null)
                popUpDownloadText.Value = LocalizationUtility.GetLocalizedString("DownloadSize") + ": " + DownloadSizeText.Landing(bytes, CultureInfo.CurrentCulture);
            if (popUpAcceptButton?.GetComponent<Button>() is { } accept)
            {
                // The prompt can open many times; without this, one accept would start a download
                // for each earlier opening.
                accept.OnClick.RemoveAllListeners();
                accept.OnClick.AddListener(() =>
                {
                    // The task is not awaited, so the click returns while the download goes on.
                    // The start button gives way to the cancel button, and DownloadFinished makes
                    // the opposite swap.
                    _ = ClickedAcceptDownload();
                    downloadPopUp?.SetActive(false);
                    startTimeTravelButton?.SetActive(false);
                    startTimeCancelButton?.SetActive(true);
                });
            }
            return;
        }
        if (!signedIn())
        {
            GetPanel(PANELS.Login)?.Show();
            return;
        }
        var permissions = TesselPermissionController.Instance;
        if (permissions is null) return;
        // The checks are nested so that the camera is asked about only once location is granted,
        // and the scene loads only with both. A refusal opens the settings for that permission
        // instead.
        permissions.CheckIfLocationPermissionGranted(location =>
        {
            if (!location)
            {
                permissions.OpenSettingsForLocation();
                return;
            }
            permissions.CheckIfCameraPermissionGranted(camera =>
            {
                if (!camera) permissions.OpenSettingsForCamera();
                else loadARScene();
            });
        });
    }

    /// <summary>Downloads the shown portal's package here, showing its progress, and releases the handle when it ends.</summary>
    public async Task ClickedAcceptDownload()
    {
        var portal = selectedLocationData;
        if (portal is null) return;
        Log.Info("Clicked Accept");
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_timeportal_homepage_bottompopup_button_download);
        // The loop works on this local handle rather than on the field, which a later download may
        // replace.
        var handle = download(portal.contentAddressableId ?? string.Empty);
        downloadHandle = handle;
        Log.Info("Download status " + handle.Status);
        while (!handle.IsDone)
        {
            // Repeated on every pass, about every 0.05 seconds, because a new show or a late size
            // answer can bring up another button while the download runs.
            HideTabButtons();
            buttonProgress?.SetActive(true);
            UpdateDownloadProgress(handle.PercentComplete);
            Log.Info(handle.PercentComplete.ToString(CultureInfo.InvariantCulture));
            await Awaitable.WaitForSecondsAsync(0.05f);
            // The page can be destroyed during the wait, and its controls must not be used after
            // that.
            if (!IsAlive(this)) return;
        }
        HideTabButtons();
        // Any end other than success offers the download button again, so the visitor can retry.
        // Success shows the completed button and, 2 seconds later, the delete button.
        if (handle.Status != ContentDownloadStatus.Succeeded) buttonDownload?.SetActive(true);
        else
        {
            buttonCompleted?.SetActive(true);
            Invoke(nameof(OpenDeleteButton), 2f);
        }
        // Released only after the final status has been read above.
        handle.Release();
        // Clears the field only if it still holds this handle; the handle of a newer download
        // stays in place.
        if (downloadHandle == handle) downloadHandle = null;
        DownloadFinished();
    }

    /// <summary>
    /// The common end of a download, whether it succeeded or failed, and of a cancel. It touches
    /// the prompts and the start and cancel buttons, not the four tab buttons, which the caller
    /// sets.
    /// </summary>
    public void DownloadFinished()
    {
        cancelPopUp?.SetActive(false);
        downloadPopUp?.SetActive(false);
        startTimeTravelButton?.SetActive(true);
        startTimeCancelButton?.SetActive(false);
    }

    public void HideTabButtons()
    {
        buttonDownload?.SetActive(false);
        buttonProgress?.SetActive(false);
        buttonCompleted?.SetActive(false);
        buttonDelete?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Leaves the progress button as it is, unlike HideTabButtons.
    /// </summary>
    public void SetDownloadButton()
    {
        buttonDownload?.SetActive(true);
        buttonDelete?.GameObject.SetActive(false);
        buttonCompleted?.SetActive(false);
    }

    /// <summary>
    /// Takes a fraction, where 1 means complete. The text drops the decimals and stops at 100:
    /// 0.456 becomes 45 and reads "% 45", while the fill image and the slider take the fraction
    /// itself.
    /// </summary>
    public void UpdateDownloadProgress(float percent)
    {
        int value = Math.Min(100, (int)(percent * 100));
        string text = string.Format(CultureInfo.InvariantCulture, "% {0}", value);
        if (cancelPopupPercent is not null) cancelPopupPercent.Value = text;
        if (tabViewPercent is not null) tabViewPercent.Value = text;
        if (buttonProgress?.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } progress) progress.Value = text;
        if (fillImagePercent is not null) fillImagePercent.FillAmount = percent;
        if (cancelSlider is not null) cancelSlider.Value = percent;
    }

    /// <summary>
    /// Reached by name through Invoke, after the completed button has been shown for a while, and
    /// takes its place.
    /// </summary>
    public void OpenDeleteButton()
    {
        HideTabButtons();
        if (buttonDelete is null) return;
        buttonDelete.GameObject.SetActive(true);
        // The listener keeps the portal that was selected when the button opened, so a later
        // selection does not change which content the popup is given.
        var portal = selectedLocationData;
        buttonDelete.OnClick.RemoveAllListeners();
        buttonDelete.OnClick.AddListener(() =>
        {
            if (portal is null || DeletePopUp.instance is not { } popup) return;
            // The popup is told which content it concerns before it opens. If there is no popup or
            // no portal, the click does nothing.
            popup.GetContentInfo(portal.documentId ?? string.Empty, portal.contentAddressableId ?? string.Empty);
            popup.OpenPopUp("DeleteDestination");
        });
    }

    /// <summary>Closes the prompts and brings the start button back; a running download goes on and still shows its end.</summary>
    public void CancelDownload() => DownloadFinished();

    /// <summary>
    /// Shows the block and leaves only the shrink button visible; DestinationProgressShrink is its
    /// exact reverse.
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

    /// <summary>
    /// The site must be stored before the page is shown, because the detail page reads the
    /// selection from the store in its OnShow.
    /// </summary>
    public void ShowSiteDataDetail(KData.SiteData selected)
    {
        contentStore()?.SelectedSiteDataSet(selected);
        GetPanel(PANELS.ArtifactDetail)?.Show();
    }

    /// <summary>
    /// Uses the words fetched by GetLocalizedTabValues, which therefore has to run first; before
    /// that the words are empty.
    /// </summary>
    public void UpdateTabBarValues(KData.TimePeriod timePeriod)
    {
        PortalCounter.Apply(artifactCount, timePeriod.artifactCount, _artifactCountSingle, _artifactCountPlural);
        PortalCounter.Apply(storyCount, timePeriod.storyCount, _storyCountSingle, _storyCountPlural);
        PortalCounter.Apply(orvelCount, timePeriod.orvelCount, _orvelCountSingle, _orvelCountPlural);
        PortalCounter.Apply(infoCount, timePeriod.infoCount, _infoCountSingle, _infoCountPlural);
    }

    /// <summary>
    /// Called on every show, so the words are looked up afresh each time the page is rebuilt.
    /// </summary>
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

    private System.Collections.IEnumerator UpdateTabToggle()
    {
        PortalPageTabs.DestroyChildren(toggleContainer);
        yield return new WaitForSeconds(0.5f);
        PortalPageTabs.EqualizeFontSizes(toggleContainer);
    }

    /// <summary>
    /// Does nothing for a missing control; a portal without the key passes an empty one.
    /// </summary>
    private static void Bind(LocalizedText? text, string? key) => text?.SetReference(UiKit.StringTable, key ?? string.Empty);
}
