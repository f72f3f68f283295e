/*
 * Fills the long sheet with the portal selected in the short sheet's controller and drives its
 * opening and closing through the scroll view. ShowLongScroll copies the portal, starts the image
 * and video loads as coroutines, and ends in either the coming-soon or the discovery state of the
 * action area. Closing runs through LongScrollListener: a position near the top first flings the
 * content back, then deactivates the sheet. showingLongScrollFirstTime holds that back from the
 * opening until the user starts a drag or HideLongScroll runs. The UI references must be assigned
 * before use; a missing one is skipped.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Services;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Media;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;

namespace Kelvro.App.Portals;

/// <summary>
/// The long portal sheet on the short sheet's object: the square banner, the texts, the platforms, the energy costs of a
/// remote and an on-site visit, the size the short sheet found, the discover button and the map search for the site.
/// A portal with a square video plays it on the video surface over its poster (the poster stays where no decoder is at
/// hand). Main thread only.
/// </summary>
public sealed class TimePortalLongSwipeController : Behaviour
{
    /// <summary>The external map search; the query is "latitude,longitude" of the site.</summary>
    public const string MapSearchUrl = "https://www.openstreetmap.org/search?query=";

    public TimePortal? selectedTimePortal;
    public TimePortalSwipeController? _timePortalSwipeController;
    public GameObject? longScroll;
    public bool mediaPlaying;
    public VideoPlayer? mediaPlayer;

    /// <summary>The play mark over the video while it is paused.</summary>
    public GameObject? pausedMark;
    public GameObject? longScrollImage1x1, longScrollVideo1x1;
    public LocalizedText? longScrollName, longScrollShortDesc, longScrollDesc;
    /// <summary>
    /// Their parent rows, not these objects, are switched by ShowLongScroll.
    /// </summary>
    public GameObject? longScrollOnlineUsers, longScrollTotalVisitors;
    public Graphic? longScrollArIcon, longScrollArText, longScrollVrIcon, longScrollVrText, longScrollWebIcon, longScrollWebText;
    public GameObject? downloadProgress;
    public Text? downloadSizeText;
    public Text? longScrollRemoteVisitOrvel, longScrollCloseVisitOrvel;
    public Text? longScrollDownloadSize;
    public GameObject? longScrollButtonDiscover;
    public GameObject? longScrollDownloading;
    public GameObject? longScrollStatisticsHolder;
    public Button? longScrollWhereButton;
    /// <summary>
    /// True from ShowLongScroll until a drag begins or HideLongScroll runs; while true,
    /// LongScrollListener ignores the position.
    /// </summary>
    public bool showingLongScrollFirstTime;

    /// <summary>
    /// The running loads, kept so that the next ShowLongScroll can stop them.
    /// </summary>
    private Coroutine? _banner;
    private Coroutine? _video;

    private ScrollRect? LongScrollView => longScroll?.GetComponent<ScrollRect>();

    protected override void Start()
    {
        // Both controllers sit on the same object, so the partner is found there unless it was
        // assigned already.
        _timePortalSwipeController ??= GetComponent<TimePortalSwipeController>();
        LongScrollView?.OnValueChanged.AddListener(LongScrollListener);
    }

    public void ShowLongScroll()
    {
        var portal = _timePortalSwipeController?.selectedTimePortal;
        if (portal is null) return;
        selectedTimePortal = portal;
        longScroll?.SetActive(true);
        if (longScrollButtonDiscover?.GetComponent<DisableInteractableButton>() is { } discover) discover.TimePortal = portal;
        // Must be set before the opening fling: that starts near the top, where LongScrollListener
        // would otherwise deactivate the sheet again.
        showingLongScrollFirstTime = true;
        if (LongScrollView is { } view) view.Velocity = new Vector2(0, 4428);
        // Hides the discover button while the sheet is filled; the last branch of this method sets
        // the final state.
        UpdateLongScrollTimePortalButton(TimePortalAccessibility.Waiting);
        bool video = !string.IsNullOrEmpty(portal.bannerVideo11);
        longScrollImage1x1?.SetActive(!video);
        longScrollVideo1x1?.SetActive(video);
        // Stopped first, so that a slow load for the portal shown before cannot land on this one.
        if (_banner is not null) StopCoroutine(_banner);
        if (_video is not null) StopCoroutine(_video);
        _video = null;
        string? poster = portal.bannerImage11;
        // The poster goes to whichever banner is active, so a video portal shows it on the video
        // surface.
        var target = video ? longScrollVideo1x1 : longScrollImage1x1;
        if (target is not null && !string.IsNullOrEmpty(poster)) _banner = StartCoroutine(TesselXRExtension.LoadCachedImage(poster, target));
        // The player is shared by all portals; closing it drops the previous portal's video even
        // when this one has none.
        mediaPlayer?.CloseMedia();
        if (video && mediaPlayer is not null) _video = StartCoroutine(TesselXRExtension.LoadCachedVideo(portal.bannerVideo11!, mediaPlayer));
        mediaPlaying = video;
        pausedMark?.SetActive(false);
        TimePortalSwipeController.Bind(longScrollName, portal.timePortalNameKey);
        TimePortalSwipeController.Bind(longScrollShortDesc, portal.timePortalShortDescKey);
        TimePortalSwipeController.Bind(longScrollDesc, portal.timePortalDescKey);
        longScrollOnlineUsers?.Transform.Parent?.GameObject.SetActive(false);
        longScrollTotalVisitors?.Transform.Parent?.GameObject.SetActive(false);
        TimePortalSwipeController.ColourPlatforms(portal, longScrollArIcon, longScrollArText, longScrollVrIcon, longScrollVrText, longScrollWebIcon, longScrollWebText);
        WireWhere(portal);
        // An empty size hides the whole row, icon included, instead of leaving a blank text.
        string size = _timePortalSwipeController?.downloadByteStr ?? string.Empty;
        longScrollDownloadSize?.Transform.Parent?.GameObject.SetActive(size.Length > 0);
        if (longScrollDownloadSize is not null && size.Length > 0) longScrollDownloadSize.Value = size;
        StartCoroutine(UpdateContentFitters());
        // A coming-soon portal gets no cost texts; the old values stay in place, but their holder
        // is hidden.
        if (portal.state == TimePortalSwipeController.ComingSoonState) UpdateLongScrollTimePortalButton(TimePortalAccessibility.ComingSoon);
        else ContinueVisitableTimePeriod(portal);
    }

    public void ContinueVisitableTimePeriod(TimePortal portal)
    {
        UpdateLongScrollTimePortalButton(TimePortalAccessibility.Discovery);
        if (longScrollRemoteVisitOrvel is not null) longScrollRemoteVisitOrvel.Value = portal.energyConsumeRemote.ToString(CultureInfo.CurrentCulture);
        if (longScrollCloseVisitOrvel is not null) longScrollCloseVisitOrvel.Value = portal.energyConsumeOnSite.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// Waiting shows the statistics without the discover button, Discovery shows both, ComingSoon
    /// shows neither. The downloading row is hidden in each case.
    /// </summary>
    public void UpdateLongScrollTimePortalButton(TimePortalAccessibility state)
    {
        longScrollDownloading?.SetActive(false);
        longScrollStatisticsHolder?.SetActive(state != TimePortalAccessibility.ComingSoon);
        longScrollButtonDiscover?.SetActive(state == TimePortalAccessibility.Discovery);
    }

    /// <summary>The map search for the site's first GPS point; hidden for a portal without GPS points.</summary>
    private void WireWhere(TimePortal portal)
    {
        if (longScrollWhereButton is null) return;
        // The button outlives the portal, so without this each showing would add another listener
        // and a tap would open earlier sites too.
        longScrollWhereButton.OnClick.RemoveAllListeners();
        var first = portal.gpsPoints is { Count: > 0 } points ? points[0] : null;
        longScrollWhereButton.GameObject.SetActive(first is not null);
        if (first is null) return;
        // Invariant culture keeps the decimal point: 48.5 and 16.25 give "48.5,16.25", where a
        // decimal-comma culture would give "48,5,16,25".
        string query = first.gpsPoint.Latitude.ToString(CultureInfo.InvariantCulture) + "," + first.gpsPoint.Longitude.ToString(CultureInfo.InvariantCulture);
        longScrollWhereButton.OnClick.AddListener(() => OutsideLink.Open(MapSearchUrl + Uri.EscapeDataString(query)));
    }

    /// <summary>
    /// Sets the content's first child to height 2435 and, a quarter of a second later, to 2436. The
    /// two values differ so that the second assignment is a real size change even when the rect
    /// already stood at 2436 from an earlier showing.
    /// </summary>
    private IEnumerator UpdateContentFitters()
    {
        var first = LongScrollView?.Content?.Transform.FirstChild?.GameObject.GetComponent<RectTransform>();
        if (first is null) yield break;
        first.SizeDelta = new Vector2(first.SizeDelta.X, 2435);
        yield return new WaitForSeconds(0.25f);
        first.SizeDelta = new Vector2(first.SizeDelta.X, 2436);
    }

    /// <summary>
    /// Only starts the closing fling, at twice the content height per second (height 3000 gives
    /// -6000). Clearing the flag lets LongScrollListener deactivate the sheet once the position
    /// passes 0.9.
    /// </summary>
    public void HideLongScroll()
    {
        float height = LongScrollView?.Content?.Size.Y ?? 0f;
        if (LongScrollView is { } view) view.Velocity = new Vector2(0, -2 * height);
        showingLongScrollFirstTime = false;
    }

    public void ResetLongScroll()
    {
        if (LongScrollView is { } view) view.NormalizedPosition = new Vector2(0, 1);
        longScroll?.SetActive(false);
    }

    /// <summary>
    /// Position 1 is the top, where the sheet counts as closed: 0.95 resets and deactivates it, 0.8
    /// flings it towards the top, 0.5 leaves it open.
    /// </summary>
    public void LongScrollListener(Vector2 position)
    {
        if (showingLongScrollFirstTime) return;
        if (position.Y > 0.9f) ResetLongScroll();
        else if (position.Y > 0.7f) HideLongScroll();
    }

    public void LongScrollBeginDrag(PointerEventData eventData)
    {
        // The user has taken over from the opening fling, so from here on the position may close
        // the sheet. Drags of other objects don't count.
        if (eventData.PointerDrag == longScroll) showingLongScrollFirstTime = false;
    }

    /// <summary>Pauses the video while it plays, otherwise plays it.</summary>
    public void ToggleMediaPlayer()
    {
        if (mediaPlayer is null || mediaPlayer.Source is null) return;
        if (mediaPlayer.IsPlaying) mediaPlayer.Pause();
        else mediaPlayer.Play();
        // Read back from the player rather than toggled, so the mark follows what the player
        // really does if a play request does not take effect.
        mediaPlaying = mediaPlayer.IsPlaying;
        pausedMark?.SetActive(!mediaPlaying);
    }
}
