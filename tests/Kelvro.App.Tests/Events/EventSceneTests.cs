/*
 * Plays the collecting scene from joining an event to taking a token, with a scripted walker as
 * the visitor. CollectAtTheGate brings a visit to the point where tokens are placed, and both
 * tests start from it; Take then walks to a token and waits for it to go. The first test checks
 * one visitor's labels, records and debug aids. The second runs two visits on two threads over one
 * store file and uses a barrier to keep their steps in order. Nearly every step is asynchronous,
 * so the host is run until a condition holds before the next step relies on it.
 */
using Kelvro.App.Core;
using Kelvro.App.Events;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Platform.AR;
using Kelvro.Platform.Device;
using System.Numerics;

namespace Kelvro.App.Tests.Events;

public sealed class EventSceneTests
{
    private const string EventPath = "Events/winter-lights-2026";
    private static readonly GeoCoordinate Gate = new(38.8438078, 42.8462);

    /// <summary>Joins, passes the gate, walks to the nearest sub-location's portal and waits for its tokens.</summary>
    private static KEventCollectibleController CollectAtTheGate(ArVisit visit)
    {
        var host = visit.Host;
        host.RunUntil(() => KEventController.instance?.currentKEvent is not null, ArVisit.Patience);
        var holder = KEventController.instance!;
        Assert.Equal("winter-lights-2026", holder.currentKEvent!.documentId);
        var db = visit.Services.Database;
        // The location is set directly on the holder, in place of a pin tapped on the map; the
        // gate receives this holder further down.
        holder.selectedKLocation = host.RunUntilComplete(db.Document(EventPath + "/Locations/van-shore").GetSnapshotAsync(), ArVisit.Patience).ConvertTo<KLocation>();

        // Null means the callback has not answered yet, which a plain bool could not tell from a
        // refusal. The latitude test skips the zero reading that stands before a first fix, as the
        // position is needed for joining.
        bool? permitted = null;
        TesselPermissionController.Instance!.CheckIfLocationPermissionGranted(ok => permitted = ok);
        host.RunUntil(() => permitted is not null && TesselLocationService.Instance?.locationLastData is { latitude: > 1 }, ArVisit.Patience);
        var device = TesselPermissionController.Instance.GetDeviceId();
        var participation = new KEventParticipation(db);
        var fix = LocationPollingAuto.CurrentFix();
        // The order matters: joining records the participation, CheckParticipant confirms it for
        // the same account and device id, and only then is the gate asked to open the scene.
        Assert.Equal(KEventJoinResult.Joined, host.RunUntilComplete(participation.JoinEvent("winter-lights-2026", visit.Account.Uid, device,
            new Platform.Database.GeoPoint(fix.Latitude, fix.Longitude), Engine.Timing.Time.LocalNow), ArVisit.Patience));
        Assert.True(host.RunUntilComplete(participation.CheckParticipant(holder, "winter-lights-2026", device, visit.Account.Uid), ArVisit.Patience));

        Assert.Equal(KEventGateOutcome.OpenScene, host.RunUntilComplete(new KEventGate().GoToMoveToEarn(holder), ArVisit.Patience));
        // The scene's controller comes into being after the gate has answered, so its instance is
        // null at first; once prepared has completed, its current location can be read.
        host.RunUntil(() => KEventCollectibleController.instance?.prepared is { IsCompleted: true }, ArVisit.Patience);
        var controller = KEventCollectibleController.instance!;
        Assert.Equal("van-shore-gate", controller.currentLocation?.documentId);
        var sheet = KEventARSwipeUpController.instance!;

        visit.Walk(visit.Walker.Walk(24, 0));
        host.RunUntil(() => sheet.shown == KEventSwipeType.CreatePortal && sheet.isOpen, ArVisit.Patience);
        // The button's handler is called directly, and the portal is looked up only afterwards,
        // since this click is what makes it active.
        EngineObject.FindObjectOfType<KEventARController>()!.ClickedCollectButton();
        var portal = EngineObject.FindObjectOfType<KEventTimePortal>()!;
        Assert.True(portal.IsActive());

        visit.Walk(visit.Walker.WalkTo(SessionPoint(portal._portalGO!.Transform.Position)));
        // A token spread onto the visitor's own place is taken at once and goes inactive: count the active ones.
        host.RunUntil(() => controller.currentUsableTokens.Count > 0 && Placed().Count == controller.currentUsableTokens.Count
            && ActiveChildren(controller) == controller.currentUsableTokens.Count && !KApp.instance!.loadingScreen!.isShown
            && controller.playerMover is not null && ArSession.State == ArSessionState.Tracking, ArVisit.Patience);

        // The world is re-anchored on the sub-location: the tokens' origin stands for its GPS point, north along +z, and
        // the camera stands at the device's offset from it, facing its compass heading.
        var sub = controller.currentLocation!;
        // GetPos is called from the device towards the sub-location, so the minus sign turns the
        // result into the device's offset from the sub-location, the frame in which the camera
        // stands.
        var fromSub = -GPSUtility.GetPos(LocationPollingAuto.CurrentFix(), new GPSUtility.Coordinate(sub.geoPoint.Latitude, sub.geoPoint.Longitude), 0);
        var camera = KEventArrowController.instance!.player!.Transform;
        var standing = new Vector3(camera.Position.X, 0, camera.Position.Z);
        Assert.True(Vector3.Distance(standing, fromSub) < 0.5f, $"the camera stands at {standing}, the device at {fromSub} from the sub-location");
        Assert.Equal(Vector3.Zero, controller.planeBase!.Position);
        // Wraps the difference into -180 to 180, so that angles on both sides of north compare as
        // close. Camera 359 and heading 1 give 358 + 540 = 898, then 178, then -2. Adding 540 and
        // not 180 keeps the left side of % positive, because C# keeps its sign.
        float turn = (camera.EulerAngles.Y - (float)visit.Services.Device.Compass.TrueHeading + 540f) % 360f - 180f;
        Assert.True(Math.Abs(turn) < 3f, $"the camera faces {camera.EulerAngles.Y}° against a heading of {visit.Services.Device.Compass.TrueHeading}°");
        return controller;
    }

