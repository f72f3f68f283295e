/*
 * Runs the AR scene on a headless app harness, loading it twice with another scene in between.
 * Each visit checks the scene's static references just after the load, after a quarter second of
 * run time, after paired enter and exit events, and after leaving. The second pass repeats the
 * null checks, so state left over from the first would fail them.
 */
using Kelvro.App.Core;
using Kelvro.App.Portals;
using Kelvro.App.Scenes;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Device;

namespace Kelvro.App.Tests.Scenes;

public class ARSceneTests
{
    [Fact]
    public void The_scene_root_holds_the_camera_at_once_and_the_player_after_0_2_s_and_a_second_load_starts_clean()
    {
        using var harness = new AppHarness(phone: new DeviceSettings { GpsNoise = 0, CompassNoise = 0, Seed = 1 }).Seed();
        var app = harness.StartApp();
        harness.Host.RunUntil(() => app.isAppInit, AppHarness.Patience);
        Assert.NotNull(app.userRouteManager);
        // The scene is entered with a portal already selected, so this comes before the first
        // load.
        app.kDataManager!.selectedTimePortal = app.kDataManager.timePortals[0];
        SceneRegistry.RegisterAll(harness.Host.World.Scenes);
        harness.Host.World.Scenes.Register("Elsewhere", _ => { });
        // Start-up entries up to here are left out of the error check at the end, which skips this
        // many.
        int before = harness.Log.Entries.Count;

        for (int visit = 0; visit < 2; visit++)
        {
            harness.Host.World.Scenes.LoadScene(ARSceneBuilder.SceneName);
            var root = KARAuto.instance!;
            var camera = GameObject.FindWithTag(KARAuto.CameraTag)!;
            Assert.Equal("AR Camera", camera.Name);
            Assert.Same(camera.Transform, KARConstants.user);
            Assert.Null(root.player);
            Assert.Null(KARConstants.sceneOffsetTransform);
            // 0.25 s is just past the 0.2 s delay, so the player that was null above must now be
            // the camera object.
            harness.Host.RunFor(0.25);
            Assert.Same(camera, root.player);
            Assert.Equal(KARAuto.NoPeriod, root.currentTimePeriodId);
            Assert.NotNull(SelectTimePeriodManager.instance);

            KEvents.RaiseTimePeriodPortalOpened();
            KEvents.RaiseSiteEntered();
            Assert.True(root.isInSite && root.isTimePeriodPortalOpen);
            KEvents.RaiseSiteExited();
            KEvents.RaiseTimePeriodPortalClosed();
            Assert.False(root.isInSite || root.isTimePeriodPortalOpen);
            // A release with nothing loaded raises nothing.
            int released = harness.LogCount("StoryPoints");
            LoadArtifactAuto.Release!(true);
            Assert.Equal(released, harness.LogCount("StoryPoints"));

            harness.Host.World.Scenes.LoadScene("Elsewhere");
            // The checks that the statics are cleared come one step after the scene change.
            harness.Host.Step();
            Assert.Null(KARAuto.instance);
            Assert.Null(KARConstants.user);
            Assert.Null(LoadArtifactAuto.Release);
        }
        // No catalogue is loaded here, so the guide model cannot load: that error is the only one.
        Assert.DoesNotContain(harness.Log.Entries.Skip(before),
            e => e.Level >= LogLevel.Error && !e.Message.StartsWith("failed to load guide with addressablesKey: ", StringComparison.Ordinal));
    }
}
