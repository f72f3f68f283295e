/*
 * Drives the real app through one visitor's path over the event home page, from sign-up and
 * check-in through joining, sheets, leaderboard, map and about page to the collecting scene. The
 * single test runs once per language and is one long sequence: later steps lean on the database
 * records, page state and scene that earlier ones left, so steps cannot be freely reordered. Calls
 * into the app start work that ends in later frames, so the test waits on a condition before it
 * reads a result. Clicks are made by invoking handlers directly, and extra frames are run before a
 * screenshot so that sheets and popups can settle.
 */
using System.Globalization;
using Kelvro.App.Core;
using Kelvro.App.Events;
using Kelvro.App.Hosting;
using Kelvro.App.Portals;
using Kelvro.App.Scenes;
using Kelvro.App.Tests.UI;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Database;
using Kelvro.Platform.Device;
using static Kelvro.App.Tests.Support.WindowRun;

namespace Kelvro.App.Tests.Events;

/// <summary>The event home page in the real window, in both languages; joining and its collect button open the event scene.</summary>
[Collection(WindowCollection.Name)]
public class KEventHomeWindowTests
{
    /// <summary>
    /// The start position is derived from this point, so the simulated device stands close to it
    /// for the whole run. Moving it can change which board comes first and whether the collect
    /// button may open the scene.
    /// </summary>
    private static readonly GeoCoordinate Gate = new(38.8438078, 42.8462);

