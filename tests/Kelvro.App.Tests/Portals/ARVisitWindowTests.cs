/*
 * Lives one whole visit in a real window: the approach, the found portal, the entered period and
 * the way out through the exit portal to the main UI scene. A WindowHost runs the frames on the
 * test's own thread, the ArVisit walker moves the visitor, RunUntil waits for app state and Shot
 * photographs each stage. Stages must keep their order, since each starts from the position and
 * app state the one before it left.
 */
using System.Diagnostics;
using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Hosting;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using WindowCollection = Kelvro.App.Tests.UI.WindowCollection;
using Kelvro.Engine.Hosting;

namespace Kelvro.App.Tests.Portals;

/// <summary>A visit lived in the real window, with a picture of each step (KELVRO_SCREENSHOT_DIR, else a temporary folder).</summary>
[Collection(WindowCollection.Name)]
public class ARVisitWindowTests
{
    private const string Portal = "vanora-urartu";

    private static string ShotFolder()
    {
        // The pattern rejects null and the empty string alike, so an empty variable also falls
        // back to the temporary folder.
        var folder = Environment.GetEnvironmentVariable("KELVRO_SCREENSHOT_DIR") is { Length: > 0 } dir
            ? dir : Path.Combine(Path.GetTempPath(), "kelvro-ar-visit-shots-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        return folder;
    }

    [WindowFact]
    public void A_visit_in_the_window_walks_to_the_portal_enters_the_period_and_leaves_by_the_exit_portal()
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvro-ar-window-" + Guid.NewGuid().ToString("N"));
        var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
        host.Start(new KelvroAppRoot(KelvroOptions.Load(ArVisit.Options(ArVisit.Offset(ArVisit.Vanora, 30, 180), 0, 0, 0, 1))));
        // The condition is tested before the clock, so one that already holds runs no frame. The
        // timeout counts real seconds and is looked at only between frames.
        void RunUntil(Func<bool> condition, double timeout)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds > timeout) throw new TimeoutException("the window visit did not get there in time");
                host.RunFrame();
            }
        }
        var shots = new List<string>();
        // Twenty frames let the scene settle before the picture, and two more run before the file
        // is checked. A file of 1000 bytes or less fails the visit.
        void Shot(string name)
        {
            host.RunFrames(20);
            var path = Path.Combine(ShotFolder(), name + ".png");
            host.TakeScreenshot(path);
            host.RunFrames(2);
            // Checked at once: the shared picture folder is not ours alone.
            Assert.True(new FileInfo(path).Length > 1000, path + " was written");
            shots.Add(path);
        }
        try
        {
            using var visit = ArVisit.SignIn(host.World, host, RunUntil);
            var locales = visit.Services.Locales;
            locales.SelectLocale("en-US");
            visit.EnterScene(Portal);

            visit.Walk(visit.Walker.WalkTo(ArVisit.Offset(ArVisit.Vanora, 14, 180), 3f));
            Shot("ar-1-walking-en-US");

            var accessible = visit.Find<AccessibleTimePeriodsAuto>();
            visit.Walk(visit.Walker.WalkTo(ArVisit.Offset(ArVisit.Vanora, 9, 180), 3f));
            RunUntil(() => accessible.timePeriodIds.Contains(Portal), 30);
            RunUntil(() => visit.App.userManager!.consumableBase > 0, 30);
            host.RunFrames(40);
            Shot("ar-2-found-portal-en-US");
            locales.SelectLocale("tr-TR");
            Shot("ar-2-found-portal-tr-TR");
            locales.SelectLocale("en-US");

            SelectTimePeriodManager.instance!.CreateTimePeriodPortalAsync();
            Shot("ar-3-entry-portal-en-US");

            var entry = visit.Find<TimePeriodPortalAuto>();
            var rig = KARAuto.instance!.player!.Transform.Parent!;
            // The walk is started without waiting for its end, because site entry can come first;
            // Cancel then drops what is left of it. The portal's world position is converted to
            // the space of the camera's parent, which the walker takes.
            visit.Walker.WalkTo(rig.InverseTransformPoint(entry.portalGO!.Transform.Position), 2f);
            RunUntil(() => KARAuto.instance!.isInSite, 120);
            visit.Walker.Cancel();
            // MinBy returns null for an empty list, so the coins must be there before the nearest
            // is picked.
            RunUntil(() => OrvelPointController.instance!.PointsTransform.Count > 0, 60);
            // Up to 3 m before the nearest coin, facing it.
            var camera = KARAuto.instance!.player!.Transform;
            var coin = OrvelPointController.instance!.PointsTransform.MinBy(t => Vector3.Distance(t.Position, camera.Position))!;
            // Y is zeroed to keep the direction level. With the camera at (0, 1.5, 0) and a coin
            // at (0, 1, 10) it is (0, 0, 1), and the walk aims at (0, 1, 7).
            var towards = Vector3.Normalize(new Vector3(coin.Position.X - camera.Position.X, 0, coin.Position.Z - camera.Position.Z));
            visit.Walk(visit.Walker.WalkTo(camera.Parent!.InverseTransformPoint(coin.Position - towards * 3), 3f));
            host.RunFrames(60);
            Shot("ar-4-in-period-en-US");
            locales.SelectLocale("tr-TR");
            Shot("ar-4-in-period-tr-TR");
            locales.SelectLocale("en-US");

            visit.Find<SiteGPSRangeTrackerAuto>().InitializeExitTimePeriod(true);
            // Back inside the gate, looking south down the approach at the exit point.
            visit.Walk(visit.Walker.WalkTo(KARAuto.instance!.player!.Transform.Parent!.InverseTransformPoint(new Vector3(0, 1.5f, 9)), 3f));
            visit.Walk(visit.Walker.TurnTo(180, 0));
            Shot("ar-5-exit-portal-en-US");

            var exit = visit.Find<ExitPortalAuto>();
            visit.Walk(visit.Walker.WalkTo(KARAuto.instance!.player!.Transform.Parent!.InverseTransformPoint(exit.portalGO!.Transform.Position), 2f));
            // Both conditions are needed: the scene can be active while the loading screen still
            // covers it.
            RunUntil(() => host.World.Scenes.ActiveScene.Name == SceneUtility.MainUIScene && !visit.App.loadingScreen!.isShown, 60);
            Assert.Null(KARAuto.instance);
            Assert.Equal(7, shots.Count);
        }
        finally
        {
            // A file still held open must not turn a passed visit into a failure or hide the real
            // one.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
