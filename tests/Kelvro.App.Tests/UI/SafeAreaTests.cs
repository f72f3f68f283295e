/*
 * Exercises the safe-area controller and the inset component: bar colours switch full screen on
 * and off, a duplicate controller gives way to the living one, and settled insets cause no further
 * layout. The first three tests build the main scene through MainSceneFixture and read the result
 * from the static SafeAreaColors or from the status bar plugin's call count. The last builds a
 * bare canvas on a HeadlessHost and compares layout pass counts instead.
 */
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.Device;
using Kelvro.Platform.Plugins;

namespace Kelvro.App.Tests.UI;

public class SafeAreaTests
{
    /// <summary>
    /// Looks the plugin up on the current device platform at each call, so the fixture with a
    /// device has to exist first. The cast throws if another plugin type is registered under that
    /// class name.
    /// </summary>
    private static StatusBarHandlerPlugin Plugin() =>
        (StatusBarHandlerPlugin)DevicePlatform.Current.Plugins.Find(TesselSafeAreaController.StatusBarClass);

    [Fact]
    public void Transparent_black_enters_full_screen_and_transparent_white_keeps_the_status_bar()
    {
        using var ui = new MainSceneFixture(withDevice: true);
        var safeArea = TesselSafeAreaController.instance!;
        safeArea.ChangeTopBarColor(new Color(0, 0, 0, 0));
        Assert.True(SafeAreaColors.IsFullScreen);

        // Alpha is zero here as well, so the test shows that transparency alone does not decide
        // full screen.
        safeArea.ChangeTopBarColor(new Color(1, 1, 1, 0));
        Assert.False(SafeAreaColors.IsFullScreen, "a transparent white strip shows the status bar over the app");
        Assert.Equal(new Color(1, 1, 1, 0), SafeAreaColors.TopColor);

        safeArea.ChangeBottomBarColor(Palette.Surface);
        Assert.Equal(Palette.Surface, SafeAreaColors.BottomColor);
    }

    [Fact]
    public void Without_a_listening_strip_the_colour_still_switches_full_screen_and_leaving_asks_the_plugin()
    {
        using var ui = new MainSceneFixture(withDevice: true);
        // Removed at once rather than at the end of a frame, so no strip is listening when the
        // next colour arrives.
        EngineObject.DestroyImmediate(EngineObject.FindObjectOfType<SafeAreaHandler>());
        var safeArea = TesselSafeAreaController.instance!;
        safeArea.ChangeTopBarColor(Color.Black);
        // Read after the opaque colour is set, so the later checks count only calls made from here
        // on: none on entering full screen, one on leaving it.
        int before = Plugin().ShowStatusCount;

        safeArea.ChangeTopBarColor(Color.Clear);
        Assert.True(SafeAreaColors.IsFullScreen);
        safeArea.ChangeTopBarColor(Color.Clear); // the same colour twice: nothing the second time
        Assert.True(SafeAreaColors.IsFullScreen);
        Assert.Equal(before, Plugin().ShowStatusCount);

        safeArea.ChangeTopBarColor(Palette.Brand);
        Assert.False(SafeAreaColors.IsFullScreen);
        Assert.Equal(before + 1, Plugin().ShowStatusCount);
    }

    [Fact]
    public void A_second_controller_destroys_itself_while_the_first_lives_and_takes_over_after_a_scene_load()
    {
        using var ui = new MainSceneFixture();
        var first = TesselSafeAreaController.instance!;
        var second = new GameObject("Second").AddComponent<TesselSafeAreaController>();
        // The second controller gets one step to find the first and go before its state is read.
        ui.Host.Step();
        Assert.False(EngineObject.IsAlive(second));
        Assert.Same(first, TesselSafeAreaController.instance);

        ui.LoadScene();
        Assert.True(EngineObject.IsAlive(TesselSafeAreaController.instance));
        Assert.NotSame(first, TesselSafeAreaController.instance);
    }

    [Theory]
    [InlineData(450, 800, 63, 24)]
    [InlineData(451, 799, 47, 31)]
    public void Steady_insets_set_no_offsets_so_steady_frames_lay_nothing_out(int width, int height, int statusBar, int bottom)
    {
        using var host = new Kelvro.Engine.Hosting.HeadlessHost();
        var screen = host.World.Screen;
        (screen.Width, screen.Height, screen.StatusBarHeight, screen.BottomInset) = (width, height, statusBar, bottom);
        var canvas = new GameObject("Canvas").AddComponent<Kelvro.Engine.UI.Canvas>();
        canvas.GameObject.AddComponent<Kelvro.Engine.UI.CanvasScaler>();
        var safe = new GameObject("SafeArea", canvas.Transform).AddComponent<Kelvro.Engine.UI.RectTransform>();
        safe.Stretch();
        safe.GameObject.AddComponent<SafeAreaInsets>();
        // Three steps let scaler, insets and layout settle before the baseline is taken.
        host.Step(3);
        var ui = Kelvro.Engine.UI.UiSystem.For(host.World);
        int passes = ui.LayoutPasses;
        host.Step(10);
        Assert.Equal(passes, ui.LayoutPasses);
        // The inset is given in screen pixels and the offset in canvas units. With 24 pixels and a
        // scale factor of 0.5, for example, the offset would be 48.
        Assert.Equal(bottom / canvas.ScaleFactor, safe.OffsetMin.Y, 2);
    }
}
