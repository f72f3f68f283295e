/*
 * Checks property tweens and keyframed clips by running a headless world for a set time and
 * reading the animated values back. A test starts a tween or clip, moves time on with
 * ui.Host.RunFor, and compares position, scale, colour or alpha. Values read in mid-motion are
 * checked against a range, end values against the exact target.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Animation;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Tests.UI;

public class AnimationTests
{
    [Fact]
    public void Tweens_reach_their_targets_on_world_time_and_complete()
    {
        using var ui = new UiFixture();
        var panel = ui.ImageRect("Panel");
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        bool done = false;
        panel.RectTransform.TweenAnchoredPosition(new Vector2(0, 500), 0.5f).SetEase(Ease.Linear).OnComplete(() => done = true);
        panel.RectTransform.TweenScale(new Vector3(2, 2, 1), 0.5f);
        group.TweenAlpha(1, 0.25f);
        panel.TweenColor(new Color(1, 0, 0), 0.5f);

        ui.Host.RunFor(0.25);
        // Half of a linear 0.5 s tween to 500 is about 250; the range leaves room for the frame
        // steps.
        Assert.InRange(panel.RectTransform.AnchoredPosition.Y, 200, 300);
        Assert.False(done);
        // 0.25 + 0.3 = 0.55 s runs past the 0.5 s duration, so the exact matches below also show
        // that nothing overshoots.
        ui.Host.RunFor(0.3);
        Assert.True(done);
        Assert.Equal(new Vector2(0, 500), panel.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector3(2, 2, 1), panel.RectTransform.LocalScale);
        Assert.Equal(1, group.Alpha);
        Assert.Equal(new Color(1, 0, 0), panel.Color);
        // Finished tweens must leave the runner.
        Assert.Equal(0, TweenRunner.For(panel.GameObject).Count);
    }

    [Fact]
    public void Scaled_tweens_pause_with_time_scale_and_a_new_tween_replaces_the_old()
    {
        using var ui = new UiFixture();
        var rt = ui.Rect("Toast");
        var first = rt.TweenAnchoredPosition(new Vector2(100, 0), 1);
        // With a time scale of 0 the half second run below does not advance the 1 s tween.
        ui.World.Time.TimeScale = 0;
        ui.Host.RunFor(0.5);
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        ui.World.Time.TimeScale = 1;
        rt.TweenAnchoredPosition(new Vector2(-100, 0), 0.2f);
        // Both tweens drive AnchoredPosition, so starting the second has to stop the first.
        Assert.False(first.IsPlaying);
        ui.Host.RunFor(0.3);
        Assert.Equal(new Vector2(-100, 0), rt.AnchoredPosition);
    }

    [Fact]
    public void Clip_player_plays_named_clips_on_children_and_reports_the_end()
    {
        using var ui = new UiFixture();
        var popup = ui.Rect("Popup");
        var window = ui.ImageRect("Window", popup.Transform);
        var player = popup.GameObject.AddComponent<ClipPlayer>();
        player.AddClip(new PropertyClip("Show",
            new ClipTrack("Window", ClipProperty.Scale, new ClipKey(0, new Vector4(0.5f, 0.5f, 1, 0)), new ClipKey(0.3f, Vector4.One)),
            new ClipTrack("Window", ClipProperty.Alpha, new ClipKey(0, Vector4.Zero), new ClipKey(0.2f, Vector4.One))));
        var finished = new List<string>();
        player.ClipFinished += finished.Add;

        player.Play("Show");
        // Play applies the first keys at once, before any frame runs.
        Assert.Equal(0.5f, window.RectTransform.LocalScale.X);
        Assert.Equal(0, window.Color.A);
        ui.Host.RunFor(0.1);
        // 0.1 s is halfway to the alpha key at 0.2 s, so alpha is near 0.5.
        Assert.InRange(window.Color.A, 0.3f, 0.7f);
        ui.Host.RunFor(0.3);
        Assert.Equal(Vector3.One, window.RectTransform.LocalScale);
        Assert.Equal(["Show"], finished);
        Assert.False(player.IsPlaying());

        // An unknown clip name is logged and does not throw.
        player.Play("Hide");
        Assert.Contains(ui.Host.Capture.Entries, e => e.Message.Contains("no clip named 'Hide'"));
    }
}
