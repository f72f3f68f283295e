/*
 * Fills and moves the short sheet for one TimePortal and carries its discover tap through to a
 * download or the AR scene. ShowShortScroll is the way in: it stores selectedTimePortal, which the
 * later taps read, and goes on to ContinueVisitableTimePeriod unless the portal is coming soon.
 * ClickedToDiscover asks for the remaining bytes and hands them to Discover, whose popup leads to
 * ClickedAcceptDownload. The field downloadHandle ties that method's polling loop to the sheet.
 * Closing runs through the scroll position: ShortScrollListener calls HideTimeUI once the sheet
 * has travelled far enough.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Core.Analytics;
using Kelvro.App.Core.Downloads;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Services;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;
using Kelvro.Platform.Content;
using Color = Kelvro.Engine.Mathematics.Color;

namespace Kelvro.App.Portals;

/// <summary>
/// The short portal sheet: a portal's name, descriptions, banner, platforms and download size or downloaded state, with
/// one action, the coming-soon mark or the discover button. Discover offers the download while content remains, then
/// needs a signed-in user, location and camera permission, in that order, and loads the AR portal scene. A download the
/// sheet starts runs at once on any network and is followed until it ends or the sheet moves to another portal.
/// Main thread only.
/// </summary>
public sealed class TimePortalSwipeController : Behaviour
{
    public const string ComingSoonState = "comingsoon";
    public static readonly Color PlatformOn = Color.Black;
    public static readonly Color PlatformOff = Color.FromBytes(177, 178, 180);

    public GameObject? background;
    public GameObject? shortScroll;
    public LocalizedText? nameText, shortDescText, descText;
    public Text? onlineText, visitText, viewsText;
    public GameObject? timePortalImage;
    public GameObject? shortScrollDiscoverButton;
    public GameObject? shortScrollComingSoonButton;
    public GameObject? downloadProgress;
    public Text? percentText;
    public Scrollbar? percentBar;
    public Text? downloadSizeText;
    public GameObject? addToListContainer;
    public GameObject? addedToListContainer;
    public GameObject? downloadedContainer;
    public Graphic? scrollArIcon, scrollArText, scrollVrIcon, scrollVrText, scrollWebIcon, scrollWebText;
    public TimePortal? selectedTimePortal;
    public TimePortalLongSwipeController? _timePortalLongSwipeController;
    public string downloadByteStr = string.Empty;
    /// <summary>
    /// True from opening until the first drag or HideShortScroll; while it is set,
    /// ShortScrollListener ignores scroll changes.
    /// </summary>
    public bool showingShortScrollFirstTime;
    public BaseSwipeUpController? downloadPopUp;
    public Text? popUpDownloadText;
    public GameObject? popUpAcceptButton;
    public Sprite? downloadedSprite, downloadingSprite;
    public Color notColorType1 = Palette.Brand, notColorType2 = Palette.Success;
    /// <summary>
    /// The download being followed, and also the loop's stop signal: ClickedAcceptDownload leaves
    /// its loop once this no longer equals the handle it started with.
    /// </summary>
    public ContentDownload? downloadHandle;

    private Coroutine? _banner;

    private ScrollRect? ShortScrollView => shortScroll?.GetComponent<ScrollRect>();

    protected override void Start()
    {
        // A controller assigned beforehand is kept; the lookup on this object only fills an empty
        // field.
        _timePortalLongSwipeController ??= GetComponent<TimePortalLongSwipeController>();
        ShortScrollView?.OnValueChanged.AddListener(ShortScrollListener);
    }

    public void ShowShortScroll(TimePortal selected)
    {
        selectedTimePortal = selected;
        KApp.instance?.kDataManager?.FindRemoteDiscovery(selected);
        // The button's own check needs the portal; ClickedAcceptDownload calls Check() on the same
        // component when the download succeeds.
        if (shortScrollDiscoverButton?.GetComponent<DisableInteractableButton>() is { } discover) discover.TimePortal = selected;
        background?.SetActive(true);
        shortScroll?.SetActive(true);
        // Waiting matches neither button in UpdateShortScrollTimePortalButton, so both stay hidden
        // until the portal's state is looked at below.
        UpdateShortScrollTimePortalButton(TimePortalAccessibility.Waiting);
        Bind(nameText, selected.timePortalNameKey);
        Bind(shortDescText, selected.timePortalShortDescKey);
        Bind(descText, selected.timePortalDescKey);
        // The parent is switched off, not the text alone, so whatever else sits in that row
        // disappears with it.
        foreach (var row in new[] { onlineText, visitText, viewsText }) row?.Transform.Parent?.GameObject.SetActive(false);
        ColourPlatforms(selected, scrollArIcon, scrollArText, scrollVrIcon, scrollVrText, scrollWebIcon, scrollWebText);
        // Stops the previous portal's banner load, which could otherwise finish late and put its
        // picture on this sheet.
        if (_banner is not null) StopCoroutine(_banner);
        if (timePortalImage is not null && !string.IsNullOrEmpty(selected.bannerImage916))
            _banner = StartCoroutine(TesselXRExtension.LoadCachedImage(selected.bannerImage916, timePortalImage));
        string key = selected.contentAddressableId ?? string.Empty;
        // The size may arrive after the sheet has moved on. Comparing selectedTimePortal with the
        // captured portal drops such a late answer, so one portal's size is not shown under
        // another's name.
        _ = KApp.instance?.CheckAdressableDownloadFile(key, size => { if (selectedTimePortal == selected) ShowSize(key, size); });
        // Set before the position and velocity change below, so that ShortScrollListener does not
        // take the opening movement for a closing one.
        showingShortScrollFirstTime = true;
        if (ShortScrollView is { } view)
        {
            view.NormalizedPosition = new Vector2(0, 1);
            view.Velocity = BaseSwipeUpController.OpeningVelocity;
        }
        if (selected.state == ComingSoonState) UpdateShortScrollTimePortalButton(TimePortalAccessibility.ComingSoon);
        else ContinueVisitableTimePeriod(selected);
    }

    public void ContinueVisitableTimePeriod(TimePortal portal)
    {
        UpdateShortScrollTimePortalButton(TimePortalAccessibility.Discovery);
        // Clearing the handle makes a loop that still follows the previous portal stop at its next
        // tick. It must come before ClickedAcceptDownload, which sets the field again for this
        // portal.
        downloadHandle = null;
        var downloader = SmartAddressableDownloader.instance;
        // An entry in downloadDictionary means a download was already begun for this content, so
        // the sheet attaches to it again and shows its progress. Without one, a bar left on by the
        // previous portal is hidden.
        if (downloader is not null && downloader.downloadDictionary.ContainsKey(portal.contentAddressableId ?? string.Empty))
            _ = ClickedAcceptDownload();
        else downloadProgress?.SetActive(false);
    }

    /// <summary>
    /// Shows at most one of the two buttons: each is on for exactly one state, and any other state,
    /// such as Waiting, hides both.
    /// </summary>
    public void UpdateShortScrollTimePortalButton(TimePortalAccessibility state)
    {
        shortScrollComingSoonButton?.SetActive(state == TimePortalAccessibility.ComingSoon);
        shortScrollDiscoverButton?.SetActive(state == TimePortalAccessibility.Discovery);
    }

    /// <summary>The size row, from the bytes still to download.</summary>
    private void ShowSize(string key, long bytes)
    {
        var downloader = SmartAddressableDownloader.instance;
        // Tested before AddFileSizeInfo, so the marker for an unknown size is not stored as if it
        // were a real byte count.
        if (bytes == KApp.DownloadSizeUnknown)
        {
            // Nothing to say about a package the content system does not know (a portal announced without content).
            HideDownloadInfos();
            downloadByteStr = string.Empty;
            return;
        }
        downloader?.AddFileSizeInfo(key, bytes);
        // Clears the marks of the previous answer first, since each branch below only switches on
        // what it needs.
        HideDownloadInfos();
        Log.Info(string.Format("Download size {0}", bytes));
        SizeRow()?.SetActive(true);
        downloadSizeText?.GameObject.SetActive(true);
        string text;
        if (!SmartAddressableDownloader.IsCached(bytes))
        {
            text = DownloadSizeText.Prompt(bytes, CultureInfo.CurrentCulture);
            // Without a downloader the package counts as not queued, so the add mark is shown.
            bool queued = downloader?.queueStringList.Contains(key) ?? false;
            addedToListContainer?.SetActive(queued);
            addToListContainer?.SetActive(!queued);
        }
        else
        {
            downloadedContainer?.SetActive(true);
            // With the content cached, the remaining bytes no longer tell the package's size, so
            // the text takes it from PackageBytes.
            text = DownloadSizeText.Prompt(PackageBytes(key), CultureInfo.CurrentCulture);
        }
        downloadByteStr = text;
        if (downloadSizeText is not null) downloadSizeText.Value = text;
    }

    /// <summary>A downloaded package's size: the one stored when it was queued, else the catalogue's.</summary>
    private static long PackageBytes(string key)
    {
        // A stored 0 or -1 is not accepted as a size. For example, stored = 0 falls through to the
        // catalogue's Package.Size, and -1 is returned when the catalogue has no such key either.
        long stored = SmartAddressableDownloader.instance?.GetFileSizeInfo(key) ?? -1;
        return stored > 0 ? stored : KAppServices.Current.Content.Find(key)?.Package.Size ?? -1;
    }

    public void HideDownloadInfos()
    {
        SizeRow()?.SetActive(false);
        downloadedContainer?.SetActive(false);
        addToListContainer?.SetActive(false);
        addedToListContainer?.SetActive(false);
    }

    public void ClickedToDiscover()
    {
        var portal = selectedTimePortal;
        var app = KApp.instance;
        if (portal is null || app is null) return;
        // The size is asked again at the tap, because a download may have ended since the sheet
        // opened. The portal is held in a local, so the answer is handled for the one that was
        // tapped.
        _ = app.CheckAdressableDownloadFile(portal.contentAddressableId ?? string.Empty, bytes => Discover(portal, bytes));
    }

    private void Discover(TimePortal portal, long bytes)
    {
        // One remaining byte is enough to offer the download; 0 or less goes on to the sign-in and
        // permission steps.
        if (bytes >= 1)
        {
            downloadPopUp?.ShowScroll();
            Log.Info(string.Format("Download size {0} MB", DownloadSizeText.Megabytes(bytes)));
            if (popUpDownloadText is not null)
                popUpDownloadText.Value = LocalizationUtility.GetLocalizedString("DownloadSize")
                    + (bytes == KApp.DownloadSizeUnknown ? string.Empty : ": " + DownloadSizeText.Prompt(bytes, CultureInfo.CurrentCulture));
            if (popUpAcceptButton?.GetComponent<Button>() is { } accept)
            {
                // The popup's button is reused. Without this, each opening would add one more
                // listener, and a single tap would start the download once per opening.
                accept.OnClick.RemoveAllListeners();
                accept.OnClick.AddListener(() =>
                {
                    _ = ClickedAcceptDownload();
                    downloadPopUp?.HideScroll();
                });
            }
            return;
        }
        // A missing user manager gives null, which also differs from true, so it leads to the
        // login panel as well.
        if (KApp.instance?.userManager?.user.logged != true)
        {
            UIPanel.GetPanel(PANELS.Login)?.Show();
            return;
        }
        var permissions = TesselPermissionController.Instance;
        if (permissions is null) return;
        // The checks are nested callbacks, so the camera is asked for only after location is
        // granted. A refusal opens the settings and ends the attempt; nothing here resumes it, so
        // the user has to tap discover again.
        permissions.CheckIfLocationPermissionGranted(location =>
        {
            if (!location)
            {
                permissions.OpenSettingsForLocation();
                return;
            }
            permissions.CheckIfCameraPermissionGranted(camera =>
            {
                if (!camera)
                {
                    permissions.OpenSettingsForCamera();
                    return;
                }
                // Stored before the scene loads, because code there takes its portal from this
                // store: ZEBPointController.LoadZEBInfo reads the token points from it.
                if (KApp.instance?.kDataManager is { } store) store.selectedTimePortal = portal;
                LoadARScene();
                AnalyticsManager.LogEvent(AnalyticsManager.Events.app_timeportal_homepage_bottompopup_button_discover);
            });
        });
    }

    /// <summary>The AR portal scene behind the overlay; a build without it logs and stays.</summary>
    private static void LoadARScene()
    {
        if (!World.Current.Scenes.IsRegistered(SceneUtility.ARScene))
        {
            Log.Warning(SceneUtility.ARScene + " is not available in this build; staying on the current screen.");
            return;
        }
        _ = SceneUtility.LoadARScene(PANELS.AROverlay, null);
    }

    /// <summary>Starts (at once, on any network) and follows the download of the sheet's portal. Nobody waits for it.</summary>
    public async Task ClickedAcceptDownload()
    {
        // The portal comes from selectedTimePortal and not from an argument, so callers must have
        // set it; with no portal or no downloader nothing happens.
        var portal = selectedTimePortal;
        var downloader = SmartAddressableDownloader.instance;
        if (portal is null || downloader is null) return;
        string key = portal.contentAddressableId ?? string.Empty;
        Log.Info("Clicked Accept");
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_timeportal_homepage_bottompopup_button_download);
        _ = downloader.AddQueue(key);
        Notifications.instance?.OpenNotification("Download", "downloading", notColorType1, downloadingSprite);
        // Makes sure a handle exists under the key. An existing entry skips the loop, so reopening
        // a portal joins the running download. Otherwise the entry is stored and, after 0.1 s, the
        // condition is tested again; the loop repeats only if the entry has gone by then.
        while (!downloader.downloadDictionary.ContainsKey(key))
        {
            Log.Info("Waiting to add " + key);
            downloader.downloadDictionary[key] = KAppServices.Current.Content.DownloadDependencies(key);
            await Awaitable.WaitForSecondsAsync(0.1f);
            if (!IsAlive(this)) return;
        }
        var handle = downloader.downloadDictionary[key];
        downloadHandle = handle;
        Log.Info("Download status " + handle.Status);
        var longSheet = _timePortalLongSwipeController;
        while (!handle.IsDone)
        {
            // Every tick hides all the buttons and marks and then switches the progress bars back
            // on. The order matters, because HideTabButtons hides downloadProgress too.
            HideTabButtons();
            downloadProgress?.SetActive(true);
            longSheet?.downloadProgress?.SetActive(true);
            UpdateDownloadProgress(handle.PercentComplete);
            await Awaitable.WaitForSecondsAsync(0.05f);
            // A sheet that moved to another portal, or was destroyed, stops following; the download goes on.
            if (!IsAlive(this) || downloadHandle != handle) return;
        }
        // Reached on success and on failure, and at once when the handle was already done. The
        // progress gives way to the discover button on both sheets before the result is looked at.
        HideTabButtons();
        longSheet?.downloadProgress?.SetActive(false);
        shortScrollDiscoverButton?.SetActive(true);
        longSheet?.longScrollButtonDiscover?.SetActive(true);
        // A download that did not succeed brings the size row back, without the downloaded mark,
        // the succeed list entry or a notification.
        if (handle.Status != ContentDownloadStatus.Succeeded)
        {
            SizeRow()?.SetActive(true);
            longSheet?.downloadSizeText?.Transform.Parent?.GameObject.SetActive(true);
            return;
        }
        shortScrollDiscoverButton?.GetComponent<DisableInteractableButton>()?.Check();
        longSheet?.longScrollButtonDiscover?.GetComponent<DisableInteractableButton>()?.Check();
        SizeRow()?.SetActive(false);
        longSheet?.downloadSizeText?.Transform.Parent?.GameObject.SetActive(false);
        downloadedContainer?.SetActive(true);
        downloader.AddSucceedList(key);
        Notifications.instance?.OpenNotification("Download", "downloaded_lowerCase", notColorType2, downloadedSprite);
    }

    /// <summary>
    /// Switches off everything that shares the button area, on both sheets. Callers turn on what
    /// their state needs afterwards; calling it later would undo that.
    /// </summary>
    public void HideTabButtons()
    {
        shortScrollDiscoverButton?.SetActive(false);
        shortScrollComingSoonButton?.SetActive(false);
        downloadProgress?.SetActive(false);
        SizeRow()?.SetActive(false);
        downloadedContainer?.SetActive(false);
        addedToListContainer?.SetActive(false);
        addToListContainer?.SetActive(false);
        _timePortalLongSwipeController?.longScrollButtonDiscover?.SetActive(false);
        _timePortalLongSwipeController?.longScrollDownloading?.SetActive(false);
    }

    /// <summary>
    /// Takes a fraction, with 1 as complete. The text is cut down, not rounded, and capped at 100:
    /// 0.456 gives 45, shown as "% 45". The bars get the fraction as it is, uncapped.
    /// </summary>
    public void UpdateDownloadProgress(float percent)
    {
        int whole = Math.Min(100, (int)(percent * 100f));
        string text = string.Format(CultureInfo.CurrentCulture, "% {0}", whole);
        if (percentText is not null) percentText.Value = text;
        if (percentBar is not null) percentBar.Size = percent;
        var downloading = _timePortalLongSwipeController?.longScrollDownloading;
        if (downloading is null) return;
        // The long sheet's label and bar are found by child name, so renaming "Percent" or
        // "Scrollbar" in the scene stops their updates without an error.
        if (downloading.Transform.Find("Percent")?.GameObject.GetComponent<Text>() is { } label) label.Value = text;
        if (downloading.Transform.Find("Scrollbar")?.GameObject.GetComponent<Scrollbar>() is { } bar) bar.Size = percent;
    }

    /// <summary>
    /// Queues the content without following it: downloadHandle and the progress bar stay untouched.
    /// An empty key or one already queued is ignored, and the marks change at once without waiting
    /// for AddQueue.
    /// </summary>
    public void AddToSmartDownload()
    {
        var downloader = SmartAddressableDownloader.instance;
        string key = selectedTimePortal?.contentAddressableId ?? string.Empty;
        if (downloader is null || key.Length == 0 || downloader.queueStringList.Contains(key)) return;
        _ = downloader.AddQueue(key);
        addedToListContainer?.SetActive(true);
        addToListContainer?.SetActive(false);
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_timeportal_homepage_bottompopup_button_addlist);
    }

    /// <summary>The profile's downloads; nothing where no profile panel is in the scene (the AR scene's copy of the sheets).</summary>
    public void ShowDownloadList()
    {
        var profile = UIPanel.GetPanel(PANELS.Profile);
        if (profile is null) return;
        HideShortScroll();
        profile.Show();
        profile.Refresh();
        (profile as Profile.ProfilePanel)?.ClickedContentManagement();
    }

    public void ShowLongScroll() => _timePortalLongSwipeController?.ShowLongScroll();

    /// <summary>
    /// Only starts the closing movement. Clearing the flag lets ShortScrollListener react again,
    /// and that method hides the sheet when the position passes CloseThreshold.
    /// </summary>
    public void HideShortScroll()
    {
        if (ShortScrollView is { } view) view.Velocity = BaseSwipeUpController.ClosingVelocity;
        showingShortScrollFirstTime = false;
    }

    /// <summary>
    /// Hides the sheet at once and puts the scroll back to its opening position. selectedTimePortal
    /// and downloadHandle are kept, so a followed download goes on being followed while the sheet
    /// is hidden.
    /// </summary>
    public void HideTimeUI()
    {
        if (ShortScrollView is { } view) view.NormalizedPosition = new Vector2(0, 1);
        background?.SetActive(false);
        shortScroll?.SetActive(false);
    }

    public void ShortScrollListener(Vector2 position)
    {
        if (showingShortScrollFirstTime) return;
        // Past CloseThreshold the sheet is hidden. The else branch gets the positions above
        // FlingThreshold that have not passed it, and pushes the sheet on towards closing.
        if (position.Y > BaseSwipeUpController.CloseThreshold) HideTimeUI();
        else if (position.Y > BaseSwipeUpController.FlingThreshold && ShortScrollView is { } view) view.Velocity = BaseSwipeUpController.ClosingVelocity;
    }

    public void ShortScrollBeginDrag(PointerEventData eventData)
    {
        // The user's own drag ends the opening phase; drags that belong to another object are
        // ignored.
        if (eventData.PointerDrag == shortScroll) showingShortScrollFirstTime = false;
    }

    public void ShortScrollEngDrag(PointerEventData eventData)
    {
        // Releasing the sheet below ExpandThreshold opens the long sheet; a position exactly on
        // the threshold does not.
        if (eventData.PointerDrag == shortScroll && ShortScrollView is { } view && view.NormalizedPosition.Y < BaseSwipeUpController.ExpandThreshold)
            ShowLongScroll();
    }

    /// <summary>Black for the platforms the portal lists ("ar", "vr", "web"), grey for the others.</summary>
    internal static void ColourPlatforms(TimePortal portal, params Graphic?[] marks)
    {
        // Marks come in icon and text pairs, in the order ar, vr, web: index 3, the VR text, is
        // matched with "vr". A null mark is skipped but must keep its place, and marks after the
        // sixth are left alone.
        string[] words = ["ar", "ar", "vr", "vr", "web", "web"];
        for (int i = 0; i < marks.Length && i < words.Length; i++)
            if (marks[i] is { } mark) mark.Color = portal.platforms?.Contains(words[i]) == true ? PlatformOn : PlatformOff;
    }

    internal static void Bind(LocalizedText? text, string? key)
    {
        // A portal without a key still sets a reference, so the previous portal's text reference
        // does not stay behind.
        if (text is not null) text.SetReference(LocalizationUtility.DefaultDatabaseReference, key ?? string.Empty);
    }

    /// <summary>
    /// The row has no field of its own and is reached as the parent of downloadSizeText, so moving
    /// that text in the hierarchy changes what gets hidden.
    /// </summary>
    private GameObject? SizeRow() => downloadSizeText?.Transform.Parent?.GameObject;
}
