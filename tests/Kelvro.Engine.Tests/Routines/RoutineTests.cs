/*
 * Tests coroutines and delayed calls on a headless host with fixed 0.1 s frames, so waits can be
 * counted in frames. Make supplies a host and a Waiter, whose routines append to Resumed when they
 * continue; the tests step the host and compare that list. Caller plays the same part for delayed
 * calls, with counters in place of a list.
 */
using System.Collections;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Routines;

namespace Kelvro.Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Waiter : Behaviour
    {
        public readonly List<(string What, int Frame, double Time)> Resumed = new();

        /// <summary>
        /// Yields whatever it is given and logs only after being resumed, so one routine serves for
        /// timed waits, conditions and other coroutines alike.
        /// </summary>
        public IEnumerator Wait(object instruction, string what)
        {
            yield return instruction;
            Resumed.Add((what, World.Current.Time.FrameCount, World.Current.Time.TimeAsDouble));
        }

        /// <summary>
        /// Yields the bare enumerator of Inner without calling StartCoroutine, which tests that the
        /// scheduler runs nested routines itself.
        /// </summary>
        public IEnumerator Outer()
        {
            yield return Inner();
            Resumed.Add(("outer", World.Current.Time.FrameCount, 0));
        }

        private IEnumerator Inner()
        {
            yield return null;
            Resumed.Add(("inner", World.Current.Time.FrameCount, 0));
        }
    }

    /// <summary>
    /// The caller takes over the host and has to dispose it, which the tests do with a using
    /// variable.
    /// </summary>
    private static (HeadlessHost Host, Waiter Waiter) Make()
    {
        var host = new HeadlessHost(new HostOptions { FrameSeconds = 0.1 });
        var waiter = new GameObject("W").AddComponent<Waiter>();
        return (host, waiter);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(false, 2f)]
    [InlineData(true, 2f)]
    public void A_half_second_wait_resumes_on_the_first_frame_at_or_after_it(bool realtime, float timeScale)
    {
        var (host, waiter) = Make();
        using var _ = host;
        host.World.Time.TimeScale = timeScale;
        // Moves the clock off zero, so the wait has to be measured from its own start and not from
        // the world's.
        host.Step(2);
        double startScaled = host.World.Time.TimeAsDouble;
        double startUnscaled = host.World.Time.UnscaledTimeAsDouble;
        waiter.StartCoroutine(waiter.Wait(realtime ? new WaitForSecondsRealtime(0.5f) : new WaitForSeconds(0.5f), "done"));

        // Scaled waits count scaled time: at scale 2 a 0.1 s frame is 0.2 s, so 0.5 s takes 3 frames; otherwise 5.
        int expectedFrames = realtime || timeScale == 1f ? 5 : 3;
        // Stops one frame short to show that the wait does not end early; the single step after it
        // must then finish it.
        host.Step(expectedFrames - 1);
        Assert.Empty(waiter.Resumed);
        host.Step();
        Assert.Single(waiter.Resumed);
        double elapsed = realtime ? host.World.Time.UnscaledTimeAsDouble - startUnscaled : host.World.Time.TimeAsDouble - startScaled;
        Assert.True(elapsed >= 0.5 - 1e-6, $"resumed after only {elapsed} s");
    }

    [Fact]
    public void Time_scale_zero_holds_scaled_waits_only()
    {
        var (host, waiter) = Make();
        using var _ = host;
        host.World.Time.TimeScale = 0f;
        waiter.StartCoroutine(waiter.Wait(new WaitForSeconds(0.3f), "scaled"));
        waiter.StartCoroutine(waiter.Wait(new WaitForSecondsRealtime(0.3f), "real"));
        // Unscaled time still runs at scale 0, so two seconds are ample for the real-time wait,
        // while the scaled one makes no progress.
        host.RunFor(2);
        Assert.Equal(["real"], waiter.Resumed.Select(r => r.What));
        host.World.Time.TimeScale = 1f;
        host.RunFor(0.5);
        Assert.Equal(["real", "scaled"], waiter.Resumed.Select(r => r.What));
    }

    [Fact]
    public void Nested_routines_run_inner_first_and_wait_objects_resume_as_documented()
    {
        var (host, waiter) = Make();
        using var _ = host;
        bool flag = false;
        waiter.StartCoroutine(waiter.Outer());
        waiter.StartCoroutine(waiter.Wait(new WaitUntil(() => flag), "until"));
        // The handle StartCoroutine returns is itself something to wait for, and the next routine
        // yields it.
        var child = waiter.StartCoroutine(waiter.Wait(new WaitForSeconds(0.25f), "child"));
        waiter.StartCoroutine(waiter.Wait(child, "after child"));
        host.Step();
        // One frame is enough for both: Inner resumes from its null, and its end lets Outer
        // continue within that same frame.
        Assert.Equal(["inner", "outer"], waiter.Resumed.Select(r => r.What));
        host.Step(3);
        // The 0.25 s wait ends on the third frame, at 0.3 s, within the four steps run so far. The
        // waiting routine follows in order, and "until" is still held by its flag.
        Assert.Equal(["inner", "outer", "child", "after child"], waiter.Resumed.Select(r => r.What));
        flag = true;
        host.Step();
        Assert.Equal("until", waiter.Resumed[^1].What);
    }

    [Fact]
    public void Routines_end_when_their_owner_is_disabled_or_destroyed()
    {
        var (host, waiter) = Make();
        using var _ = host;
        var second = new GameObject("X").AddComponent<Waiter>();
        waiter.StartCoroutine(waiter.Wait(new WaitForSeconds(0.3f), "disabled"));
        second.StartCoroutine(second.Wait(new WaitForSeconds(0.3f), "destroyed"));
        waiter.Enabled = false;
        EngineObject.Destroy(second.GameObject);
        host.RunFor(1);
        // Enabling the owner again must not revive its routine, so a further second is run before
        // the lists are checked.
        waiter.Enabled = true;
        host.RunFor(1);
        Assert.Empty(waiter.Resumed);
        Assert.Empty(second.Resumed);
        // Empty lists alone could hide routines that are still waiting, so the scheduler's own
        // count must be zero as well.
        Assert.Equal(0, host.World.Routines.RunningCount);
    }

    /// <summary>
    /// Ticks is raised by a delegate and Named by a method looked up by its name, so the two ways
    /// of scheduling are counted apart.
    /// </summary>
    private sealed class Caller : Behaviour
    {
        public int Ticks;
        public int Named;
        public void Tick() => Named++;
    }

    [Fact]
    public void Delayed_calls_run_once_or_repeat_and_cancel_by_name_or_all()
    {
        using var host = new HeadlessHost(new HostOptions { FrameSeconds = 0.1 });
        var caller = new GameObject("C").AddComponent<Caller>();
        // The first call comes after 0.2 s and the rest 0.3 s apart; a fourth would fall at 1.1 s,
        // just outside the first run.
        caller.InvokeRepeating(() => caller.Ticks++, 0.2f, 0.3f);
        caller.Invoke(nameof(Caller.Tick), 0.5f);
        // A second call under the same name stays pending after the first has run, which gives
        // IsInvoking and the cancel by name something to find.
        caller.Invoke(nameof(Caller.Tick), 5f);
        host.RunFor(1.0);
        Assert.Equal(3, caller.Ticks); // 0.2, 0.5, 0.8
        Assert.Equal(1, caller.Named);
        Assert.True(caller.IsInvoking(nameof(Caller.Tick)));
        caller.CancelInvoke(nameof(Caller.Tick));
        Assert.False(caller.IsInvoking(nameof(Caller.Tick)));
        // Cancelling by name must leave the repeating delegate scheduled.
        Assert.True(caller.IsInvoking());
        caller.CancelInvoke();
        // Runs past the 5 s mark, so the cancelled call would have shown itself by now.
        host.RunFor(6);
        Assert.Equal(3, caller.Ticks);
        Assert.Equal(1, caller.Named);
        // An unknown name is refused at the call itself, not a second later when it would be due.
        Assert.Throws<ArgumentException>(() => caller.Invoke("NoSuchMethod", 1f));
    }
}