    /// <summary>A world point in the AR session's space, where the scripted walker walks: the rig may have been moved.</summary>
    private static Vector3 SessionPoint(Vector3 world) =>
        KEventArrowController.instance!.player!.Transform.Parent!.InverseTransformPoint(world);

    internal static int ActiveChildren(KEventCollectibleController controller) =>
        controller.planeBase!.Children.Count(c => c.GameObject.ActiveSelf);

    /// <summary>
    /// Listeners with an empty tokenId are left out, as they stand for no token in the store.
    /// </summary>
    private static List<CollectibleTokenListener> Placed() =>
        EngineObject.FindObjectsOfType<CollectibleTokenListener>().Where(t => t.IsActive() && t.tokenId.Length > 0).ToList();

    /// <summary>
    /// Taking needs no tap: reaching the token's place is enough. The extra run after it disappears
    /// leaves time for the find to be written before a caller reads the store.
    /// </summary>
    private static void Take(ArVisit visit, CollectibleTokenListener token)
    {
        visit.Walk(visit.Walker.WalkTo(SessionPoint(token.Transform.Position)));
        visit.Host.RunUntil(() => !token.IsActive(), ArVisit.Patience);
        visit.Host.RunFor(2);
    }

    [Fact]
    public void A_participant_passes_the_gate_is_led_to_the_nearest_sub_location_walks_through_its_portal_and_takes_a_token()
    {
        using var visit = ArVisit.Start(ArVisit.Offset(Gate, 30, 180));
        var controller = CollectAtTheGate(visit);
        // The debug aids are off unless the build setting turns them on: a visitor sees no document id.
        Assert.False(controller.debugAids);
        Assert.False(controller.debugLabel!.Enabled, "no debug label by default");
        controller.debugAids = true;
        // The label follows debugAids only when a frame runs, hence a step after each change of
        // the switch.
        visit.Host.Step();
        Assert.Equal("van-shore-gate", controller.debugLabel.Value);
        Assert.True(controller.debugLabel.Enabled, "with the aids on, the debug label names the current sub-location");
        controller.debugAids = false;
        visit.Host.Step();
        Assert.False(controller.debugLabel.Enabled);

        // The header counters: the participant's day, and the event's tokens and days left.
        var day = controller.collecting!.userCurrentStatistic;
        // With a total of 10 and 7 remaining, the texts read "7/<size=30>10</size>", "3/10" and "3
        // ZEB", and the image is filled to 0.7. The check for a total above zero also guards that
        // division.
        int total = day.total!.zebCount, remaining = day.remaining!.zebCount;
        Assert.True(total > 0, "the day has an allowance");
        Assert.Equal($"{remaining}/<size=30>{total}</size>", controller.textRemainingTop!.Value);
        Assert.Equal($"{total - remaining}/{total}", controller.textRemainingBottom!.Value);
        Assert.Equal($"{total - remaining} ZEB", controller.textCurrent!.Value);
        Assert.Equal(remaining / (float)total, controller.imageRemaining!.FillAmount, 4);
        var kEvent = controller.currentEvent!;
        Assert.Equal(KEventHomePanel.FormatCount(kEvent.remaining!.zebCount), controller.eventRemainingZeb!.Value);
        Assert.NotEqual(string.Empty, controller.eventRemainingZeb.Value);
        // The cast drops the part of a day, so 5.9 days left count as 5. The engine's clock is
        // used because the host's time need not match the system's.
        Assert.Equal((int)(kEvent.endDate - new DateTimeOffset(Engine.Timing.Time.UtcNow, TimeSpan.Zero)).TotalDays,
            controller.eventRemainingDate!.Variables["counter"]);

        // The scene has its own clock and address guard, whose address every find records.
        var guard = KFraudController.Instance;
        Assert.NotNull(guard);
        Assert.True(guard!.isClockRoutineRunning, "the clock is watched while collecting");
        // The address has to be known before the token is taken, as the find and its history entry
        // both store it at that moment.
        visit.Host.RunUntil(() => guard.GetLastIP().Length > 0, ArVisit.Patience);
        var token = Placed().First();
        Take(visit, token);
        var finds = visit.Host.RunUntilComplete(visit.Services.Database.Collection(EventPath + "/CollectedItems").GetSnapshotAsync(), ArVisit.Patience);
        var find = Assert.Single(finds.Documents, d => d.Id == token.tokenId && d.GetValue<string>("userId") == visit.Account.Uid);
        Assert.Equal("127.0.0.1", find.GetValue<string>("iPAddress"));
        // itemId is a reference to the history document, so the second record is reached through
        // the find and not by a path built here.
        var history = visit.Host.RunUntilComplete(find.ConvertTo<KCollectedItem>()!.itemId!.GetSnapshotAsync(), ArVisit.Patience);
        Assert.Equal("127.0.0.1", history.GetValue<string>("foundIp"));

        // The walk switch moves the visitor only with the aids on.
        var rig = KEventArrowController.instance!.player!.Transform.Parent!;
        var before = rig.Position;
        // The switch stays on through both runs, so debugAids is the only difference between them.
        // The rig is compared and not the camera, which the walker moves within it.
        controller.toGo = true;
        visit.Host.RunFor(0.5);
        Assert.Equal(before, rig.Position);
        controller.debugAids = true;
        visit.Host.RunFor(0.5);
        Assert.True(System.Numerics.Vector3.Distance(before, rig.Position) > 1f, "with the aids on, toGo walks the visitor forward");
    }