    /// <summary>
    /// The locale goes into the device option, the stored language setting, the screenshot names
    /// and the expected event name, so a further language needs its own expected name in the test
    /// body.
    /// </summary>
    [Support.WindowTheory]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    public void The_event_home_page_shows_the_running_event_and_its_collect_button_opens_the_event_scene(string locale)
    {
        // The Guid gives each run its own folder, so the Turkish and English runs never meet each
        // other's accounts, finds or check-ins.
        var data = Path.Combine(Path.GetTempPath(), "kelvro-event-home-" + Guid.NewGuid().ToString("N"));
        try
        {
            var start = Kelvro.App.Tests.Support.ArVisit.Offset(Gate, 30, 180);
            // The invariant culture matters here: Turkish formatting would write 38,84 with a
            // comma, and the start location below is itself a comma-separated list. "R" keeps the
            // double's full precision.
            string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
            // Zero GPS noise keeps the position, and so the distance to the boards, the same in
            // each run. Answering permission requests with Allow means no prompt is left waiting
            // for a person.
            var options = KelvroOptions.Load(["--data-dir", data, "--Kelvro:Device:SystemLanguage", locale, "--start-location", $"{F(start.Latitude)},{F(start.Longitude)},0",
                "--Kelvro:Device:GpsNoise", "0", "--Kelvro:Device:PermissionAnswers", "Allow"]);
            // Declared inside the try, the host is disposed on leaving that block, before the
            // finally block deletes the folder it was given as DataDir.
            using var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
            var root = new KelvroAppRoot(options);
            host.Start(root);
            host.World.PlayerSettings.SetString(Kelvro.App.Core.Startup.UserInit.SelectedLanguageKey, locale);
            // Started is read with a null-forgiving operator because the root has been started
            // above. The finished start task is not enough by itself; KApp must also report its
            // own initialisation.
            RunUntil(host, () => root.Started!.IsCompleted && KApp.instance?.isAppInit == true, "start-up");
            var services = KAppServices.Of(host.World);
            var account = Wait(host, services.Auth.CreateUserWithEmailAndPasswordAsync("visitor@example.com", "correct-horse-7"), "account");
            // The user record is written before the login is announced below, so it exists when
            // the app goes to read it. The filled-in referral is what a later wait looks for.
            Wait(host, Kelvro.App.Tests.Support.TestUsers.Seed(services, account.Uid, new Dictionary<string, object?>
            {
                ["username"] = "visitor", ["email"] = "visitor@example.com", ["orvelCoins"] = 0L,
                ["referral"] = new Dictionary<string, object?> { ["referredByUserId"] = "someone" },
            }).ContinueWith(_ => true), "user");
            KApp.instance!.userManager!.SendUserLoggedIn(account);
            RunUntil(host, () => KEventController.instance?.currentKEvent is not null, "current event");
            // The scene is loaded by hand just when it is not active yet; loading it again would
            // rebuild a page that may already be there.
            if (host.World.Scenes.ActiveScene?.Name != MainUISceneBuilder.SceneName) host.World.Scenes.LoadScene(MainUISceneBuilder.SceneName);
            RunUntil(host, () => UIPanel.GetPanel(PANELS.KEventHome) is not null, "event home page");
            // A non-empty referrer shows that the seeded record has reached the user manager,
            // since that value comes from the seeding above.
            RunUntil(host, () => KApp.instance!.userManager!.userInformation?.referral?.referredByUserId is { Length: > 0 }, "user record");
            // The version is read from the app instead of being written here, so the acceptance
            // stored next matches whatever agreement version is current.
            var agreement = KApp.instance!.userManager!.userAgreementLastVersion.version;
            Wait(host, services.Database.Document($"Users/{account.Uid}/Agreements/accepted")
                .SetAsync(new Dictionary<string, object?> { ["version"] = agreement }).ContinueWith(_ => true), "agreement");
            var page = (KEventHomePanel)UIPanel.GetPanel(PANELS.KEventHome)!;
            page.Show();
            RunUntil(host, () => page.fill is { IsCompleted: true }, "fill");
            // A completed fill is followed by a separate wait for the boards: the demo event has
            // two locations, and the steps below index into this list.
            RunUntil(host, () => page.locationContent!.Transform.ChildCount == 2, "boards");

            // A first showing of the day opens the check-in calendar over the page, day 1 selected.
            var checkIn = AttendanceController.instance!;
            RunUntil(host, () => checkIn.content!.Transform.ChildCount == 7, "check-in tiles");
            host.RunFrames(60);
            host.TakeScreenshot(Path.Combine(ShotFolder, $"event-checkin-{locale}.png"));
            host.RunFrames(1);
            Assert.True(checkIn.content!.Transform.GetChild(0).GameObject.GetComponent<Toggle>()!.IsOn);
            checkIn.confirmButton!.OnClick.Invoke();
            // The confirm button starts a task, held in confirming. The frames after it give the
            // calendar time to close before its background is checked.
            RunUntil(host, () => checkIn.confirming is { IsCompleted: true }, "check-in");
            host.RunFrames(90);
            Assert.False(checkIn.GetComponent<KEventPopups>()!.background!.ActiveSelf, "the calendar closed");
            // A user without an avatar gets the editor over the page; this one takes its first choices.
            var editor = UserAvatarLoader.instance!.webViewController!.editAvatarView!;
            RunUntil(host, () => editor.Loaded && editor.GetVisible(), "avatar editor");
            Press(editor, "Submit");
            RunUntil(host, () => !editor.GetVisible(), "avatar made");
            // The toast is waited out in real time, not in a number of frames, with one second of
            // margin. Otherwise it could still cover the page in the next screenshot.
            double made = host.World.Time.RealtimeSinceStartup;
            RunUntil(host, () => host.World.Time.RealtimeSinceStartup > made + Notifications.CloseSeconds + 1, "the toast to close");
            host.RunFrames(60);
            host.TakeScreenshot(Path.Combine(ShotFolder, $"event-home-{locale}.png"));
            host.RunFrames(1);
            // The demo event's name is a string-table key: it reads in the page's language.
            Assert.Equal(locale == "tr-TR" ? "Kelvro Kış Işıkları" : "Kelvro Winter Lights", page.eventName!.Value);
            Assert.True(page.containerInTime!.ActiveSelf);
            Assert.True(page.containerJoinEvent!.ActiveSelf, "not joined yet");

            // Before joining, a board's collect button goes through the gate, which offers the join sheet.
            page.locationContent!.Transform.GetChild(0).Find(KEventHomePanel.BoardPath + "/Button_Collect")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
            // The outcome stays null until the gate has decided, so a non-null value marks the end
            // of the click's work.
            RunUntil(host, () => page.lastGateOutcome is not null, "gate before joining");
            Assert.Equal(KEventGateOutcome.JoinSheet, page.lastGateOutcome);
            Assert.True(page.joinEventSwipe!.isOpen);
            host.RunFrames(90);
            host.TakeScreenshot(Path.Combine(ShotFolder, $"event-gate-join-sheet-{locale}.png"));
            host.RunFrames(1);
            Assert.False(page.buttonJoinEvent!.Interactable, "join waits for the rules to be accepted");
            // Ticking the rules toggle comes before the click, because the assertion above has
            // just shown the join button to be off without it.
            page.joinEventSwipe.scroll!.Transform.Find("Content/Body/Bottom/Toggle")!.GameObject.GetComponent<Toggle>()!.IsOn = true;
            page.buttonJoinEvent.OnClick.Invoke();
            // The fill task from the first showing had already completed, so that check alone
            // could pass at once. The joined container is what shows that the page has changed.
            RunUntil(host, () => page.containerJoinedEvent!.ActiveSelf && page.fill is { IsCompleted: true }, "joined");
            RunUntil(host, () => page.locationContent!.Transform.ChildCount == 2, "boards after joining");
            host.RunFrames(30);
            host.TakeScreenshot(Path.Combine(ShotFolder, $"event-join-success-{locale}.png"));
            host.RunFrames(1);
            page.successedJoinEvent!.ClickedClose();
            // The outcome still holds JoinSheet from the first click. Clearing it makes the later
            // wait for a gate result see the second click's outcome and not this old one.
            page.lastGateOutcome = null;
            host.RunFrames(90);
            host.TakeScreenshot(Path.Combine(ShotFolder, $"event-home-joined-{locale}.png"));
            host.RunFrames(1);
            // The later collect and recount steps are about van-shore, so the name check pins
            // child 0 to that location before its buttons are used.
            var nearest = page.locationContent!.Transform.GetChild(0);
            Assert.Equal("van-shore_Name", nearest.GameObject.Name);

            // The ScrollRect sits on the parent of the content. Its normalized position runs from
            // 0 to 1; the coming-soon step later sets the other end.
            var scroll = page.eventContent!.GameObject.Transform.Parent!.GameObject.GetComponent<ScrollRect>()!;
            scroll.NormalizedPosition = new System.Numerics.Vector2(0, 0);
            host.RunFrames(30);
            host.TakeScreenshot(Path.Combine(ShotFolder, $"event-boards-{locale}.png"));
            host.RunFrames(1);

            // The board's detail button opens the location sheet with its live figures.
            nearest.Find(KEventHomePanel.BoardPath + "/Button_Detail")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
            var sheet = page.goEventSwipe!.GetComponent<KLocationDetailSwipeUp>()!;
            // The counter variable is absent until the statistic has been delivered, so its
            // presence, not its value, tells that the sheet has figures.
            RunUntil(host, () => sheet.bottom!.Find("Zeb/Parent/Text_Count")!.GameObject.GetComponent<LocalizedText>()!.Variables.ContainsKey("counter"), "sheet figures");
            host.RunFrames(90);
            host.TakeScreenshot(Path.Combine(ShotFolder, $"event-location-sheet-{locale}.png"));
            host.RunFrames(1);
            // Comparing the string key instead of the shown text lets the same assertion serve
            // both languages.
            Assert.Equal("ui_event_str_start_collect", sheet.bottom!.Find("Button/Text")!.GameObject.GetComponent<LocalizedText>()!.Key);
            page.goEventSwipe.HideScroll();
            host.RunFrames(60);

            // The leaderboard sheet: three finds of the visitor today, ranked by the backend's recount.
            // Stored past the rules, as earlier finds would have left them; the client's recount request starts the recount.
            var backendDb = DocumentDatabase.ForBackend(services.Database.Provider, services.Database.MainThread, services.Database.Logger);
            var finds = backendDb.Batch();
            // The index gives the three finds distinct document ids, such as uid-0 and uid-2,
            // while the shared user id makes them one visitor's. The current UTC time puts them on
            // today's Daily board.
            for (int i = 0; i < 3; i++)
                finds.Set(backendDb.Document($"Events/winter-lights-2026/CollectedItems/{account.Uid}-{i}"),
                    new Dictionary<string, object?> { ["userId"] = account.Uid, ["date"] = DateTime.UtcNow });
            // The finds must be committed before the trigger is written, or the recount could run
            // without them.
            Wait(host, finds.CommitAsync(), "finds");
            Wait(host, services.Database.Document("Events/winter-lights-2026/Locations/van-shore").UpdateAsync("dailyStatisticsTrigger", true), "recount");
            page.buttonLeaderBoard[1]!.OnClick.Invoke();
            var leaderboard = page.leaderBoardSwipe!.scroll!.GetComponentInChildren<PopupLeaderBoardController>()!;
            // This condition also acts: it starts a new read when the last one has completed and
            // the row is still missing. Checking IsCompleted first keeps reads from piling up
            // frame after frame.
            RunUntil(host, () =>
            {
                // Three finds give one row, not three, since they belong to one user.
                if (leaderboard.leaderboardContent!.Transform.ChildCount == 1) return true;
                // The recount may land after the first read: read again until it has.
                if (leaderboard.reading is { IsCompleted: true }) leaderboard.reading = leaderboard.GetLeaderboard("Daily");
                return false;
            }, "leaderboard rows");
            host.RunFrames(90);
            host.TakeScreenshot(Path.Combine(ShotFolder, $"event-leaderboard-{locale}.png"));
            host.RunFrames(1);
            Assert.Equal("ui_event_leaderboard_info", leaderboard.userOnLeaderBoardText!.Key);
            page.leaderBoardSwipe.HideScroll();
            host.RunFrames(60);

            // The map page with the event's pins, then the about-the-tokens page.
            page.ClickedMapButton();
            var mapPage = (KEventMapPanel)UIPanel.GetPanel(PANELS.KEventMap)!;
            RunUntil(host, () => mapPage.map!.MarkerCount == 2, "map pins");
            host.RunFrames(30);
            host.TakeScreenshot(Path.Combine(ShotFolder, $"event-map-{locale}.png"));
            host.RunFrames(1);
            mapPage.ClickedBack();
            page.ClickedAboutZEB();
            var about = (KEventAboutZEBPanel)UIPanel.GetPanel(PANELS.AboutZEB)!;
            // The picture loads apart from the page's data, so both are waited for; the finished
            // reading alone could give a screenshot without the image.
            RunUntil(host, () => about.reading is { IsCompleted: true } && about.image!.imageWentVisible, "about picture");
            host.RunFrames(30);
            host.TakeScreenshot(Path.Combine(ShotFolder, $"event-about-{locale}.png"));
            host.RunFrames(1);
            about.ClickedBack();
            // Going back fills the page anew, and the next step changes the event underneath it,
            // so that fill has to end first.
            RunUntil(host, () => page.fill is { IsCompleted: true } && page.locationContent!.Transform.ChildCount == 2, "the page again");

            // Coming soon: the demo's running event unlisted for a moment, as the backend would, so the next fill picks the
            // upcoming one (a fresh start always meets the running one first).
            var backend = new DocumentDatabase(services.Database.Provider, services.Database.MainThread, services.Database.Logger, () => DatabaseCaller.Backend);
            Wait(host, backend.Document("Events/winter-lights-2026").UpdateAsync("status", false).ContinueWith(_ => true), "unlist");
            // InitUI is called after the write has ended, because the fill chooses its event when
            // it runs; called earlier, it could still pick the running one.
            page.InitUI();
            RunUntil(host, () => page.containerComingSoon!.ActiveSelf && page.fill is { IsCompleted: true }, "coming soon");
            Assert.Equal("spring-equinox-2027", KEventController.instance!.currentKEvent?.documentId);
            scroll.NormalizedPosition = new System.Numerics.Vector2(0, 1);
            host.RunFrames(90);
            host.TakeScreenshot(Path.Combine(ShotFolder, $"event-home-coming-soon-{locale}.png"));
            host.RunFrames(1);
            Assert.False(page.containerInTime!.ActiveSelf);
            Wait(host, backend.Document("Events/winter-lights-2026").UpdateAsync("status", true).ContinueWith(_ => true), "list again");
            page.InitUI();
            // The container, the fill and the count could each be met by older content, so the
            // first board's name is checked too. It ties the wait to the running event's list in
            // its expected order.
            RunUntil(host, () => page.containerInTime!.ActiveSelf && page.fill is { IsCompleted: true } && page.locationContent!.Transform.ChildCount == 2
                && page.locationContent.Transform.GetChild(0).GameObject.Name == "van-shore_Name", "the running event again");
            host.RunFrames(30);
            // The boards have been filled again since the first lookup, so the board is fetched
            // afresh instead of using the transform held from before.
            nearest = page.locationContent!.Transform.GetChild(0);
            // Null means that no answer has come yet, which a plain bool could not tell from a
            // refusal.
            bool? permitted = null;
            TesselPermissionController.Instance!.CheckIfLocationPermissionGranted(ok => permitted = ok);
            // A latitude above 1 rules out an unset position of 0, while the start near 38.8
            // passes. The collect click must wait for this, as the gate is expected to let the
            // visitor through.
            RunUntil(host, () => permitted is not null && TesselLocationService.Instance?.locationLastData is { latitude: > 1 }, "location");
            nearest.Find(KEventHomePanel.BoardPath + "/Button_Collect")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
            RunUntil(host, () => page.lastGateOutcome is not null, "gate");
            // The same click gave JoinSheet earlier; having joined is what the steps between have
            // changed for the gate.
            Assert.Equal(KEventGateOutcome.OpenScene, page.lastGateOutcome);
            RunUntil(host, () => host.World.Scenes.ActiveScene?.Name == KEventGate.EventSceneName, "event scene");

            // The collecting scene's footer opens the leaderboard and the event status.
            RunUntil(host, () => EngineObject.FindObjectOfType<BottomBarEventARController>() is not null, "footer");
            // The footer belongs to the newly loaded scene, so it is searched for in the world and
            // not reached through the page.
            var footer = EngineObject.FindObjectOfType<BottomBarEventARController>()!;
            host.RunFrames(120);
            footer.buttonLeaderboard!.GetComponent<Toggle>()!.IsOn = true;
            var arBoard = footer.leaderboardSwipeUp!.scroll!.GetComponentInChildren<PopupLeaderBoardController>()!;
            // No repeated reading is needed here: the recount had landed by the time the first
            // leaderboard showed its row.
            RunUntil(host, () => arBoard.leaderboardContent!.Transform.ChildCount == 1, "footer leaderboard rows");
            host.RunFrames(90);
            host.TakeScreenshot(Path.Combine(ShotFolder, $"event-ar-leaderboard-{locale}.png"));
            host.RunFrames(1);
            // The leaderboard is closed before the status opens, so the next screenshot does not
            // show one sheet over the other.
            footer.leaderboardSwipeUp.CloseScroll();
            footer.buttonEventStatus!.GetComponent<Toggle>()!.IsOn = true;
            host.RunFrames(90);
            host.TakeScreenshot(Path.Combine(ShotFolder, $"event-ar-status-{locale}.png"));
            host.RunFrames(1);
        }
        finally
        {
            // The check matters when the run fails before the folder exists: Delete would then
            // throw, and its exception would replace the real failure.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
