/*
 * Runs the app in a real window and takes one visitor through the event scene, with a screenshot
 * at each stage, once in Turkish and once in English. Account, event, location, participation and
 * gate must be ready in that order, because each step reads what the one before left in the
 * services or in the shared KEventController. After that, scripted walking drives the scene: the
 * first steps give guidance, coming closer opens the portal sheet, and walking to the portal
 * brings out the tokens. Waits are tied to conditions, so a shot is taken after the scene has
 * reached the state it should show.
 */
using System.Globalization;
using Kelvro.App.Core;
using Kelvro.App.Events;
using Kelvro.App.Hosting;
using Kelvro.App.Portals;

using Kelvro.App.Tests.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Platform.Device;
using static Kelvro.App.Tests.Support.WindowRun;

namespace Kelvro.App.Tests.Events;

/// <summary>The event scene in the real window: guidance, the portal sheet, tokens around the portal and the other sheets, in both languages.</summary>
[Collection(WindowCollection.Name)]
public class EventSceneWindowTests
{
    private static readonly GeoCoordinate Gate = new(38.8438078, 42.8462);

    /// <summary>
    /// Adds the scene and locale to the step name, so the two language runs don't write shots under
    /// the same name.
    /// </summary>
    private static void Shot(WindowHost host, string step, string locale, int settle = 30) =>
        Support.WindowRun.Shot(host, $"event-{step}-{locale}", settle);

    [Support.WindowTheory]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    public void The_event_scene_guides_to_the_portal_spreads_tokens_and_shows_its_sheets(string locale)
    {
        // The random suffix gives each run its own data directory, so the second locale doesn't
        // start with the first one's account and settings.
        var data = Path.Combine(Path.GetTempPath(), "kelvro-event-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The visitor starts 30 from the gate in direction 180 and later walks 8 and then 16
            // in direction 0, which covers 24 of the 30 and leaves 6.
            var start = Kelvro.App.Tests.Support.ArVisit.Offset(Gate, 30, 180);
            // The start location is a comma-separated argument, so a Turkish decimal comma would
            // split a number in two; the invariant culture keeps the point.
            string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
            var options = KelvroOptions.Load(["--data-dir", data, "--Kelvro:Device:SystemLanguage", locale, "--start-location", $"{F(start.Latitude)},{F(start.Longitude)},0",
                "--Kelvro:Device:GpsNoise", "0", "--Kelvro:Device:CompassNoise", "0", "--Kelvro:Device:PermissionAnswers", "Allow"]);
            using var host = new WindowHost(new WindowHostOptions { Width = 360, Height = 640, DataDir = data, ConsoleLog = false, FileLog = false });
            var root = new KelvroAppRoot(options);
            host.Start(root);
            host.World.PlayerSettings.SetString(Kelvro.App.Core.Startup.UserInit.SelectedLanguageKey, locale);
            RunUntil(host, () => root.Started!.IsCompleted && KApp.instance?.isAppInit == true, "start-up");
            var services = KAppServices.Of(host.World);
            var account = Wait(host, services.Auth.CreateUserWithEmailAndPasswordAsync("visitor@example.com", "correct-horse-7"), "account");
            Wait(host, Kelvro.App.Tests.Support.TestUsers.Seed(services, account.Uid, new Dictionary<string, object?>
                { ["username"] = "visitor", ["email"] = "visitor@example.com", ["orvelCoins"] = 0L }).ContinueWith(_ => true), "user");
            KApp.instance!.userManager!.SendUserLoggedIn(account);
            RunUntil(host, () => KEventController.instance?.currentKEvent is not null, "current event");
            var holder = KEventController.instance!;
            // The gate works on the location held by the controller, so one is selected here by
            // hand before the gate runs.
            holder.selectedKLocation = Wait(host, services.Database.Document("Events/winter-lights-2026/Locations/van-shore").GetSnapshotAsync(), "location")
                .ConvertTo<KLocation>();
            // Stays null until the permission callback answers, which lets the wait below tell "no
            // answer yet" from a refusal.
            bool? permitted = null;
            TesselPermissionController.Instance!.CheckIfLocationPermissionGranted(ok => permitted = ok);
            RunUntil(host, () => permitted is not null && TesselLocationService.Instance?.locationLastData is { latitude: > 1 }, "location");
            var device = TesselPermissionController.Instance.GetDeviceId();
            var participation = new KEventParticipation(services.Database);
            Wait(host, participation.JoinEvent("winter-lights-2026", account.Uid, device, new Platform.Database.GeoPoint(start.Latitude, start.Longitude),
                Engine.Timing.Time.LocalNow), "join");
            // Joining writes to the database, while this check loads the participant into the
            // holder; without it the gate would answer with the join sheet.
            Wait(host, participation.CheckParticipant(holder, "winter-lights-2026", device, account.Uid), "participant");
            Assert.Equal(KEventGateOutcome.OpenScene, Wait(host, new KEventGate().GoToMoveToEarn(holder), "gate"));
            RunUntil(host, () => KEventCollectibleController.instance?.prepared is { IsCompleted: true }, "preparation");
            var walker = DevicePlatform.Current.Script;
            var walk = walker.Walk(8, 0);
            RunUntil(host, () => walk.IsCompleted, "first steps");
            Shot(host, "1-guidance", locale);

            var sheet = KEventARSwipeUpController.instance!;
            walk = walker.Walk(16, 0);
            RunUntil(host, () => walk.IsCompleted && sheet.shown == KEventSwipeType.CreatePortal && sheet.isOpen, "portal sheet");
            Shot(host, "2-portal-sheet", locale);
            EngineObject.FindObjectOfType<KEventARController>()!.ClickedCollectButton();
            Shot(host, "3-portal", locale);

            var portal = EngineObject.FindObjectOfType<KEventTimePortal>()!;
            var controller = KEventCollectibleController.instance!;
            walk = walker.WalkTo(portal._portalGO!.Transform.Position);
            // Tokens are ready once the walk is over, the active objects match the usable tokens
            // in number and the loading screen no longer covers the view.
            RunUntil(host, () => walk.IsCompleted && controller.currentUsableTokens.Count > 0
                && EventSceneTests.ActiveChildren(controller) == controller.currentUsableTokens.Count && !KApp.instance.loadingScreen!.isShown, "tokens");
            var turn = walker.TurnTo(180);
            RunUntil(host, () => turn.IsCompleted, "turn");
            Shot(host, "4-tokens", locale);

            // Each sheet is hidden and given 30 frames before the next kind is set, so a shot
            // doesn't catch the previous sheet.
            foreach (var kind in new[] { KEventSwipeType.ZebAllBeCollected, KEventSwipeType.ZebLimitCompleted, KEventSwipeType.ZebAllCollected })
            {
                sheet.SetSwipeUp(kind);
                Shot(host, "5-sheet-" + (int)kind, locale);
                sheet.HideScroll();
                host.RunFrames(30);
            }
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before this delete
            // runs. The check covers a failure before the directory was made.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
