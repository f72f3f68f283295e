/*
 * Drives one real window through a whole visit and keeps a picture of each stop. A single test
 * signs in, opens the main interface, photographs its three pages in Turkish and English, then
 * enters the AR scene, photographs its two sheets in both languages and walks through the entry
 * portal into the period. The window moves on by frames that the test runs itself, so each wait is
 * a loop over the host, and each stage leaves the screen in the state that the next one starts
 * from. The picture paths gather in a list, and the files are checked at the end.
 */
using System.Diagnostics;
using Kelvro.App.Core;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Hosting;
using Kelvro.App.Portals;
using Kelvro.App.Portals.Pages;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI.Controls;
using WindowCollection = Kelvro.App.Tests.UI.WindowCollection;

namespace Kelvro.App.Tests.Portals;

/// <summary>
/// The site list, the landing page and the site detail page in the main interface, then the AR scene's discovery sheet, the
/// period card list and the Vanora period with its walkers, cart and canal, in the real window with a picture of each
/// (KELVRO_SCREENSHOT_DIR, else a temporary folder). The older location model is a fixture.
/// </summary>
[Collection(WindowCollection.Name)]
public class PeripheryWindowTests
{
    private static string ShotFolder()
    {
        // The length pattern fails on an unset variable and on an empty one, so both fall back to
        // the temporary folder.
        var folder = Environment.GetEnvironmentVariable("KELVRO_SCREENSHOT_DIR") is { Length: > 0 } dir
            ? dir : Path.Combine(Path.GetTempPath(), "kelvro-screenshots");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Builds the older model from the portals in the store. Each portal lies 0.001° of latitude,
    /// about 111 m, further north than the one before: the first at +0.001°, the second at +0.002°.
    /// The distances from Vanora therefore differ and rise with the index.
    /// </summary>
    private static KData.AllLocations Older(KDataManager store) => new()
    {
        locationDatas = store.timePortals.Select((p, i) => new KData.LocationData
        {
            id = p.documentId, latitude = ArVisit.Vanora.Latitude + 0.001 * (i + 1), longitude = ArVisit.Vanora.Longitude, thumbnailUrl = p.bannerImage11,
        }).ToList(),
    };

    [WindowFact]
    public void The_site_list_landing_page_discovery_sheet_card_list_and_crowded_period_are_drawn_in_both_languages()
    {
        // A new GUID gives each run its own data folder, so no sign-in or download from an earlier
        // run can change the pictures.
        var data = Path.Combine(Path.GetTempPath(), "kelvro-periphery-window-" + Guid.NewGuid().ToString("N"));
        var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
        // The visit starts 6 m south of Vanora's point, close enough for the period to become
        // accessible later without a walk.
        host.Start(new KelvroAppRoot(KelvroOptions.Load(ArVisit.Options(ArVisit.Offset(ArVisit.Vanora, 6, 180), 0, 0, 0, 1))));
        // Runs frames until the condition holds. The condition is tested before the first frame,
        // so one that already holds costs none. The limit is in seconds of real time and is read
        // between frames, so a slow frame can overrun it before the exception comes.
        void RunUntil(Func<bool> condition, double timeout)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds > timeout) throw new TimeoutException("the window run did not get there in time");
                host.RunFrame();
            }
        }
        var shots = new List<string>();
        // Runs the settling frames first, so that the panel just opened has time to finish its
        // change before the picture. The path is stored here and the file is not looked at until
        // the end of the test.
        void Shot(string name, int settle = 30)
        {
            host.RunFrames(settle);
            var path = Path.Combine(ShotFolder(), name + ".png");
            host.TakeScreenshot(path);
            host.RunFrames(2);
            shots.Add(path);
        }
        try
        {
            // The visit belongs to the try block, so it is disposed before the finally block
            // disposes the host it runs on.
            using var visit = ArVisit.SignIn(host.World, host, RunUntil);
            var locales = visit.Services.Locales;
            var store = visit.App.kDataManager!;
            var main = SceneUtility.LoadMainUIScene(PANELS.Home, null);
            // A finished scene load is not enough: the loading screen must have gone too, or it
            // would cover the first picture.
            RunUntil(() => main.IsCompleted && !visit.App.loadingScreen!.isShown, 60);
            var older = new KDataManager(Older(store));
            var list = EngineObject.FindObjectOfType<TimePortalsPanel>(includeInactive: true)!;
            // The list alone reads the older model. The selections made below go into the app's
            // own store.
            list.contentStore = () => older;
            var detail = EngineObject.FindObjectOfType<ArtifactDetailPanel>(includeInactive: true)!;
            // The counts cover the forms a counter can take: several (45 minutes, 3 stories),
            // exactly one, and zero.
            store.SelectedSiteDataSet(new KData.SiteData
            {
                id = "vanora-urartu", thumbnailUrl = store.timePortals[0].bannerImage11,
                timePeriods = [new KData.TimePeriod { localizationId = "vanora-urartu_Name", visitMinutes = 45, storyCount = 3, orvelCount = 4, infoCount = 0 },
                    new KData.TimePeriod { localizationId = "vanora-ottoman_Name", visitMinutes = 1, storyCount = 1, orvelCount = 0, infoCount = 2 }],
            });
            // Single throws when the id is missing or doubled, so wrong seed data stops the test
            // here and not in a picture.
            store.selectedTimePortal = store.timePortals.Single(p => p.documentId == "vanora-urartu");
            // The agreement screen that a first sign-in opens stays out of these pictures.
            var agreement = UIPanel.GetPanel(PANELS.UserAgreement);
            // Waits at most 600 frames for the agreement to appear. A null panel fails the pattern
            // and ends the loop at once, and a panel that never appears lets the test go on.
            for (int frame = 0; frame < 600 && agreement is { isVisible: false }; frame++) host.RunFrame();
            agreement?.Hide(true);
            foreach (var locale in new[] { "tr-TR", "en-US" })
            {
                locales.SelectLocale(locale);
                list.Show();
                Shot($"periphery-1-sites-{locale}", 90);
                list.ClickedLocation(0);
                Shot($"periphery-2-landing-{locale}", 90);
                detail.Show();
                Shot($"periphery-3-site-detail-{locale}", 90);
                // The pages close in the reverse order of opening, so the second language starts
                // from the same state as the first.
                detail.ClickedBack();
                EngineObject.FindObjectOfType<LocationLandingPanel>()!.ClickedBack();
                list.Hide(true);
                host.RunFrames(5);
            }

            visit.EnterScene("vanora-urartu");
            var accessible = visit.Find<AccessibleTimePeriodsAuto>();
            // The scene finds the accessible periods while frames run. The sheets below are opened
            // only after the period is listed and the user's balance has arrived.
            RunUntil(() => accessible.timePeriodIds.Contains("vanora-urartu"), 60);
            RunUntil(() => visit.App.userManager!.consumableBase > 0, 60);
            host.RunFrames(40);
            SelectTimePeriodManager.instance!.foundPortalSwipe!.GetComponent<BaseSwipeUpController>()!.HideScroll();
            var discovery = PopupDiscoveryController.instance!;
            var overlay = EngineObject.FindObjectOfType<AROverlayPanelAuto>()!;
            // English comes last, so the interface stays in English for the two period pictures,
            // whose names end in en-US.
            foreach (var locale in new[] { "tr-TR", "en-US" })
            {
                locales.SelectLocale(locale);
                ARSceneHooks.showDiscoveryPopup!();
                discovery.timePortalTypeContent!.Transform.GetChild(1).GameObject.GetComponent<Toggle>()!.IsOn = true;
                Shot($"periphery-4-discovery-{locale}", 120);
                // The discovery sheet is closed before the period cards open, so the two do not
                // share a picture.
                discovery.HideTimeUI();
                overlay.showArtifactsButton!.GetComponent<Button>()!.OnClick.Invoke();
                Shot($"periphery-5-period-cards-{locale}", 90);
                overlay.ClickedHideScrollView();
            }

            SelectTimePeriodManager.instance!.CreateTimePeriodPortalAsync();
            var entry = visit.Find<TimePeriodPortalAuto>();
            var rig = KARAuto.instance!.player!.Transform.Parent!;
            // The walker takes points in the space of the rig, the player's parent, so the
            // portal's world position is converted first. The walk leads into the portal, and that
            // is what enters the period.
            visit.Walker.WalkTo(rig.InverseTransformPoint(entry.portalGO!.Transform.Position), 2f);
            RunUntil(() => KARAuto.instance!.isInSite, 120);
            // The walk may still be under way when the period opens. It is cancelled and left to
            // end before the next one is given.
            visit.Walker.Cancel();
            // Into the courtyard, looking across it to the walkers and the cart.
            RunUntil(() => visit.Walker.IsIdle, 10);
            // The parent is read again after the entry, so the conversion uses the rig's present
            // transform and not the one from before the walk.
            var courtyard = KARAuto.instance!.player!.Transform.Parent!.InverseTransformPoint(new System.Numerics.Vector3(-2.5f, 1.5f, 16));
            _ = visit.Walker.WalkTo(courtyard, 3f);
            RunUntil(() => visit.Walker.IsIdle, 60);
            _ = visit.Walker.TurnTo(65, 180);
            RunUntil(() => visit.Walker.IsIdle, 10);
            Shot("periphery-6-period-crowd-en-US", 150);
            _ = visit.Walker.TurnTo(88, 180);
            RunUntil(() => visit.Walker.IsIdle, 10);
            Shot("periphery-7-period-cart-en-US", 30);
            // A size above 1000 bytes shows that a picture was written and is not a mere stub.
            // What it shows is left to a person's eye. The path serves as the failure message.
            foreach (var path in shots) Assert.True(new FileInfo(path).Length > 1000, path);
        }
        finally
        {
            // The host goes first because it works in the data folder, and files still open in it
            // could stop the deletion.
            host.Dispose();
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
