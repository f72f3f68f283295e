/*
 * Checks that a portal's square video plays, pauses and stops in the two places that show it, the
 * long sheet and the home overlay. Both tests answer the video's address from a clip in the
 * repository through the harness backend, then step the host until the player is prepared, since
 * playback advances with the host's frames. The route has to be in place before a sheet or panel
 * asks for the video. The first test drives the sheet through a fixture; the second signs a user
 * in, starts the app and loads the main scene.
 */
using System.Net;
using Kelvro.App.Core;
using Kelvro.App.Scenes;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Media;

namespace Kelvro.App.Tests.Portals;

/// <summary>The portal's square video on the long sheet and in the home screen's overlay, served as the demo serves it.</summary>
public sealed class PortalVideoTests
{
    /// <summary>
    /// Serves as a key that ServeClip matches; the bytes come from the clip below, not from a
    /// server at this address.
    /// </summary>
    private const string VideoUrl = "http://127.0.0.1:9/images/videos/vanora-urartu.mp4";
    /// <summary>
    /// Read once and shared by both tests. A missing repository folder or clip fails in the type
    /// initializer, so it shows up as a TypeInitializationException rather than a failed assert.
    /// </summary>
    private static readonly byte[] Clip = File.ReadAllBytes(Path.Combine(Repository(), "content", "images", "videos", "vanora-urartu.mp4"));

    /// <summary>
    /// GetLeftPart drops any query, so the address matches with or without one. Each request gets a
    /// new response over the same bytes, because a response's content can be used up or disposed by
    /// its reader; other addresses get null.
    /// </summary>
    private static void ServeClip(AppHarness harness) =>
        harness.Backend.Route = (request, _) => request.RequestUri!.GetLeftPart(UriPartial.Path) == VideoUrl
            ? Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Clip) })
            : null;

    [Fact]
    public void The_long_sheet_plays_the_video_at_once_and_its_surface_pauses_and_plays_it()
    {
        using var s = new SheetFixture(signedIn: false);
        ServeClip(s.Harness);
        s.Portal.bannerVideo11 = VideoUrl;
        s.Sheet.ShowShortScroll(s.Portal);
        var details = s.Sheet._timePortalLongSwipeController!;
        details.ShowLongScroll();
        var player = details.mediaPlayer!;
        s.Harness.Host.RunUntil(() => player.IsPrepared, AppHarness.Patience);
        Assert.True(player.IsPlaying && details.longScrollVideo1x1!.ActiveSelf && !details.longScrollImage1x1!.ActiveSelf);
        Assert.Equal(256, player.Info!.Width);

        details.ToggleMediaPlayer();
        Assert.True(player.IsPaused && details.pausedMark!.ActiveSelf);
        // The count is taken while paused: one second of running must leave it unchanged, and
        // after the second toggle it must grow past this value.
        int frames = player.FramesShown;
        s.Harness.Host.RunFor(1);
        Assert.Equal(frames, player.FramesShown);
        details.ToggleMediaPlayer();
        s.Harness.Host.RunUntil(() => player.FramesShown > frames, AppHarness.Patience);
        Assert.False(details.pausedMark!.ActiveSelf);

        details.ResetLongScroll();
        s.Harness.Host.Step();
        Assert.False(player.IsPlaying, "a closed sheet stops its video");

        // Without an address the sheet must drop the earlier source and show the still image in
        // the video's place.
        s.Portal.bannerVideo11 = null;
        details.ShowLongScroll();
        Assert.Null(player.Source);
        Assert.True(details.longScrollImage1x1!.ActiveSelf && !details.longScrollVideo1x1!.ActiveSelf);
    }

    [Fact]
    public void The_home_overlay_plays_the_featured_video_and_closing_it_stops_the_player()
    {
        using var harness = new AppHarness().Seed();
        ServeClip(harness);
        // The user must exist before the app starts, because the wait below ends only when the app
        // has loaded a username.
        SignedInUser.Create(harness, ("referral", new Dictionary<string, object?> { ["referredByUserId"] = "someone" }));
        var app = harness.StartApp();
        harness.Host.RunUntil(() => app.isAppInit && app.userManager?.userInformation?.username is not null, AppHarness.Patience);
        harness.Host.World.Scenes.Register(MainUISceneBuilder.SceneName, MainUISceneBuilder.Build);
        harness.Host.World.Scenes.LoadScene(MainUISceneBuilder.SceneName);
        harness.Host.Step();
        // Set before Show, so that the panel finds the video when it decides whether to offer the
        // play button.
        app.kDataManager!.timePortals[0].bannerVideo11 = VideoUrl;
        var home = (HomePanel)UIPanel.GetPanel(PANELS.Home)!;
        home.Show();
        harness.Host.RunFor(1);
        Assert.True(home.videoButton!.ActiveSelf, "the featured portal has a video, so its banner offers it");

        home.ClickedOpenVideoPlayer();
        var player = home.mediaPlayer!;
        harness.Host.RunUntil(() => player.IsPrepared, AppHarness.Patience);
        Assert.True(home.videoPlayerContainer!.ActiveSelf && player.IsPlaying);
        // The full-screen frame is sized in screen pixels, turned: screen-height wide and screen-width tall.
        var frame = home.videoPlayerContainer.Transform.Find("VideoFrame")!.GameObject.GetComponent<Kelvro.Engine.UI.RectTransform>()!;
        Assert.Equal(new System.Numerics.Vector2(Kelvro.Engine.Input.Screen.Height, Kelvro.Engine.Input.Screen.Width), frame.SizeDelta);
        // The inverse scale cancels the canvas's own: with a factor of 2 the frame is scaled by
        // 0.5, so a width of 800 still covers 800 screen pixels.
        Assert.Equal(1f / frame.GameObject.GetComponentInParent<Kelvro.Engine.UI.Canvas>()!.ScaleFactor, frame.LocalScale.X, 1e-4f);

        // Both asserts follow without a step between, so closing has to take effect within the
        // call itself.
        home.ClickedCloseVideoPlayer();
        Assert.False(player.IsPlaying);
        Assert.False(home.videoPlayerContainer.ActiveSelf);

        // The play control opens it again, fading it in over 0.25 s.
        home.videoButton.GetComponent<Kelvro.Engine.UI.Controls.Button>()!.OnClick.Invoke();
        var fade = home.videoPlayerContainer.GetComponent<Kelvro.Engine.UI.CanvasGroup>()!;
        harness.Host.Step();
        // One step is only a small part of the fade, so alpha must still be in the lower half; an
        // overlay shown at full strength at once would fail here.
        Assert.InRange(fade.Alpha, 0f, 0.5f);
        harness.Host.RunUntil(() => player.IsPrepared && player.IsPlaying, AppHarness.Patience);
        // Slightly longer than the fade, so alpha must have reached 1.
        harness.Host.RunFor(0.3);
        Assert.Equal(1f, fade.Alpha, 1e-3f);
    }

    private static string Repository()
    {
        // Stops at the first folder upwards that holds the solution file; dir becomes null above
        // the root, which leads to the throw.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kelvro.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Kelvro.sln not found above the test binaries");
    }
}
