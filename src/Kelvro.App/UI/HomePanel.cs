/*
 * Runs the home page: OnShow checks the user, then InitUI rebuilds the cards and the featured
 * banner from the data manager's portal list. Cards and banner hold an index into that list, so
 * handlers check it again when they run. The featured portal's buttons depend on its download
 * size, which ShowDownloadState receives from a callback at each fill and each matching completed
 * download. A language change also refills the page, and the video overlay keeps its own loading
 * routine.
 */
using System.Collections;
using Kelvro.App.Core;
using Kelvro.App.Core.Downloads;
using Kelvro.App.Core.Analytics;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Media;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Services;
using Kelvro.App.Events;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Media;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Settings;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Platform.Database;
using Kelvro.Platform.Localization;
using Color = Kelvro.Engine.Mathematics.Color;

namespace Kelvro.App.UI;

/// <summary>
/// The home screen (key <see cref="PANELS.Home"/>): the featured portal with its download and start buttons and one card
/// per active portal; a tap opens the portal's short sheet. Each show is also a gate: signed out goes to the sign-in
/// screen, an incomplete profile to the mandatory values; it gives users without one a pointer and opens the avatar
/// editor for users without an avatar (the first four times). Not refreshed on return. Main thread only.
/// </summary>
public sealed class HomePanel : UIPanel
{
    public const string CardButtonPath = "Container/Time_Portal_Location";

    public ContentSizeFitter? homePageScrollContent;
    public ContentSizeFitter? mainScrollContent;
    public GameObject? closestLocation;
    public GameObject? buttonStartTimeTravel;
    public GameObject? buttonInfo;
    public GameObject? buttonDownload;
    public GameObject? buttonDownloaded;
    public GameObject? timePortalContent;
    public GameObject? videoPlayerContainer;
    public VideoPlayer? mediaPlayer;

    /// <summary>The featured banner's control that opens the video overlay; shown when the featured portal has a video.</summary>
    public GameObject? videoButton;
    public List<KData.ComingSoonData> comingSoonDatas = new();
    public TimePortalSwipeController? timePortalSwipeController;

    /// <summary>The avatar camera's picture on the page.</summary>
    public CameraView? avatarView;

    /// <summary>Builds one portal card under the given parent (the card template).</summary>
    public Func<Transform, GameObject>? cardTemplate;

    /// <summary>
    /// Index of the featured portal in the data manager's list; InitUI sets it to 0, or to -1 when
    /// the list is empty.
    /// </summary>
    private int _featured = -1;
    /// <summary>
    /// The downloader this panel is subscribed to, kept so the handler is removed from that same
    /// instance.
    /// </summary>
    private SmartAddressableDownloader? _downloads;
    /// <summary>
    /// True once InitUI has run; until then a language change has nothing to refill.
    /// </summary>
    private bool _filled;
    /// <summary>
    /// The service subscribed to in OnEnable, held so OnDisable leaves the same one even if the
    /// current services have changed.
    /// </summary>
    private LocalizationService? _locales;
    /// <summary>
    /// The running video load, kept so it can be stopped before another one starts.
    /// </summary>
    private Coroutine? _video;

    public override PANELS Key => PANELS.Home;

    public override bool shouldRefreshOnReturn => false;

    protected override void OnShow()
    {
        var strips = TesselSafeAreaController.instance;
        strips?.ChangeTopBarColor(Color.White);
        strips?.ChangeBottomBarColor(Color.White);
        strips?.ChangeTopBarLight(false);
        // Comes before the sign-in check, so the bar is arranged for signed-out users too.
        SwitchBottomBar();
        if (KAppServices.Current.Auth.CurrentUser is null)
        {
            GetPanel(PANELS.Login)?.Show();
            return;
        }
        var users = KApp.instance?.userManager;
        if (users is null) return;
        _ = users.CheckUserAgreementVersion();
        var information = users.userInformation;
        // Missing user information counts as incomplete, because the null-conditional reads then
        // give null. A name alone is not enough: the referrer's id must be present as well.
        if (string.IsNullOrEmpty(information?.username) || string.IsNullOrEmpty(information?.referral?.referredByUserId))
        {
            GetPanel(PANELS.MandatoryValues)?.Show();
            return;
        }
        // This call and the next are not awaited, so the page fills without waiting for the
        // network.
        _ = AttendanceController.instance?.GetUserAttendanceStatistic();
        _ = AvatarCursorControl();
        InitUI();
        LoadAvatar();
    }

