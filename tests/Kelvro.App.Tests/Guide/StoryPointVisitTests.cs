using System.Numerics;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Startup;
using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.Settings;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Guide;

/// <summary>Story points, the guide's voice and the tour end in a lived visit, checked in the embedded store.</summary>
public class StoryPointVisitTests
{
    private const string Portal = "vanora-urartu";

    private static Vector3 SessionPoint(Vector3 world) =>
        KARAuto.instance!.player!.Transform.Parent!.InverseTransformPoint(world);

    /// <summary>From 30 m: walk in, create the portal, walk into it and wait for the story points.</summary>
    internal static StoryPointsController EnterPeriod(ArVisit visit, Action? inScene = null)
    {
        visit.EnterScene(Portal);
        inScene?.Invoke();
        var accessible = visit.Find<AccessibleTimePeriodsAuto>();
        visit.Walk(visit.Walker.WalkTo(ArVisit.Offset(ArVisit.Vanora, 4, 180)));
        visit.Host.RunUntil(() => accessible.timePeriodIds.Contains(Portal), ArVisit.Patience);
        visit.Host.RunUntil(() => visit.App.userManager!.consumableBase > 0, ArVisit.Patience);
        SelectTimePeriodManager.instance!.CreateTimePeriodPortalAsync();
        var entry = visit.Find<TimePeriodPortalAuto>();
        visit.Walk(visit.Walker.WalkTo(SessionPoint(entry.portalGO!.Transform.Position)));
        visit.Host.RunUntil(() => KARAuto.instance!.isInSite, ArVisit.Patience);
        var story = StoryPointsController.instance!;
        Assert.Equal(3, story.parentContainer!.Transform.ChildCount);
        return story;
    }

    /// <summary>The user document's mirrored activities once they hold <paramref name="id"/> (the backend mirrors in its own time).</summary>
    /// <remarks>The mirror takes real time, which a busy machine stretches: the document is read again and again for the visit's whole patience.</remarks>
    internal static List<Dictionary<string, object?>> MirroredWith(ArVisit visit, string id)
    {
        List<Dictionary<string, object?>> mirrored = [];
        Task<DocumentSnapshot>? read = null;
        bool Holds()
        {
            if (read is { IsCompleted: true })
            {
                mirrored = Activities(read.Result);
                if (mirrored.Any(a => (string?)a["activityId"] == id)) return true;
                read = null;
            }
            read ??= visit.Services.Database.Document("Users/" + visit.Account.Uid).GetSnapshotAsync();
            return false;
        }
        // Never there: the caller's assertion shows the last list read.
        try { visit.RunUntil(Holds); }
        catch (TimeoutException) { }
        return mirrored;
    }

    private static List<Dictionary<string, object?>> Activities(DocumentSnapshot user) =>
        user.ToDictionary().TryGetValue("activities", out var list) && list is IEnumerable<object?> items
            ? items.Cast<Dictionary<string, object?>>().ToList()
            : [];

