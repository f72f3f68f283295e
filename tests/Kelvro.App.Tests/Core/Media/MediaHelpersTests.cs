/*
 * Runs the media components on a headless host, where frames advance only when a test steps or
 * runs it. The tests fix the screen size, build a small object tree by hand, let frames pass and
 * then read back transforms, clip state, request counts or the overlay's state. The image loader
 * tests share the Cell helper, which hands its harness to the caller to dispose.
 */
using System.Numerics;
using Kelvro.App.Core.Media;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Animation;

namespace Kelvro.App.Tests.Core.Media;

public sealed class MediaHelpersTests
{
    [Fact]
    public void A_video_surface_is_turned_to_the_screen_in_pixels_whatever_the_canvas_scale()
    {
        using var host = new HeadlessHost();
        host.World.Screen.Width = 450;
        host.World.Screen.Height = 800;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.GameObject.AddComponent<CanvasScaler>();
        var surface = new GameObject("Video", canvas.Transform);
        surface.AddComponent<RectTransform>();
        var scaler = surface.AddComponent<VideoPlayerScaler>();
        scaler.toScale = canvas;
        host.Step();

        var rect = surface.GetComponent<RectTransform>()!;
        // The portrait screen of 450 by 800 gives a surface of 800 by 450, its sides swapped for
        // the turn. The inverse scale cancels the canvas scale, and the last assertion proves that
        // the scale was not 1, where the check would pass trivially.
        Assert.Equal(new Vector2(800, 450), rect.SizeDelta);
        Assert.Equal(1f / canvas.ScaleFactor, rect.LocalScale.X, 5);
        Assert.NotEqual(1f, canvas.ScaleFactor);
    }

    [Fact]
    public void The_animation_player_plays_the_named_clip_of_its_object()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Animated");
        var clips = go.AddComponent<ClipPlayer>();
        clips.AddClip(new PropertyClip("pulse"));
        var player = go.AddComponent<AnimationPlayer>();
        host.Step();
        player.PlayAnimation("pulse");
        Assert.True(clips.IsPlaying("pulse"));
    }
}

public sealed class ImageVisibleLoaderTests
{
    private const string Url = "http://127.0.0.1:9/images/banner.png";

    private static (Tests.Support.AppHarness Harness, RectTransform Cell, ImageVisibleLoader Loader) Cell(float x, float y, float width)
    {
        var harness = new Tests.Support.AppHarness();
        harness.Host.World.Screen.Width = 1080;
        harness.Host.World.Screen.Height = 1920;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.GameObject.AddComponent<CanvasScaler>();
        var cell = new GameObject("Cell", canvas.Transform).AddComponent<RectTransform>();
        // Anchors and pivot at the lower left make x and y the cell's left and bottom edges.
        cell.AnchorMin = cell.AnchorMax = cell.Pivot = Vector2.Zero;
        cell.AnchoredPosition = new Vector2(x, y);
        cell.SizeDelta = new Vector2(width, 300);
        cell.GameObject.AddComponent<Engine.UI.Controls.Image>();
        var loader = cell.GameObject.AddComponent<ImageVisibleLoader>();
        loader.Init(Url);
        return (harness, cell, loader);
    }

    /// <summary>
    /// Taking one canvas unit as one pixel on the 1080 by 1920 screen, a left edge at 1085 is 5
    /// outside and loads, while 1095 is 15 outside and does not. The 1300 wide cell spans -100 to
    /// 1200, so it covers the screen's width yet has no side edge within ten pixels, and stays
    /// unloaded.
    /// </summary>
    [Theory]
    [InlineData(1085f, 800f, 400f, true)]
    [InlineData(-400f, -305f, 400f, true)]
    [InlineData(-100f, 800f, 1300f, false)]
    [InlineData(1095f, 800f, 400f, false)]
    [InlineData(200f, 1935f, 400f, false)]
    public void A_cell_loads_its_image_only_once_an_edge_is_within_ten_pixels_of_the_screen(float x, float y, float width, bool loads)
    {
        var (harness, _, _) = Cell(x, y, width);
        using (harness)
        {
            harness.Host.RunFor(2);
            // The count is reduced to 0 or 1, so repeated requests for the missing image do not
            // matter.
            Assert.Equal(loads ? 1 : 0, harness.Backend.RequestCount(Url) > 0 ? 1 : 0);
        }
    }

    [Fact]
    public void A_loader_switched_off_before_its_cell_showed_checks_again_when_switched_on()
    {
        var (harness, cell, loader) = Cell(200f, 3000f, 400f);
        using (harness)
        {
            harness.Host.RunFor(1);
            cell.GameObject.SetActive(false);
            // The cell moves on screen while inactive, so the zero count below shows that an
            // inactive loader does not check.
            cell.AnchoredPosition = new Vector2(200f, 800f);
            harness.Host.RunFor(1);
            Assert.Equal(0, harness.Backend.RequestCount(Url));
            cell.GameObject.SetActive(true);
            harness.Host.RunUntil(() => harness.Backend.RequestCount(Url) > 0, Tests.Support.AppHarness.Patience);
            Assert.False(loader.imageWentVisible, "the image never arrived (the fake has none)");
        }
    }
}

public sealed class AnimationLoadingTriggerTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Show_brings_the_overlay_up_unless_the_first_screen_waits_for_an_update_popup(bool waiting, bool shown)
    {
        using var harness = new Tests.Support.AppHarness().Seed();
        var app = harness.StartApp();
        harness.Host.RunUntil(() => app.isAppInit, Tests.Support.AppHarness.Patience);
        var first = EngineObject.FindObjectOfType<Kelvro.App.Core.InitializationPanel>() ?? new GameObject("First").AddComponent<Kelvro.App.Core.InitializationPanel>();
        first.isWaitingForUpdatePopup = waiting;
        var trigger = new GameObject("Trigger").AddComponent<AnimationLoadingTrigger>();
        // Hidden first, so that a visible overlay can only come from the trigger.
        app.loadingScreen!.Hide();

        trigger.Show();
        Assert.Equal(shown, app.loadingScreen.isShown);
        trigger.Hide();
        Assert.False(app.loadingScreen.isShown);
    }
}
