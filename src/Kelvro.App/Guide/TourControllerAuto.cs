using System.Collections;
using System.Text.Json;
using Kelvro.App.Core;
using Kelvro.App.Core.Analytics;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Services;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Guide;

/// <summary>
/// The bookkeeping of a guided tour: the route's talking points and the heard ones, the sites of the user's planned route,
/// a poll for the end of the tour once a route exists, and the end itself (the end-of-visit panel, the exit portal, the
/// period and site recorded, the closing words). Without a route it only takes the number of planned sites. Main thread only.
/// </summary>
public sealed class TourControllerAuto : Behaviour
{
    public const float PollSeconds = 5f;

    /// <summary>Talking points heard in this tour (set by the resume, counted up at each talk).</summary>
    public int currentTalkingPoints;

    /// <summary>Talking points of the route, empty ending points included.</summary>
    public int totalTalkingPoints;

    /// <summary>The tour has ended; the guide's tick stops once no narration plays.</summary>
    public bool isTourFinished;

    /// <summary>The tour was begun for the current route.</summary>
    public bool isInitialized;

    public int totalSites;
    public int currentSites;

    /// <summary>The end-of-visit panel, its banner image and its localized title; set in the scene.</summary>
    public GameObject? arQuitPopup;
    public GameObject? arQuitImage;
    public GameObject? arQuitArtifactName;

    /// <summary>The period record of the loaded period (the AR root's, which the content loader never fills).</summary>
    internal Func<KData.ExpandedTimePeriodData?> periodRecord = () => KARAuto.instance?.currentExpandedData;

    /// <summary>The legs of the user's planned route.</summary>
    internal Func<int> plannedSites = () => KApp.instance?.userRouteManager?.routeData.routes.Count ?? 0;

    /// <summary>The user store's activity write (the app's by default).</summary>
    internal Action<string, Action<bool>> addActivity = (id, done) => _ = KApp.instance?.userManager?.AddActivity(id, done);

    /// <summary>The selected portal's 16:9 banner.</summary>
    internal Func<string?> bannerImage = () => KApp.instance?.kDataManager?.selectedTimePortal?.bannerImage169;

    /// <summary>The analytics event of the exit (the app's analytics by default).</summary>
    internal Action<AnalyticsManager.Events> logEvent = AnalyticsManager.LogEvent;

    private static GuideManagerAuto? Manager => GuideManagerAuto.instance;

    /// <summary>Per guide tick: begins the tour once a route exists; without a route takes the number of planned sites once.</summary>
    public void UpdateTour()
    {
        if (GuideConstants.guideRoute is not null)
        {
            if (isInitialized) return;
            BeginTour();
            StartCoroutine(CheckTourStatus());
            isInitialized = true;
            return;
        }
        if (totalSites <= 0) totalSites = plannedSites();
    }

    public void BeginTour()
    {
        currentTalkingPoints = 0;
        if (Manager?.guideMovement is { } movement) movement.currentTalkingPoint = 1;
        isTourFinished = false;
    }

    /// <summary>Polls every 5 s (every frame in lead mode) until the visitor is in the site, every site and talking point is done and the guide is silent and not turning.</summary>
    public IEnumerator CheckTourStatus()
    {
        while (true)
        {
            if (GuideConstants.isGuideLead) yield return null;
            else yield return new WaitForSeconds(PollSeconds);
            if (!(KARAuto.instance?.isInSite ?? false) || currentSites < totalSites) continue;
            GuideConstants.anim?.SetBool("isTurning", false);
            bool turning = GuideConstants.anim?.IsInState(0, GuideMovementAuto.TurnState) ?? false;
            if (GuideConstants.isAudioPlaying || turning || currentTalkingPoints < totalTalkingPoints) continue;
            EndTour();
            yield break;
        }
    }

    /// <summary>Ends the tour once: the guide stops, the end-of-visit panel and the exit portal show, the period and site are recorded, the closing words play.</summary>
    public void EndTour()
    {
        if (isTourFinished) return;
        Manager?.guideAnimations?.TurnAnimation(0f);
        if (Manager?.guideMovement is { } movement) movement.currentGuideSpeed = 0f;
        GuideConstants.anim?.SetFloat("VelocityY", 0f);
        GuideConstants.anim?.SetBool("isTurning", false);
        ShowArQuitPopup();
        ExitFromEndedSite();
        Log.Info("End of guide tour");
        var record = periodRecord();
        if (record?.timePeriodId is { } periodId)
            addActivity(periodId, _ =>
            {
                if (record.siteId is { } siteId) addActivity(siteId, _ => { });
            });
        else Log.Warning("The ended tour has no period record: nothing is recorded.");
        isTourFinished = true;
        GuideAudioAuto.instance?.StartSpeech(GuideAudioAuto.ClosingSpeech);
    }

    /// <summary>Shows the end-of-visit panel with the site's name and the portal's banner.</summary>
    public void ShowArQuitPopup()
    {
        arQuitPopup?.SetActive(true);
        if (arQuitArtifactName?.GetComponent<LocalizedText>() is { } title && periodRecord()?.siteId is { } siteId)
        {
            title.Table = LocalizationUtility.DefaultDatabaseReference;
            title.Key = LocalizationUtility.GetName(siteId);
        }
        if (arQuitImage is not null && bannerImage() is { Length: > 0 } banner)
            StartCoroutine(TesselXRExtension.LoadCachedImage(banner, arQuitImage));
    }

    /// <summary>Turns the arrow to the next site, stops the guide and opens the exit portal of an ended tour.</summary>
    public void ExitFromEndedSite()
    {
        FindObjectOfType<RouteMapAuto>()?.SetRouteToNextArtifact();
        Manager?.guideMovement?.StopGuide();
        FindObjectOfType<SiteGPSRangeTrackerAuto>()?.InitializeExitTimePeriod(true);
        logEvent(AnalyticsManager.Events.app_timeportal_arscene_insideportal_button_quit);
    }

    /// <summary>Counts the route's talking points and one more site.</summary>
    public void GetAllTalkingPoints()
    {
        var nodes = periodRecord()?.timePeriodGuideData?.storyNodes ?? new();
        Log.Info(JsonSerializer.Serialize(nodes, new JsonSerializerOptions { WriteIndented = true }));
        totalTalkingPoints = nodes.Count(n => n.isTalkingPoint);
        currentSites++;
    }

    /// <summary>At each route build: the tour starts over, the guide comes beside the visitor, and a finished tour's tick runs again.</summary>
    public void ResetTourVariables()
    {
        isInitialized = false;
        currentTalkingPoints = 0;
        GetAllTalkingPoints();
        if (Manager?.guideFeatures is { } features) StartCoroutine(features.TeleportGuide());
        if (GuideConstants.isGuideLead)
        {
            totalSites = 0;
            currentSites = 0;
        }
        if (!isTourFinished) return;
        isTourFinished = false;
        Manager?.guideMovement?.RestartMovement();
        if (Manager?.guideController is { } controller) controller.StartCoroutine(controller.UpdateGuideComponents());
    }
}
