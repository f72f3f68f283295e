using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Hosting;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Hosting;
using WindowCollection = Kelvro.App.Tests.UI.WindowCollection;

namespace Kelvro.App.Tests.Portals;

/// <summary>The solid period in the real window (KELVRO_SCREENSHOT_DIR): the visitor against a wall, the ground at a low angle.</summary>
[Collection(WindowCollection.Name)]
public class SolidPeriodWindowTests
{
    /// <summary>Runs <paramref name="inside"/> in the window once the visitor walked into <paramref name="portal"/>'s period from 30 m south.</summary>
    private static void InPeriod(string portal, Kelvro.Platform.Device.GeoCoordinate point0, Action<ArVisit, WindowHost> inside)
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvro-solid-window-" + Guid.NewGuid().ToString("N"));
        var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
        host.Start(new KelvroAppRoot(KelvroOptions.Load(ArVisit.Options(ArVisit.Offset(point0, 30, 180), 0, 0, 0, 1))));
        void RunUntil(Func<bool> condition, double timeout) => WindowRun.RunUntil(host, condition, "solid period step");
        try
        {
            using var visit = ArVisit.SignIn(host.World, host, RunUntil);
            visit.Services.Locales.SelectLocale("en-US");
            visit.EnterScene(portal);
            var accessible = visit.Find<AccessibleTimePeriodsAuto>();
            visit.Walk(visit.Walker.WalkTo(ArVisit.Offset(point0, 4, 180), 3f));
            RunUntil(() => accessible.timePeriodIds.Contains(portal), 0);
            RunUntil(() => visit.App.userManager!.consumableBase > 0, 0);
            SelectTimePeriodManager.instance!.CreateTimePeriodPortalAsync();
            var entry = visit.Find<TimePeriodPortalAuto>();
            var rig = KARAuto.instance!.player!.Transform.Parent!;
            visit.Walker.WalkTo(rig.InverseTransformPoint(entry.portalGO!.Transform.Position), 2f);
            RunUntil(() => KARAuto.instance!.isInSite, 0);
            visit.Walker.Cancel();
            host.RunFrames(30);
            inside(visit, host);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void Both(ArVisit visit, WindowHost host, string name)
    {
        var locales = visit.Services.Locales;
        foreach (var locale in new[] { "en-US", "tr-TR" })
        {
            locales.SelectLocale(locale);
            WindowRun.Shot(host, $"{name}-{locale}", 30);
        }
        locales.SelectLocale("en-US");
    }

    [WindowFact]
    public void The_visitor_stands_against_the_fortress_wall_and_the_ground_shows_no_stripes_near_or_far() =>
        InPeriod("vanora-urartu", ArVisit.Vanora, (visit, host) =>
        {
            // The ground seen at a low angle down the approach road and across the fields, then looking round.
            visit.Walk(visit.Walker.TurnTo(200, 0));
            visit.Walk(visit.Walker.Look(4, 0));
            WindowRun.Shot(host, "ar-ground-low-angle-en-US", 30);
            visit.Walk(visit.Walker.TurnTo(250, 0));
            WindowRun.Shot(host, "ar-ground-low-angle-turned-en-US", 30);

            // West of the gate, walking north into the fortress wall: stopped at its foot.
            visit.Walk(visit.Walker.Look(0, 0));
            visit.WalkVia(new Vector3(-11.3f, 1.5f, 6f));
            visit.WalkVia(new Vector3(-11.3f, 1.5f, 20f));
            Assert.InRange(10.8f - KARAuto.instance!.player!.Transform.Position.Z, 0.3f, 0.35f);
            // Looking west along the wall it stands against, to the next tower.
            visit.Walk(visit.Walker.TurnTo(274, 0));
            visit.Walk(visit.Walker.Look(6, 0));
            Both(visit, host, "ar-wall-walker");
        });
}
