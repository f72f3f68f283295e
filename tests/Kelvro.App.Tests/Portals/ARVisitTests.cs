/*
 * Plays whole visits to one portal on the demo content: on site, remote, and with content that
 * can't be loaded. A test starts a visit at a distance from the site, enters the scene, then walks
 * or calls the managers and runs the host until the state it expects is reached. EventOrder
 * records the period events beside this, so that their order can be checked as well as the end
 * state. Energy, coins and activities are compared with the backend's records or with values read
 * just before the step.
 */
using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Backend;

namespace Kelvro.App.Tests.Portals;

/// <summary>Visits lived end to end: the demo content on the embedded backend, the visitor moved by the scripted walker.</summary>
public class ARVisitTests
{
    private const string Portal = "vanora-urartu";

    /// <summary>
    /// The walker takes positions in the space of the camera's parent. That parent can be moved
    /// when a period is placed, so convert just before each walk and don't keep the result.
    /// </summary>
    private static Vector3 SessionPoint(Vector3 world) =>
        KARAuto.instance!.player!.Transform.Parent!.InverseTransformPoint(world);

    /// <summary>The period events in the order raised, while it lives.</summary>
    private sealed class EventOrder : List<string>, IDisposable
    {
        /// <summary>
        /// The delegates are kept in fields because unsubscribing needs the same ones that were
        /// subscribed; a new lambda in Dispose would remove nothing.
        /// </summary>
        private readonly TimePeriodLoadedHandler _loaded;
        private readonly SiteEnteredHandler _entered;
        private readonly TimePeriodReleasedHandler _released;
        private readonly SiteExitedHandler _exited;

        public EventOrder()
        {
            _loaded = () => Add("TimePeriodLoaded");
            _entered = () =>
            {
                Add("SiteEntered");
                // Only the first position is kept. It is read inside the handler, before a later
                // frame can move the camera.
                PlacedAt ??= KARAuto.instance?.player?.Transform.Position;
            };
            _released = () => Add("TimePeriodReleased");
            _exited = () => Add("SiteExited");
            KEvents.TimePeriodLoaded += _loaded;
            KEvents.SiteEntered += _entered;
            KEvents.TimePeriodReleased += _released;
            KEvents.SiteExited += _exited;
        }

        /// <summary>Where the camera stood when the site was entered.</summary>
        public Vector3? PlacedAt { get; private set; }

        /// <summary>
        /// The events are static, so a handler left on them would outlive the test and go on adding
        /// to this list in later visits.
        /// </summary>
        public void Dispose()
        {
            KEvents.TimePeriodLoaded -= _loaded;
            KEvents.SiteEntered -= _entered;
            KEvents.TimePeriodReleased -= _released;
            KEvents.SiteExited -= _exited;
        }
    }

