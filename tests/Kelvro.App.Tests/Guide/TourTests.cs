/*
 * Runs the guide's tour controller on a headless host and checks when it starts, waits and ends.
 * Tour wires the controller's delegates to a fixed record and to one list that takes both activity
 * ids and log events, so a single comparison shows what was reported and in what order. Virtual
 * time moves only when a test calls Step or RunFor. GuideConstants is static, so a test that
 * depends on its audio or animator sets it itself.
 */
using System.Numerics;
using Kelvro.App.Core.Records;
using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;

namespace Kelvro.App.Tests.Guide;

public class TourTests
{
    private static (GuideRig Rig, List<string> Recorded) Tour(HeadlessHost host)
    {
        var rig = GuideRig.Build(host, new Vector3(0, 1.6f, 0), new Vector3(1, 0, 0));
        var recorded = new List<string>();
        // The callback is answered inside the call, so no wait separates one recorded id from what
        // follows it.
        rig.Tour.addActivity = (id, done) =>
        {
            recorded.Add(id);
            done(true);
        };
        // Two of the three nodes are talking points, and one of those is also an empty ending; the
        // expected total of 2 shows that it still counts.
        var record = new KData.ExpandedTimePeriodData
        {
            timePeriodId = "vanora-urartu", siteId = "vanora",
            timePeriodGuideData = new KData.GuideData
            {
                storyNodes = [new() { isTalkingPoint = true, id = 1 }, new(), new() { isTalkingPoint = true, id = 2, isEmptyEndingPoint = true }],
            },
        };
        rig.Tour.periodRecord = () => record;
        rig.Tour.plannedSites = () => 3;
        rig.Tour.logEvent = e => recorded.Add(e.ToString());
        new GameObject("KARAuto").AddComponent<KARAuto>().currentExpandedData = record;
        rig.Tour.isInitialized = false;
        return (rig, recorded);
    }

    [Fact]
    public void Without_a_route_the_tour_only_takes_the_planned_sites()
    {
        using var host = new HeadlessHost();
        var (rig, recorded) = Tour(host);
        // Thirty seconds is several times the five-second poll, so a tour that has not started by
        // then is not merely late.
        host.RunFor(30);
        Assert.Equal(3, rig.Tour.totalSites);
        Assert.False(rig.Tour.isInitialized || rig.Tour.isTourFinished);
        Assert.Empty(recorded);
    }

    [Fact]
    public void A_route_s_tour_ends_once_every_talking_point_is_heard_and_the_guide_is_silent()
    {
        using var host = new HeadlessHost();
        var (rig, recorded) = Tour(host);
        host.RunFor(0.5);
        rig.Tour.ResetTourVariables();
        Assert.Equal(2, rig.Tour.totalTalkingPoints);
        Assert.Equal(1, rig.Tour.currentSites);
        // currentSites is 1, so lowering the planned total from 3 to 1 makes this the last site.
        rig.Tour.totalSites = 1;
        var route = rig.Route(("Node0", new Vector3(0, 0, 40), []));
        KEvents.RaiseSiteEntered();
        host.RunFor(0.1);
        Assert.True(rig.Tour.isInitialized);

        rig.Tour.currentTalkingPoints = 1;
        // One of two points is heard, and 11 seconds holds at least one poll that has to refuse to
        // end the tour.
        host.RunFor(11);
        Assert.False(rig.Tour.isTourFinished, "one talking point is still to hear");
        rig.Tour.currentTalkingPoints = 2;
        GuideConstants.isAudioPlaying = true;
        host.RunFor(6);
        Assert.False(rig.Tour.isTourFinished, "the narration still plays");
        GuideConstants.isAudioPlaying = false;
        // Slightly longer than the poll interval, so one poll falls inside it wherever the last
        // one was.
        host.RunFor(5.1);
        Assert.True(rig.Tour.isTourFinished);
        Assert.Equal(["app_timeportal_arscene_insideportal_button_quit", "vanora-urartu", "vanora"], recorded);
        Assert.True(host.Capture.Contains("End of guide tour"));

        // Ending a finished tour again must report nothing more: the list stays at three entries.
        rig.Tour.EndTour();
        Assert.Equal(3, recorded.Count);
        Assert.NotNull(route);
    }

    [Fact]
    public void A_tour_done_while_the_guide_turns_ends_at_a_later_poll()
    {
        using var host = new HeadlessHost();
        var guide = new GameObject("Guide");
        var animator = guide.AddComponent<Kelvro.Engine.Animation.Animator>();
        animator.Controller = GuideAnimatorControllers.Custom();
        GuideConstants.anim = animator;
        GuideConstants.isAudioPlaying = false;
        GuideConstants.isGuideLead = false;
        new GameObject("KARAuto").AddComponent<KARAuto>();
        var tour = new GameObject("Tour").AddComponent<TourControllerAuto>();
        var recorded = new List<string>();
        tour.logEvent = e => recorded.Add(e.ToString());
        // With no record and addActivity left unwired, the single entry expected at the end is the
        // log event.
        tour.periodRecord = () => null;
        host.Step();
        KEvents.RaiseSiteEntered();
        animator.SetBool("isTurning", true);
        host.Step(2);
        Assert.True(animator.IsInState(0, GuideMovementAuto.TurnState));

        tour.StartCoroutine(tour.CheckTourStatus());
        host.RunFor(5.05);
        Assert.False(tour.isTourFinished, "the guide was still in its turn at the first poll");
        // The test never clears this flag itself, so finding it false shows that the run did, and
        // the next poll can find the turn over.
        Assert.False(animator.GetBool("isTurning"));
        host.RunFor(5);
        Assert.True(tour.isTourFinished);
        Assert.Single(recorded);
        // The field is static and would carry this animator into later tests.
        GuideConstants.anim = null;
    }
}