    protected override void OnHide() { }

    protected override void OnEnable()
    {
        _locales = KAppServices.CurrentOrNull?.Locales;
        if (_locales is not null) _locales.LocaleChanged += OnLocaleChanged;
    }

    protected override void OnDisable()
    {
        if (_locales is not null) _locales.LocaleChanged -= OnLocaleChanged;
        _locales = null;
    }

    // The portals' banners are per language: a switch (on the profile, above this screen) shows the new ones at once.
    private void OnLocaleChanged(Locale? _)
    {
        if (!_filled) return;
        // The portals must switch their banners first, because InitUI reads the addresses from
        // them.
        foreach (var portal in KApp.instance?.kDataManager?.timePortals ?? []) portal.UpdateVisuals();
        InitUI();
    }

    /// <summary>
    /// Acts only when the arrangement has to change. The bar starts at 0, so the first show without
    /// an event sets TimePortalsFirst and later shows do nothing. With an event, the event page
    /// opens only on the switch to EventFirst; a later visit to this screen stays here.
    /// </summary>
    public void SwitchBottomBar()
    {
        var bar = BottomBarController.instance;
        bool eventOn = KEventController.instance?.currentKEvent is not null;
        if (bar is null) return;
        if (!eventOn && bar.currentFunctionality != BottomBarFunctionality.TimePortalsFirst)
            bar.ChangeBottomBarFunction(BottomBarFunctionality.TimePortalsFirst);
        else if (eventOn && bar.currentFunctionality != BottomBarFunctionality.EventFirst)
        {
            GetPanel(PANELS.KEventHome)?.Show();
            bar.ChangeBottomBarFunction(BottomBarFunctionality.EventFirst);
        }
    }

