using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Media;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.Engine.Tests.Media;

/// <summary>The fixture is one second at 10 frames a second: red for half of it, then blue, with a 440 Hz tone.</summary>
public class VideoPlayerTests
{
    private static readonly string Clip = Path.Combine(AppContext.BaseDirectory, "Media", "Fixtures", "red-blue.mp4");

    /// <summary>A host that waits up to a minute of real time for ffmpeg, which a loaded machine slows down.</summary>
    private static HeadlessHost Host() => new() { RealTimeGrace = TimeSpan.FromSeconds(60) };

    private static (VideoPlayer Player, Image Surface, Sprite Poster) MakePlayer(bool loop = true)
    {
        var go = new GameObject("Video");
        var image = go.AddComponent<Image>();
        var poster = Sprite.FromPixels("poster", 2, 2, new byte[16]);
        image.Sprite = poster;
        var player = go.AddComponent<VideoPlayer>();
        player.targetImage = image;
        player.isLooping = loop;
        return (player, image, poster);
    }

    private static (byte R, byte G, byte B) Centre(Image image)
    {
        var sprite = image.Sprite!;
        int i = ((sprite.Height / 2) * sprite.Width + sprite.Width / 2) * 4;
        return (sprite.Pixels![i], sprite.Pixels[i + 1], sprite.Pixels[i + 2]);
    }

    [Fact]
    public void Frames_follow_the_clip_into_the_image_and_pause_and_stop_hold_them()
    {
        Assert.True(VideoPlayer.DecoderAvailable, "tools/setup.sh installs ffmpeg");
        using var host = Host();
        var (player, surface, poster) = MakePlayer();
        player.OpenMedia(Clip);
        host.RunUntil(() => player.IsPrepared, 20);
        Assert.NotSame(poster, surface.Sprite);
        Assert.Equal((64, 48), (surface.Sprite!.Width, surface.Sprite.Height));
        var first = Centre(surface);
        Assert.True(first.R > 200 && first.B < 60, $"the clip opens red, got {first}");
        Assert.Equal(1.0, player.Info!.Length, 1);
        Assert.True(player.Info.HasSound);

        host.RunUntil(() => Centre(surface).B > 200, 20);
        host.RunUntil(() => player.Audio?.IsPlaying == true, 20);

        player.Pause();
        Assert.True(player.IsPaused && player.Audio!.IsPlaying == false);
        int shown = player.FramesShown;
        double time = player.Time;
        host.RunFor(1);
        Assert.Equal(shown, player.FramesShown);
        Assert.Equal(time, player.Time);

        player.Play();
        host.RunUntil(() => player.FramesShown > shown, 20);
        Assert.True(player.Time > time, "the clip goes on from where it paused");

        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Time);
        Assert.NotSame(poster, surface.Sprite);
        player.CloseMedia();
        Assert.Same(poster, surface.Sprite);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_once_and_plays_again_from_the_start()
    {
        using var host = Host();
        var (player, surface, _) = MakePlayer(loop: false);
        int finished = 0;
        player.Finished += _ => finished++;
        player.OpenMedia(Clip);
        // The clip's clock starts with its first frame; past the virtual timeout frames keep no time, so a decoder
        // slowed by a loaded machine must have shown that frame before the clip can play through.
        host.RunUntil(() => player.IsPrepared, 20);
        host.RunUntil(() => finished == 1, 30);
        Assert.False(player.IsPlaying);
        Assert.True(Centre(surface).B > 200, "the last frame stays, blue");
        host.RunFor(1);
        Assert.Equal(1, finished);

        player.Play();
        host.RunUntil(() => player.IsPrepared, 20);
        Assert.True(Centre(surface).R > 200, "playing again starts red");
    }

    [Theory]
    [InlineData(true, "ffmpeg and ffprobe were not found")]
    [InlineData(false, "")]
    public void Without_a_decoder_or_with_a_bad_file_the_poster_stays_and_the_reason_is_logged(bool noDecoder, string reason)
    {
        using var host = Host();
        var capture = new CaptureSink();
        host.World.Logger.AddSink(capture);
        string? before = VideoDecoder.BinaryFolder;
        string bad = Path.Combine(Path.GetTempPath(), "kelvro-not-a-video-" + Guid.NewGuid() + ".mp4");
        File.WriteAllText(bad, "not a video");
        try
        {
            if (noDecoder) VideoDecoder.BinaryFolder = Path.Combine(Path.GetTempPath(), "no-ffmpeg-here");
            var (player, surface, poster) = MakePlayer();
            string? error = null;
            player.ErrorReceived += (_, why) => error = why;
            player.OpenMedia(noDecoder ? Clip : bad);
            host.RunUntil(() => error is not null, 20);
            Assert.Contains(reason, error);
            Assert.Same(poster, surface.Sprite);
            Assert.False(player.IsPlaying);
            Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Video ") && e.Message.Contains("the poster stays"));
            player.Play();
            Assert.False(player.IsPlaying);
        }
        finally
        {
            VideoDecoder.BinaryFolder = before;
            File.Delete(bad);
        }
    }
}