    [Fact]
    public void An_on_site_visit_finds_the_portal_enters_the_period_collects_a_coin_and_leaves_by_the_exit_portal_twice()
    {
        using var visit = ArVisit.Start(ArVisit.Offset(ArVisit.Vanora, 30, 180));
        var app = visit.App;
        var users = app.userManager!;
        var portal = app.kDataManager!.timePortals.Single(p => p.documentId == Portal);
        // A copy of the points as they were before the first round, compared at the end of each
        // round to show that a visit leaves the portal's positions unchanged.
        var backup = portal.gpsPoints!.Select(p => p.gpsPoint).ToList();
        // Counts the energy records of earlier rounds, so each round can demand exactly one more.
        int spentBefore = 0;
        // The second round runs in the same app session, which brings out state that the first
        // visit failed to clear.
        for (int round = 0; round < 2; round++)
        {
            visit.EnterScene(Portal);
            var route = visit.Find<RouteMapAuto>();
            var accessible = visit.Find<AccessibleTimePeriodsAuto>();
            var manager = SelectTimePeriodManager.instance!;
            Assert.False(route.isRemoteDiscovery, "30 m from point 0 is on site");
            Assert.True(KARAuto.instance!.player!.GetComponent<PlayerControlGyrscope>() is { Enabled: false }, "on site the gyroscope control stays off");
            Assert.Null(KARConstants.sceneOffsetTransform);
            Assert.Equal(KARAuto.NoPeriod, KARAuto.instance!.currentTimePeriodId);
            if (round == 0) Assert.Empty(accessible.timePeriodIds);

            // Walk in: within 10.5 m the portal becomes accessible and the found-portal sheet opens with the on-site cost.
            visit.Walk(visit.Walker.WalkTo(ArVisit.Offset(ArVisit.Vanora, 4, 180)));
            visit.Host.RunUntil(() => accessible.timePeriodIds.Contains(Portal), ArVisit.Patience);
            visit.Host.RunFor(0.5);
            Assert.True(manager.foundPortalSwipe!.ActiveSelf && manager.foundPortalSwipe.GetComponent<Kelvro.App.UI.BaseSwipeUpController>()!.isOpen,
                "the found-portal sheet is open");
            // The on-site cost is 2; the remote visit below expects 3.
            Assert.Equal(2, manager.foundPortalSpentEnergy!.Variables["counter"]);
            Assert.Equal(SelectTimePeriodManager.OnSiteDescriptionKey, manager.foundPortalDescription!.Key);
            visit.Host.RunUntil(() => users.consumableBase > 0, ArVisit.Patience);
            // Read only after the energy base has arrived, or the later subtraction would start
            // from a figure not yet loaded.
            int energyBefore = users.currentEnergy;

            manager.CreateTimePeriodPortalAsync();
            var entry = visit.Find<TimePeriodPortalAuto>();
            Assert.True(entry.IsActive() && KARAuto.instance.isTimePeriodPortalOpen, "the entry portal stands");
            Assert.False(manager.foundPortalSwipe.ActiveSelf);

            // Walk into the portal: the content loads, the energy is spent once and the period is announced.
            using var order = new EventOrder();
            visit.Walk(visit.Walker.WalkTo(SessionPoint(entry.portalGO!.Transform.Position)));
            visit.Host.RunUntil(() => KARAuto.instance.isInSite, ArVisit.Patience);
            Assert.Equal(["TimePeriodLoaded", "SiteEntered"], order);
            Assert.False(entry.IsActive());
            Assert.Equal(Portal, KARAuto.instance.currentTimePeriodId);
            Assert.Equal(spentBefore + 1, visit.Count("EnergyHistory"));
            spentBefore++;
            Assert.Equal(energyBefore - 2, users.currentEnergy);
            // Uses the position caught at the moment of entry, as the camera may have moved on
            // since. The tolerance is 1 cm.
            Assert.True(Vector3.Distance(order.PlacedAt!.Value, new Vector3(0, 1.5f, 0)) < 0.01f, "the camera stood at point 0 of the content: " + order.PlacedAt);

            // Coins by mode (3 hybrid and 1 on site, less those collected), tokens by the hour's forecast.
            var coins = OrvelPointController.instance!;
            var tokens = ZEBPointController.instance!;
            // The log capture runs through both rounds, so the wait asks for one such line in
            // round 0 and two in round 1.
            visit.Host.RunUntil(() => visit.Host.Capture.Entries.Count(e => e.Message.StartsWith("ZEB Count", StringComparison.Ordinal)) > round, ArVisit.Patience);
            // The coin collected in round 0 must not come back: 4 coins are expected first, then
            // 3.
            visit.Host.RunUntil(() => coins.PointsTransform.Count == 4 - round, ArVisit.Patience);
            // The coin whose name ends in 04 belongs to remote visits, where the next test looks
            // for it.
            Assert.DoesNotContain(coins.PointsTransform, t => t.GameObject.Name.EndsWith("04", StringComparison.Ordinal));
            var forecast = ItemClaimForecast.At(visit.Host.Clock.UtcNow);
            // The expected tokens come from the controller's own Cut, fed with the active points
            // and the forecast for the host's clock. This checks that the scene shows that
            // selection in that order, not that Cut itself is right.
            var expected = ZEBPointController.Cut(portal.zebPoints!.Where(p => p.status),
                new ZEBPointController.GetClaimClass { count = forecast.Count, type = forecast.Type });
            Assert.Equal(expected.Select(p => p.documentId), tokens.PointsTransform.Select(t => t.GameObject.Name));

            // Walk into the first coin: it is recorded, the backend recounts and the counter moves.
            int coinsBefore = users.userInformation!.orvelCoins;
            var coin = coins.PointsTransform[0];
            // Taken before the walk, because the coin is switched off once collected and its id is
            // needed to find the activity.
            var coinId = coin.GameObject.GetComponent<OrvelCollect>()!.orvelId;
            // The walls and the people stop the visitor: in through the gate, across the courtyard and up to the coin.
            visit.WalkInVanora(coin.Position);
            // The walk may pass a story point, whose own recount can move the counter first: wait for the coin's.
            visit.Host.RunUntil(() => users.userInformation!.orvelCoins > coinsBefore
                && users.userInformation.activities.Any(a => a.activityId == coinId), ArVisit.Patience);
            Assert.False(coin.GameObject.ActiveSelf);
            // Checked in the store's mirror: a story point's refresh on the way may answer after the coin's.
            Assert.Contains(Kelvro.App.Tests.Guide.StoryPointVisitTests.MirroredWith(visit, coinId!), a => (string?)a["activityId"] == coinId);
            // Gives the counter on screen time to reach the new total before its text is compared.
            visit.Host.RunFor(1.5);
            Assert.Equal(users.userInformation.orvelCoins.ToString(System.Globalization.CultureInfo.InvariantCulture), coins.orvelCoinsText!.Value);

            // The end of the tour opens the exit portal at the exit point; walking through it goes home.
            var tracker = visit.Find<SiteGPSRangeTrackerAuto>();
            // Called directly instead of playing the tour to its end; from here on the exit is
            // walked like any other path.
            tracker.InitializeExitTimePeriod(true);
            var exit = visit.Find<ExitPortalAuto>();
            Assert.True(exit.portalGO!.ActiveInHierarchy);
            Assert.Equal(new Vector3(0, 1.5f, -6), exit.portalGO.Transform.Position);
            visit.WalkInVanora(exit.portalGO.Transform.Position);
            // Waits for the loading screen to go as well as for the scene to change, so the checks
            // below don't run halfway through the switch.
            visit.Host.RunUntil(() => visit.Host.World.Scenes.ActiveScene.Name == SceneUtility.MainUIScene && !app.loadingScreen!.isShown, ArVisit.Patience);
            // The same list as at entry, now with the exit: the period is released before the site
            // is announced as left.
            Assert.Equal(["TimePeriodLoaded", "SiteEntered", "TimePeriodReleased", "SiteExited"], order);
            Assert.Null(KARAuto.instance);
            Assert.Null(KARConstants.sceneOffsetTransform);
            Assert.Equal(backup, portal.gpsPoints!.Select(p => p.gpsPoint));
        }
        // Outside the loop, so it covers the loading and releasing of both rounds.
        Assert.DoesNotContain(visit.Host.Capture.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("LoadArtifactAuto", StringComparison.Ordinal));
    }