    [Fact]
    public void Walking_into_a_story_point_plays_its_narration_to_the_end_and_records_it_once()
    {
        using var visit = ArVisit.Start(ArVisit.Offset(ArVisit.Vanora, 30, 180));
        string? greeting = null;
        var story = EnterPeriod(visit, () =>
        {
            // The guide, loaded with the scene, greets the visitor with its opening words.
            visit.RunUntil(() => GuideConstants.audioSource is { IsPlaying: true, Clip: not null });
            greeting = GuideConstants.audioSource!.Clip!.Name;
            // Outside the site the crowd murmur is silent.
            Assert.True(PeriodMixer.Of(visit.World).GetFloat(AudioZuroza.MumbleParameter, out float silent) && silent == -80f);
        });
        Assert.StartsWith("guide_opening_01", greeting, StringComparison.Ordinal);
        // Inside the site the crowd murmur is up.
        Assert.True(PeriodMixer.Of(visit.World).GetFloat(AudioZuroza.MumbleParameter, out float murmur) && murmur == 0f);
        // The welcome point stands just past the entry portal: the visitor walks into it, then on to the storerooms' point.
        var welcome = story.parentContainer!.Transform.GetChild(0);
        visit.Walk(visit.Walker.WalkTo(SessionPoint(welcome.Position)));
        var node = story.parentContainer!.Transform.GetChild(1);
        string id = node.Name;
        Assert.Equal("vanora-urartu-sp-02", id);
        string culture = PlayerSettings.GetString(UserInit.SelectedLanguageKey, "");
        string key = node.GameObject.GetComponent<StoryPointCollision>()!.addresssableKey!;
        Assert.Equal("narr_vanora_urartu_sp02_" + culture.Replace("-", ""), key);
        Assert.Contains(MirroredWith(visit, welcome.Name), a => (string?)a["activityId"] == welcome.Name);
        visit.Host.RunFor(1);
        int activitiesBefore = visit.Count("Activities");

        visit.WalkInVanora(node.Position);
        var source = story.audioSource!;
        visit.RunUntil(() => source.IsPlaying && source.Clip!.Name == key + ".ogg");
        var player = GuideMediaPlayer.instance!;
        Assert.True(player.timeSlider!.GameObject.ActiveInHierarchy, "the player shows the narration's time");
        int ended = visit.Host.Capture.Entries.Count(e => e.Message.StartsWith("audio time", StringComparison.Ordinal));
        visit.RunUntil(() => visit.Host.Capture.Entries.Count(e => e.Message.StartsWith("audio time", StringComparison.Ordinal)) > ended, ArVisit.Patience);
        Assert.Equal(0f, source.Time);
        Assert.False(source.IsPlaying);
        Assert.True(player.resumeButton!.ActiveSelf && !player.pauseButton!.ActiveSelf);
        Assert.Equal(player.fullTimeText!.Value, GuideMediaPlayer.FormatTime(source.Clip!.Length));

        // Still standing inside: one entry, one activity, mirrored into the user document once.
        Assert.Single(MirroredWith(visit, id), a => (string?)a["activityId"] == id);
        Assert.Equal(activitiesBefore + 1, visit.Count("Activities"));
    }

    [Fact]
    public void A_tour_that_a_route_starts_ends_once_records_the_period_and_shows_the_exit_portal()
    {
        using var visit = ArVisit.Start(ArVisit.Offset(ArVisit.Vanora, 30, 180));
        EnterPeriod(visit);
        var tour = GuideManagerAuto.instance!.tourController!;
        var record = new KData.ExpandedTimePeriodData
        {
            timePeriodId = Portal, siteId = "vanora",
            timePeriodGuideData = new KData.GuideData { storyNodes = [new() { x = 0, z = 10 }] },
        };
        tour.periodRecord = () => record;
        int activitiesBefore = visit.Count("Activities");

        // A route without talking points built for a one-site plan: the tour begins and ends at its first poll, 5 s on.
        GuideConstants.guideRoute = new GameObject(GuideControllerAuto.RouteContainerName).Transform;
        tour.ResetTourVariables();
        tour.totalSites = tour.currentSites;
        visit.RunUntil(() => tour.isInitialized);
        visit.Host.RunFor(4.9);
        Assert.False(tour.isTourFinished);
        visit.RunUntil(() => tour.isTourFinished, 0.5);
        var exit = visit.Find<ExitPortalAuto>();
        Assert.True(exit.portalGO!.ActiveInHierarchy, "the exit portal of an ended tour stands");
        Assert.True(tour.arQuitPopup!.ActiveSelf, "the end-of-visit panel shows");
        visit.RunUntil(() => GuideConstants.audioSource?.Clip?.Name.StartsWith("guide_closing_01", StringComparison.Ordinal) == true);

        // The period's activity, there since the entry, is written once more into its own document; the site is no content activity.
        visit.Host.RunFor(12);
        Assert.Equal(activitiesBefore, visit.Count("Activities"));
        Assert.True(visit.Host.Capture.Contains("vanora did not found"));
        Assert.Single(MirroredWith(visit, Portal), a => (string?)a["activityId"] == Portal);
        Assert.Equal(1, visit.Host.Capture.Entries.Count(e => e.Message == "End of guide tour"));
    }
}
