/*
 * Builds the first scene in a headless host and checks the loading overlay before any frame has
 * run, then through a hide and a show.
 */
using Kelvro.App.Core;
using Kelvro.App.Scenes;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI;

namespace Kelvro.App.Tests.Scenes;

public class FirstSceneTests
{
    [Fact]
    public void The_loading_overlay_is_up_from_the_first_frame_and_hides_and_shows_its_container()
    {
        using var host = new HeadlessHost();
        // Registered under a name local to this test; the scene's content comes from the builder
        // alone.
        host.World.Scenes.Register("First", FirstSceneBuilder.Build);
        host.World.Scenes.LoadScene("First");
        var overlay = EngineObject.FindObjectOfType<LoadingScreen>();
        Assert.NotNull(overlay);
        Assert.True(overlay.isShown, "the overlay is visible before any frame");
        var container = GameObject.Find($"{FirstSceneBuilder.AppRootName}/{FirstSceneBuilder.LoadingScreenName}/{LoadingScreen.ContainerName}");
        Assert.NotNull(container);
        Assert.True(container.GetComponent<Canvas>()!.SortingOrder >= LoadingScreen.SortingOrder, "drawn over the screens");

        overlay.Hide();
        Assert.False(overlay.isShown);
        // The same path was found above, so a null result here means that hiding took the
        // container out of what Find returns, not that the path is wrong.
        Assert.Null(GameObject.Find($"{FirstSceneBuilder.AppRootName}/{FirstSceneBuilder.LoadingScreenName}/{LoadingScreen.ContainerName}"));
        overlay.Show();
        host.Step();
        Assert.True(overlay.isShown);
        Assert.True(overlay.GameObject.IsPersistent, "the overlay lives with the app root across scene loads");
    }
}
