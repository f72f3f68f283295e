/*
 * Runs AR visits in a real 450 by 800 window and writes pictures of what the visitor sees. Run
 * builds the window, the app and a signed-in visitor at a chosen distance south of the site, then
 * enters the portal scene; the tests walk that visitor and call Shot at each view. Time passes
 * only as frames are run, so a test waits through RunUntil, RunFrames or a walk before it checks
 * state. Distance alone decides between the two tests: 30 m gives an on-site visit, 2000 m a
 * remote one.
 */
using System.Diagnostics;
using System.Numerics;
using Kelvro.App.Guide;
using Kelvro.App.Hosting;
using Kelvro.App.Portals;
using Kelvro.App.Portals.Picker;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI.Controls;
using WindowCollection = Kelvro.App.Tests.UI.WindowCollection;

namespace Kelvro.App.Tests.Portals;

/// <summary>
/// The AR visit in the real window as a visitor sees it, with pictures: the arrow with the target ahead and behind, the
/// entry portal from 30 m and from 3 m, a balloon from 6 m and with its button, the card picker inside the period and a
/// remote visit's found-portal sheet (text in both languages).
/// </summary>
[Collection(WindowCollection.Name)]
public class ARLookWindowTests
{
    private const string Portal = "vanora-urartu";

    /// <summary>
    /// Gives degrees from +Z towards +X, with X passed first to Atan2: a target straight along +Z
    /// gives 0, along +X 90 and along -X -90. Height is ignored.
    /// </summary>
    private static float Heading(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;

    private sealed class Run : IDisposable
    {
        /// <summary>
        /// A new GUID for each run keeps settings and sign-in state of one run out of the next.
        /// </summary>
        private readonly string _data = Path.Combine(Path.GetTempPath(), "kelvro-ar-look-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// The order matters: the host must have started before sign-in, and sign-in must be done
        /// before the scene is entered. Bearing 180 puts the visitor south of the site, so the site
        /// lies to the north.
        /// </summary>
        public Run(double metresSouth)
        {
            Host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = _data, ConsoleLog = false, FileLog = false });
            Host.Start(new KelvroAppRoot(KelvroOptions.Load(ArVisit.Options(ArVisit.Offset(ArVisit.Vanora, metresSouth, 180), 0, 0, 0, 1))));
            Visit = ArVisit.SignIn(Host.World, Host, RunUntil);
            Visit.Services.Locales.SelectLocale("en-US");
            Visit.EnterScene(Portal);
        }

        public WindowHost Host { get; }
        public ArVisit Visit { get; }

        /// <summary>
        /// Tests the condition before running a frame, so one that already holds costs no frame.
        /// The timeout is in seconds of real time, not of frames or game time.
        /// </summary>
        public void RunUntil(Func<bool> condition, double timeout)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds > timeout) throw new TimeoutException("the window visit did not get there in time");
                Host.RunFrame();
            }
        }

        /// <summary>
        /// The size check catches an empty or cut-off picture; a missing file fails too, as reading
        /// its length throws.
        /// </summary>
        public void Shot(string name)
        {
            var path = WindowRun.Shot(Host, name, 20);
            Assert.True(new FileInfo(path).Length > 1000, path + " was written");
        }

        /// <summary>
        /// The visit ends before its data folder is deleted. An IOException, such as from a file
        /// still in use, is swallowed so that cleaning up can't fail a test that passed; the folder
        /// then stays behind.
        /// </summary>
        public void Dispose()
        {
            Visit.Dispose();
            try { Directory.Delete(_data, recursive: true); }
            catch (IOException) { }
        }
    }

    [WindowFact]
    public void A_remote_visits_found_portal_sheet_says_the_visit_is_remote()
    {
        using var run = new Run(2000);
        var manager = SelectTimePeriodManager.instance!;
        Assert.True(manager.isRemoteDiscovery);
        var sheet = manager.foundPortalSwipe!.GetComponent<BaseSwipeUpController>()!;
        // The sheet opens without any walking, as a remote visit finds its portal where the
        // visitor stands.
        run.RunUntil(() => sheet.isOpen, 30);
        run.RunUntil(() => run.Visit.App.userManager!.consumableBase > 0, 30);
        foreach (var locale in new[] { "tr-TR", "en-US" })
        {
            run.Visit.Services.Locales.SelectLocale(locale);
            run.Shot("ar-remote-sheet-" + locale);
        }
    }

    [WindowFact]
    public void An_on_site_visit_shows_the_arrow_the_portal_near_and_far_a_balloon_and_the_periods_of_the_site()
    {
        using var run = new Run(30);
        var visit = run.Visit;
        // The site lies due north: the arrow ahead, then, turned round, behind.
        run.Shot("ar-arrow-ahead-en-US");
        visit.Walk(visit.Walker.TurnTo(180));
        // The compass frame averages its headings: the arrow settles a moment after the turn.
        run.Host.RunFrames(120);
        run.Shot("ar-arrow-behind-en-US");
        visit.Walk(visit.Walker.TurnTo(0));

        var accessible = visit.Find<AccessibleTimePeriodsAuto>();
        visit.Walk(visit.Walker.WalkTo(ArVisit.Offset(ArVisit.Vanora, 9, 180), 3f));
        run.RunUntil(() => accessible.timePeriodIds.Contains(Portal), 30);
        run.RunUntil(() => visit.App.userManager!.consumableBase > 0, 30);
        SelectTimePeriodManager.instance!.CreateTimePeriodPortalAsync();
        var entry = visit.Find<TimePeriodPortalAuto>();
        Assert.True(entry.IsActive());
        // Held open and shut for the pictures, from beyond its 20 m and within its 5 m.
        entry._exitRange = 1000;
        entry._enterRange = 0.5f;
        var camera = KARAuto.instance!.player!.Transform;
        var rig = camera.Parent!;
        var portal = entry.portalGO!.Transform;
        // Gives the point the asked metres short of the target, on the camera's side and at the
        // target's height, in the rig's space that the walker uses. With the camera at z -10, the
        // target at z 0 and 3 metres asked, the point is at z -3. The camera must not stand
        // straight above or below the target, as a zero vector can't be normalized.
        Vector3 Before(Vector3 target, float metres)
        {
            var away = new Vector3(camera.Position.X - target.X, 0, camera.Position.Z - target.Z);
            return rig.InverseTransformPoint(target + Vector3.Normalize(away) * metres);
        }
        // From the south-south-west, clear of the figures on the approach.
        var far = portal.Position + new Vector3(-MathF.Sin(20f * MathF.PI / 180f), 0, -MathF.Cos(20f * MathF.PI / 180f)) * 30f;
        // The sine and cosine of 20 degrees are about 0.342 and 0.940, so far lies some 10.3 m
        // along -X and 28.2 m along -Z from the portal.
        visit.Walk(visit.Walker.WalkTo(rig.InverseTransformPoint(far), 6f));
        // Turned only after the walk, because the heading is worked out from where the camera now
        // stands.
        visit.Walk(visit.Walker.TurnTo(Heading(camera.Position, portal.Position)));
        run.Host.RunFrames(120);
        run.Shot("ar-portal-30m-en-US");
        visit.Walk(visit.Walker.WalkTo(Before(portal.Position, 3), 6f));
        run.Shot("ar-portal-3m-en-US");
        // The usual ranges must be back before the walk into the portal, so that entry is decided
        // by them and not by the values set for the pictures.
        entry._exitRange = TimePeriodPortalAuto.ExitRange;
        entry._enterRange = TimePeriodPortalAuto.OnSiteEnterRange;

        // This walk is started but not waited for. RunUntil moves it along until the period is
        // entered, and Cancel then stops it from going on towards a target that was worked out
        // before entry.
        visit.Walker.WalkTo(rig.InverseTransformPoint(portal.Position), 2f);
        run.RunUntil(() => KARAuto.instance!.isInSite, 120);
        visit.Walker.Cancel();
        var info = InfoPointController.instance!;
        run.RunUntil(() => info.PointsTransform.Count == 6, 60);
        // Points without an InfoBalloon are dropped, then the one nearest the camera is taken to
        // keep the walk short.
        var balloon = info.PointsTransform.Select(t => t.GameObject.GetComponent<InfoBalloon>()).OfType<InfoBalloon>()
            .MinBy(b => Vector3.Distance(camera.Position, b.infoPointTransform!.Position))!;
        var anchor = balloon.infoPointTransform!;
        visit.Walk(visit.Walker.WalkTo(Before(anchor.Position, 6), 3f));
        visit.Walk(visit.Walker.TurnTo(Heading(camera.Position, anchor.Position)));
        run.Shot("ar-balloon-6m-en-US");
        // From 6 m to 4.5 m the visitor crosses the 5 m limit at which the button appears.
        visit.Walk(visit.Walker.WalkTo(Before(anchor.Position, 4.5f), 1f));
        run.Host.RunFrames(10);
        Assert.True(balloon.infoButton!.ActiveSelf, "the button shows within 5 m");
        run.Shot("ar-balloon-button-en-US");

        EngineObjectOf<AROverlayPanelAuto>().showArtifactsButton!.GetComponent<Button>()!.OnClick.Invoke();
        // Compares order as well as content: the current period comes first.
        Assert.Equal([Portal, "vanora-ottoman"], SelectTimePeriodControllerAuto.instance!.availableTimePeriodIds);
        foreach (var locale in new[] { "tr-TR", "en-US" })
        {
            visit.Services.Locales.SelectLocale(locale);
            run.Shot("ar-period-picker-" + locale);
        }
    }

    /// <summary>
    /// Fails with the name of the missing type, which says more than a null reference further on.
    /// </summary>
    private static T EngineObjectOf<T>() where T : class =>
        Kelvro.Engine.Core.EngineObject.FindObjectOfType<T>() ?? throw new InvalidOperationException(typeof(T).Name + " not in the scene");
}
