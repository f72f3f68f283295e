/*
 * Checks when event popups open and close, on a headless host whose time the tests advance
 * themselves. Make builds a minimal popup and logs its AnimatorEnabled events with the world time,
 * and the tests measure delays from that log.
 */
using Kelvro.App.Events;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI.Animation;
using Xunit;

namespace Kelvro.App.Tests.Events;

/// <summary>
/// xUnit creates a new instance for each test, so the clock and the log start fresh.
/// </summary>
public sealed class KEventPopupsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(double Time, bool Enabled)> _raised = new();

    public void Dispose() => _host.Dispose();

    private T Make<T>() where T : KEventPopups, new()
    {
        var root = new GameObject("Popup");
        var popup = root.AddComponent<T>();
        popup.background = new GameObject("Background", root.Transform);
        popup.background.SetActive(false);
        var body = new GameObject("Body", root.Transform);
        popup.animator = body.AddComponent<ClipPlayer>();
        KEventPopups.AddDefaultClips(popup.animator);
        body.SetActive(false);
        // Subscribing before the first step means that an event raised during start-up would be
        // logged too and break the counts below.
        popup.AnimatorEnabled += e => _raised.Add((_host.World.Time.Time, e));
        _host.Step();
        return popup;
    }

    [Fact]
    public void Opens_then_finishes_closing_one_second_after_the_close()
    {
        var popup = Make<KEventPopups>();
        popup.ClickedOpen();
        // The second open raises true again without a false between, so reopening does not pass
        // through a close.
        popup.ClickedOpen();
        Assert.True(popup.animator!.GameObject.ActiveSelf);
        Assert.True(popup.background!.ActiveSelf);
        Assert.False(popup.clickedClose);
        Assert.Equal([true, true], _raised.Select(r => r.Enabled));

        double closedAt = _host.World.Time.Time;
        popup.ClickedClose();
        Assert.True(popup.clickedClose);
        Assert.Equal(KEventPopups.CloseClip, popup.animator.CurrentClip);
        Assert.False(popup.background.ActiveSelf);
        // At 0.9 s the body is still active; 0.2 s more makes 1.1 s, past the one-second close.
        _host.RunFor(0.9);
        Assert.True(popup.animator.GameObject.ActiveSelf);
        _host.RunFor(0.2);
        Assert.False(popup.animator.GameObject.ActiveSelf);
        Assert.Equal(3, _raised.Count);
        Assert.False(_raised[2].Enabled);
        Assert.InRange(_raised[2].Time - closedAt, 0.95, 1.05);
    }

    [Fact]
    public void A_self_closing_popup_reopened_after_3_s_closes_5_s_after_the_reopening()
    {
        var popup = Make<ObjectCloser>();
        popup.ClickedOpen();
        _host.RunFor(3);
        double reopened = _host.World.Time.Time;
        popup.ClickedOpen();
        // This is 7.9 s after the first opening, so a countdown not restarted by the second would
        // have closed it by now.
        _host.RunFor(4.9);
        Assert.False(popup.clickedClose);
        _host.RunFor(0.2);
        Assert.True(popup.clickedClose);
        _host.RunFor(1.1);
        var closed = _raised.Single(r => !r.Enabled);
        // Five seconds of waiting and one of closing give about 6 s, with a little room for frame
        // steps.
        Assert.InRange(closed.Time - reopened, 5.95, 6.1);
        Assert.False(popup.animator!.GameObject.ActiveSelf);
    }
}