    [Fact]
    public void Two_devices_sharing_one_store_collect_at_one_sub_location_and_a_token_taken_by_one_vanishes_for_the_other()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kelvro-two-devices-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var store = Path.Combine(folder, "shared.db");
        // The barrier is passed twice: once when both devices have placed their tokens, and again
        // when device A has taken one. Values written before a signal, such as placed and taken,
        // can be read by the other thread after it.
        var barrier = new Barrier(2);
        var placed = new System.Collections.Concurrent.ConcurrentDictionary<string, HashSet<string>>();
        string? taken = null;
        bool vanishedForB = false;
        // Minus one means device B never got as far as counting, which differs from counting zero
        // finds.
        long findsOfTaken = -1;
        var errors = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        void Run(string device)
        {
            try
            {
                // Two worlds run their frames at their own pace; their dates follow real time, so both agree with the
                // server clock that their two backends keep in the shared store.
                using var visit = ArVisit.Start(ArVisit.Offset(Gate, 30, 180), dateFollowsRealTime: true,
                    extra: ["--Kelvro:StorePath", store, "--device-id", device]);
                var controller = CollectAtTheGate(visit);
                placed[device] = Placed().Select(t => t.tokenId).ToHashSet();
                Assert.True(barrier.SignalAndWait(TimeSpan.FromMinutes(10)), "both devices placed their tokens");
                if (device == "device-a")
                {
                    var both = placed["device-a"].Intersect(placed["device-b"]).ToList();
                    // A token both devices placed is preferred, since only such a token can vanish
                    // for B. With none in common any token is taken, and the later check on device
                    // B's set reports it.
                    var token = Placed().First(t => both.Count == 0 || both.Contains(t.tokenId));
                    Take(visit, token);
                    taken = token.tokenId;
                }
                Assert.True(barrier.SignalAndWait(TimeSpan.FromMinutes(10)), "device A took a token");
                if (device == "device-b" && taken is { } id && placed["device-b"].Contains(id))
                {
                    // Device B does nothing itself here; it only runs frames until A's find,
                    // arriving through the shared store, removes the token from its usable list.
                    visit.Host.RunUntil(() => controller.currentUsableTokens.All(t => t.documentId != id), ArVisit.Patience);
                    vanishedForB = EngineObject.FindObjectsOfType<CollectibleTokenListener>().Where(t => t.tokenId == id).All(t => !t.IsActive());
                    findsOfTaken = visit.Host.RunUntilComplete(visit.Services.Database.Collection(EventPath + "/CollectedItems").GetSnapshotAsync(), ArVisit.Patience)
                        .Documents.Count(d => d.Id == id);
                }
            }
            catch (Exception ex)
            {
                // An exception escaping a thread would end the test process, so it is queued for
                // the main thread. Leaving the barrier lets the other device go on at once instead
                // of waiting out its ten minutes.
                errors.Enqueue(ex);
                barrier.RemoveParticipant();
            }
        }
        var threads = new[] { new Thread(() => Run("device-a")), new Thread(() => Run("device-b")) };
        // Both threads must be started before either is joined, or the first would wait at the
        // barrier for a partner that never comes.
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) thread.Join();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        // Errors are checked first, so a failure inside a thread shows its own cause and not
        // merely a null token or an unset flag.
        Assert.Empty(errors);
        Assert.NotNull(taken);
        Assert.True(placed["device-b"].Contains(taken!), "device B had the taken token in its scene");
        Assert.True(vanishedForB, "the token vanished from device B's scene");
        Assert.Equal(1, findsOfTaken);
    }
}
