using Kelvro.App.Events;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Platform.Device;

namespace Kelvro.App.Tests.Events;

public sealed class EventSceneTests
{
    private const string EventPath = "Events/winter-lights-2026";
    private static readonly GeoCoordinate Gate = new(38.8438078, 42.8462);

    [Fact]
    public void A_participant_passes_the_gate_is_led_to_the_nearest_sub_location_walks_through_its_portal_and_takes_a_token()
    {
        using var visit = ArVisit.Start(ArVisit.Offset(Gate, 30, 180));
        var host = visit.Host;
        host.RunUntil(() => KEventController.instance?.currentKEvent is not null, ArVisit.Patience);
        var holder = KEventController.instance!;
        Assert.Equal("winter-lights-2026", holder.currentKEvent!.documentId);
        var db = visit.Services.Database;
        holder.selectedKLocation = host.RunUntilComplete(db.Document(EventPath + "/Locations/van-shore").GetSnapshotAsync(), ArVisit.Patience).ConvertTo<KLocation>();

        bool? permitted = null;
        TesselPermissionController.Instance!.CheckIfLocationPermissionGranted(ok => permitted = ok);
        host.RunUntil(() => permitted is not null && TesselLocationService.Instance?.locationLastData is { latitude: > 1 }, ArVisit.Patience);
        var device = TesselPermissionController.Instance.GetDeviceId();
        var participation = new KEventParticipation(db);
        var fix = LocationPollingAuto.instance?.GetGPS() ?? new GPSUtility.Coordinate(Gate.Latitude, Gate.Longitude);
        Assert.Equal(KEventJoinResult.Joined, host.RunUntilComplete(participation.JoinEvent("winter-lights-2026", visit.Account.Uid, device,
            new Platform.Database.GeoPoint(fix.Latitude, fix.Longitude), Engine.Timing.Time.LocalNow), ArVisit.Patience));
        Assert.True(host.RunUntilComplete(participation.CheckParticipant(holder, "winter-lights-2026", device, visit.Account.Uid), ArVisit.Patience));

        Assert.Equal(KEventGateOutcome.OpenScene, host.RunUntilComplete(new KEventGate().GoToMoveToEarn(holder), ArVisit.Patience));
        host.RunUntil(() => KEventCollectibleController.instance?.prepared is { IsCompleted: true }, ArVisit.Patience);
        var controller = KEventCollectibleController.instance!;
        Assert.Equal("van-shore-gate", controller.currentLocation?.documentId);
        var sheet = KEventARSwipeUpController.instance!;

        visit.Walk(visit.Walker.Walk(24, 0));
        host.RunUntil(() => sheet.shown == KEventSwipeType.CreatePortal && sheet.isOpen, ArVisit.Patience);
        EngineObject.FindObjectOfType<KEventARController>()!.ClickedCollectButton();
        var portal = EngineObject.FindObjectOfType<KEventTimePortal>()!;
        Assert.True(portal.IsActive());

        visit.Walk(visit.Walker.WalkTo(portal._portalGO!.Transform.Position));
        host.RunUntil(() => controller.currentUsableTokens.Count > 0 && EngineObject.FindObjectsOfType<CollectibleTokenListener>().Count(t => t.IsActive() && t.tokenId.Length > 0) == controller.currentUsableTokens.Count
            && controller.planeBase!.ChildCount == controller.currentUsableTokens.Count, ArVisit.Patience);
        var token = EngineObject.FindObjectsOfType<CollectibleTokenListener>().First(t => t.IsActive());
        visit.Walk(visit.Walker.WalkTo(token.Transform.Position));
        host.RunUntil(() => !token.IsActive(), ArVisit.Patience);
        host.RunFor(2);
        var finds = host.RunUntilComplete(db.Collection(EventPath + "/CollectedItems").GetSnapshotAsync(), ArVisit.Patience);
        Assert.Contains(finds.Documents, d => d.Id == token.tokenId && d.GetValue<string>("userId") == visit.Account.Uid);
    }
}