    [Fact]
    public void A_remote_visit_from_2_km_moves_point_0_ahead_and_enters_within_2_m()
    {
        using var visit = ArVisit.Start(ArVisit.Offset(ArVisit.Vanora, 2000, 180));
        visit.EnterScene(Portal);
        var route = visit.Find<RouteMapAuto>();
        var manager = SelectTimePeriodManager.instance!;
        Assert.True(route.isRemoteDiscovery && manager.isRemoteDiscovery);
        // The simulated phone has a gyroscope: the remote visit's player carries the gyroscope control, switched on.
        Assert.True(KARAuto.instance!.player!.GetComponent<PlayerControlGyrscope>() is { Enabled: true }, "the gyroscope control runs in a remote visit");
        var accessible = visit.Find<AccessibleTimePeriodsAuto>();
        // No walk is needed first: the scene moves point 0 close to the visitor, which makes the
        // portal accessible from 2 km away.
        visit.Host.RunUntil(() => accessible.timePeriodIds.Contains(Portal), ArVisit.Patience);
        var p0 = visit.App.kDataManager!.selectedTimePortal!.gpsPoints![0].gpsPoint;
        var fix = visit.App.locationService!.lastData;
        // Measured from the latest location fix to the moved point 0, so between 4.5 m and 5.5 m
        // passes.
        Assert.Equal(5.0, GPSUtility.GetDistance(p0.Latitude, p0.Longitude, fix.latitude, fix.longitude), 0.5);
        Assert.Equal(3, manager.foundPortalSpentEnergy!.Variables["counter"]);
        visit.Host.RunUntil(() => visit.App.userManager!.consumableBase > 0, ArVisit.Patience);

        manager.CreateTimePeriodPortalAsync();
        var entry = visit.Find<TimePeriodPortalAuto>();
        // Set against the 5 m start distance checked below, this leaves about 3 m to walk before
        // the visit enters.
        Assert.Equal(2f, entry._enterRange);
        var camera = KARAuto.instance!.player!.Transform;
        Assert.Equal(5f, Vector3.Distance(camera.Position, entry.portalGO!.Transform.Position), 0.5f);

        // 3 m from the portal stays outside; walking to it enters.
        visit.Host.RunFor(2);
        // Nobody walks in these two seconds, so the camera stays about 5 m off, beyond the 2 m
        // enter range, and the portal must still be waiting.
        Assert.True(entry.IsActive());
        visit.Walk(visit.Walker.WalkTo(SessionPoint(entry.portalGO.Transform.Position)));
        visit.Host.RunUntil(() => KARAuto.instance.isInSite, ArVisit.Patience);
        // Nothing else has been spent, so the energy left is the full base less the remote cost of
        // 3.
        Assert.Equal(visit.App.userManager!.consumableBase - 3, visit.App.userManager.currentEnergy);
        // Coins: 3 hybrid and the remote one.
        visit.Host.RunUntil(() => OrvelPointController.instance!.PointsTransform.Count == 4, ArVisit.Patience);
        // The count alone could be met by the wrong four coins; the name shows that the remote one
        // is among them.
        Assert.Contains(OrvelPointController.instance!.PointsTransform, t => t.GameObject.Name.EndsWith("04", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_content_load_spends_nothing_resets_the_period_and_a_later_release_is_safe()
    {
        using var visit = ArVisit.Start(ArVisit.Offset(ArVisit.Vanora, 3, 180));
        var portal = visit.App.kDataManager!.timePortals.Single(p => p.documentId == Portal);
        // Changed before the scene is entered, so that the load meets a key with no package behind
        // it.
        portal.contentAddressableId = "no-such-package";
        visit.EnterScene(Portal);
        using var order = new EventOrder();
        // Calls the loader directly, without portal or walk. The period id is set at once, before
        // the load has succeeded, which is why a failure has to set it back.
        LoadArtifactAuto.Load!(Portal);
        Assert.Equal(Portal, KARAuto.instance!.currentTimePeriodId);
        visit.Host.RunUntil(() => visit.Host.Capture.Contains("LoadArtifactAuto(): failed to load site with addressablesKey: no-such-package"), ArVisit.Patience);
        // The log line can come before the clean-up is finished, so a moment is left for the
        // period and the loading screen to be reset.
        visit.Host.RunFor(0.5);
        Assert.Equal(KARAuto.NoPeriod, KARAuto.instance.currentTimePeriodId);
        Assert.False(visit.App.loadingScreen!.isShown);
        // Neither the cost nor an activity may be recorded for a period the visitor never saw.
        Assert.Equal(0, visit.Count("EnergyHistory"));
        Assert.Equal(0, visit.Count("Activities"));
        // Releasing with nothing loaded must not throw, and the empty list shows that neither the
        // failed load nor this release raised a period event.
        LoadArtifactAuto.Release!(true);
        Assert.Empty(order);
    }
}