    /// <summary>
    /// Rebuilds the page from the current portal list and can be called repeatedly: old cards are
    /// destroyed and button listeners replaced. An empty list leaves no cards and skips the
    /// featured part.
    /// </summary>
    public void InitUI()
    {
        _filled = true;
        var portals = KApp.instance?.kDataManager?.timePortals ?? new List<TimePortal>();
        // Counts down because DestroyImmediate removes a child at once and shifts the later ones;
        // going up would skip every second card.
        if (timePortalContent is not null)
            for (int i = timePortalContent.Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(timePortalContent.Transform.GetChild(i).GameObject);
        for (int i = 0; i < portals.Count; i++)
        {
            // Without a content node or template no cards are made, but the featured banner below
            // is still filled.
            if (timePortalContent is null || cardTemplate is null) break;
            var card = cardTemplate(timePortalContent.Transform);
            var target = card.Transform.Find(CardButtonPath)?.GameObject;
            if (target is null) continue;
            // A copy for the closure. Capturing i itself would give each card the loop's final
            // value: with 3 portals every tap would pass 3, which ClickedLocation rejects.
            int index = i;
            if (target.GetComponent<Button>() is { } button)
            {
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(() => ClickedLocation(index));
            }
            target.AddComponent<ImageVisibleLoader>().Init(portals[i].bannerImage916 ?? string.Empty);
            Bind(card.Transform.Find("Container/Name")?.GameObject.GetComponent<LocalizedText>(), portals[i].timePortalNameKey);
            Bind(card.Transform.Find("Container/ShortDescription")?.GameObject.GetComponent<LocalizedText>(), portals[i].timePortalShortDescKey);
        }
        _featured = portals.Count > 0 ? 0 : -1;
        if (_featured == 0 && closestLocation is not null)
        {
            var portal = portals[0];
            Bind(closestLocation.Transform.Find("Location_Name")?.GameObject.GetComponent<LocalizedText>(), portal.timePortalNameKey);
            Bind(closestLocation.Transform.Find("Location_City_Country")?.GameObject.GetComponent<LocalizedText>(), portal.timePortalShortDescKey);
            Replace(buttonInfo?.Transform.Find("Button")?.GameObject.GetComponent<Button>(), () => ClickedLocation(0));
            string key = portal.contentAddressableId ?? string.Empty;
            // The size arrives through the callback, which sets up the download and start buttons.
            _ = KApp.instance?.CheckAdressableDownloadFile(key, ShowDownloadState);
            FollowDownloads();
            var image = closestLocation.Transform.Find("Image")?.GameObject;
            if (image is not null)
            {
                Replace(image.GetComponent<Button>(), () => ClickedLocation(0));
                (image.GetComponent<ImageVisibleLoader>() ?? image.AddComponent<ImageVisibleLoader>()).Init(portal.bannerImage169 ?? string.Empty);
                var loader = image.GetComponent<ImageVisibleLoader>()!;
                // Switching the loader off and on runs its disable and enable steps again, so a
                // reused loader takes up the address just given to it.
                loader.Enabled = false;
                loader.Enabled = true;
            }
            videoButton?.SetActive(!string.IsNullOrEmpty(portal.bannerVideo11));
            if (mediaPlayer is not null && mediaPlayer.Source is not null)
            {
                // The loading routine is stopped before the player it works on is closed.
                if (_video is not null) StopCoroutine(_video);
                _video = null;
                mediaPlayer.CloseMedia();
            }
            KApp.instance?.kDataManager?.FindRemoteDiscovery(portal);
            // Setting the portal makes that button check the download and the user's energy at
            // once.
            if (buttonStartTimeTravel?.GetComponent<DisableInteractableButton>() is { } discover) discover.TimePortal = portal;
        }
        StartCoroutine(UpdateContentSize());
    }

    /// <summary>The featured card's download state is read again whenever a download completes, wherever it was started.</summary>
    private void FollowDownloads()
    {
        var downloads = SmartAddressableDownloader.instance;
        // InitUI calls this on each fill; returning for a known instance prevents a second
        // subscription, which would handle each completion twice.
        if (ReferenceEquals(downloads, _downloads)) return;
        if (_downloads is not null) _downloads.downloadCompleted -= DownloadCompleted;
        _downloads = downloads;
        if (downloads is not null) downloads.downloadCompleted += DownloadCompleted;
    }

    private void DownloadCompleted(string key)
    {
        var portals = KApp.instance?.kDataManager?.timePortals;
        // A download can end after the panel is destroyed or the list has become shorter, so the
        // index is checked again.
        if (Destroyed || portals is null || _featured < 0 || _featured >= portals.Count) return;
        if (string.Equals(portals[_featured].contentAddressableId, key, StringComparison.Ordinal))
            _ = KApp.instance?.CheckAdressableDownloadFile(key, ShowDownloadState);
    }

    protected override void OnDestroy()
    {
        // Without this the downloader would keep a reference to the destroyed panel and go on
        // calling it.
        if (_downloads is not null) _downloads.downloadCompleted -= DownloadCompleted;
        base.OnDestroy();
    }

    /// <summary>
    /// Gives the start button its meaning. When the content is cached it opens the sheet, goes on
    /// to discovery and logs the event; otherwise it opens only the sheet, and the download button
    /// goes on to discovery instead.
    /// </summary>
    private void ShowDownloadState(long size)
    {
        if (_featured < 0 || Destroyed) return;
        var start = buttonStartTimeTravel?.GetComponent<Button>();
        if (SmartAddressableDownloader.IsCached(size))
        {
            buttonDownload?.SetActive(false);
            buttonDownloaded?.SetActive(true);
            Replace(start, () =>
            {
                FeaturedAction();
                AnalyticsManager.LogEvent(AnalyticsManager.Events.app_timeportal_portalpage_button_discover);
            });
        }
        else
        {
            buttonDownload?.SetActive(true);
            buttonDownloaded?.SetActive(false);
            Replace(buttonDownload?.Transform.Find("Button")?.GameObject.GetComponent<Button>(), FeaturedAction);
            Replace(start, () => ClickedLocation(0));
        }
    }

    private void FeaturedAction()
    {
        var portals = KApp.instance?.kDataManager?.timePortals;
        if (portals is null || _featured < 0 || _featured >= portals.Count) return;
        // Opens the sheet first, so the controller has been given this portal before
        // ClickedToDiscover runs. A coming-soon portal stops at the sheet.
        ClickedLocation(_featured);
        if (portals[_featured].state != TimePortalSwipeController.ComingSoonState) timePortalSwipeController?.ClickedToDiscover();
    }

    public void ClickedLocation(int index)
    {
        var portals = KApp.instance?.kDataManager?.timePortals;
        // Cards keep the index they were built with, so one that no longer fits the list is
        // ignored.
        if (portals is null || index < 0 || index >= portals.Count) return;
        timePortalSwipeController?.ShowShortScroll(portals[index]);
    }

    /// <summary>Shows the overlay and plays the featured portal's square video over its poster.</summary>
    public void ClickedOpenVideoPlayer()
    {
        videoPlayerContainer?.SetActive(true);
        var portals = KApp.instance?.kDataManager?.timePortals;
        if (mediaPlayer is null || portals is null || _featured < 0 || _featured >= portals.Count) return;
        var portal = portals[_featured];
        if (_video is not null) StopCoroutine(_video);
        _video = null;
        if (!string.IsNullOrEmpty(portal.bannerImage11)) StartCoroutine(TesselXRExtension.LoadCachedImage(portal.bannerImage11, mediaPlayer.GameObject));
        // A video already loaded without an error plays at once. An empty player, or one that
        // reports an error, loads the address again; with no address only the poster remains.
        if (mediaPlayer.Source is not null && mediaPlayer.Error is null) mediaPlayer.Play();
        else if (!string.IsNullOrEmpty(portal.bannerVideo11)) _video = StartCoroutine(TesselXRExtension.LoadCachedVideo(portal.bannerVideo11, mediaPlayer));
    }

    public void ClickedCloseVideoPlayer()
    {
        // Stops playback but does not close the media, as InitUI does when it refills the page.
        mediaPlayer?.Stop();
        videoPlayerContainer?.SetActive(false);
    }

    public void ClickedPhotoTaking() => GetPanel(PANELS.PhotoTaking)?.Show();

    /// <summary>
    /// Returns null when no entry has the id, and the first one when several share it.
    /// </summary>
    public KData.ComingSoonData? GetComingSoonFromId(int id) => comingSoonDatas.FirstOrDefault(c => c.id == id);

    public void LoadAvatar() => UserAvatarLoader.instance?.LoadOrOfferEditor();

    /// <summary>
    /// Gives a pointer to a user who has none, taken from the active primary entries in the
    /// database. It returns at once when no user is loaded or a pointer is already set.
    /// </summary>
    public async Task AvatarCursorControl()
    {
        var users = KApp.instance?.userManager;
        if (users?.userInformation is null || users.userInformation.avatarCursor is not null) return;
        Log.Info("Avatar Cursor Null");
        QuerySnapshot answer;
        try
        {
            answer = await TesselFirebaseRoute.GetFirebaseFirestore().Collection("AvatarCursors")
                .WhereEqualTo("status", true).WhereEqualTo("type", "primary").GetSnapshotAsync();
        }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            // The user's pointer is still null after a failed read, so the next show tries again.
            Log.Warning("AvatarCursors could not be read: " + ex.Message);
            return;
        }
        foreach (var document in answer.Documents)
        {
            if (!document.Exists) continue;
            AvatarCursor? cursor;
            try { cursor = document.ConvertTo<AvatarCursor>(); }
            catch (DatabaseException ex)
            {
                // One unreadable document is logged and skipped, so the others still get their
                // turn.
                Log.Warning(string.Format("Avatar cursor {0} could not be read: {1}", document.Id, ex.Message));
                continue;
            }
            if (cursor is null) continue;
            Log.Info("New User Avatar Cursor");
            cursor.documentId = document.Id;
            cursor.isShowingName = false;
            await users.UpdateAvatarCursor(cursor, null);
        }
    }

    /// <summary>
    /// Makes the two scroll contents measure themselves again after the cards change, by switching
    /// each fitter off and on. The short waits let frames pass in between, so the layout can react
    /// to each state.
    /// </summary>
    private IEnumerator UpdateContentSize()
    {
        // InitUI can run while another screen covers this one, so the work waits until the
        // container is active.
        yield return new WaitUntil(() => _containerGO is not null && _containerGO.ActiveInHierarchy);
        foreach (var fitter in new[] { homePageScrollContent, mainScrollContent })
        {
            if (fitter is null) continue;
            fitter.Enabled = false;
            yield return new WaitForSeconds(0.01f);
            fitter.Enabled = true;
            yield return new WaitForSeconds(0.01f);
        }
    }

    /// <summary>
    /// The same buttons are set up on each fill and each download answer; without clearing, one tap
    /// would also run the earlier actions.
    /// </summary>
    private static void Replace(Button? button, Action action)
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    private static void Bind(LocalizedText? text, string? key)
    {
        if (text is not null) text.SetReference(LocalizationUtility.DefaultDatabaseReference, key ?? string.Empty);
    }
}
