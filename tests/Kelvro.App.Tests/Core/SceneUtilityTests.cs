/*
 * Checks scene changes made through SceneUtility: the loading overlay, the destination panel and
 * the final callback. Scenes must be registered before the app starts and a load is requested.
 * Each load is then driven to its end by harness.Run.
 */
using Kelvro.App.Core;
using Kelvro.App.Scenes;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;

namespace Kelvro.App.Tests.Core;

public class SceneUtilityTests
{
    [Fact]
    public void The_main_interface_loads_behind_the_overlay_and_shows_the_destination_then_runs_the_callback()
    {
        using var harness = new AppHarness();
        SceneRegistry.RegisterAll(harness.Host.World.Scenes);
        var app = harness.StartApp();
        // A counter instead of a flag, so that a callback running twice fails the test as well.
        int called = 0;
        var load = SceneUtility.LoadMainUIScene(PANELS.OnBoard, () =>
        {
            called++;
            Assert.False(app.loadingScreen!.isShown, "the overlay is hidden before the callback");
        });
        // Checked before harness.Run drives the load, so the overlay must already be up when the
        // call returns.
        Assert.True(app.loadingScreen!.isShown);
        harness.Run(load);
        Assert.Equal(1, called);
        Assert.Equal(SceneUtility.MainUIScene, harness.Host.World.Scenes.ActiveScene.Name);
        Assert.True(UIPanel.GetPanel(PANELS.OnBoard)!.isVisible);
        Assert.True(EngineObject.IsAlive(KApp.instance), "the app root survives");
    }

    [Fact]
    public void The_AR_scene_only_logs_its_destination_and_a_missing_panel_still_hides_the_overlay()
    {
        using var harness = new AppHarness();
        SceneRegistry.RegisterAll(harness.Host.World.Scenes);
        // The scene holds nothing but a bare root object, so there is no panel to show and the
        // destination can be seen only in the log.
        harness.Host.World.Scenes.Register(SceneUtility.ARScene, _ => new GameObject("ARRoot"));
        var app = harness.StartApp();
        int called = 0;
        harness.Run(SceneUtility.LoadARScene(PANELS.AROverlay, () => called++));
        Assert.Equal(1, called);
        Assert.Equal(1, harness.LogCount("Destination AROverlay"));
        Assert.False(app.loadingScreen!.isShown);

        // The null callback is part of the case: a load without one must still finish and hide the
        // overlay.
        harness.Run(SceneUtility.LoadMainUIScene(PANELS.KEventHome, null));
        Assert.False(app.loadingScreen.isShown, "no KEventHome panel in the scene: the overlay is hidden all the same");
        Assert.Equal(1, harness.LogCount("Destination KEventHome"));
    }
}
