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
