/*
 * Tests awaitable waits on a headless host whose clock moves only when the test steps it. Sequence
 * logs a step and its time around each await, and the test compares that log after chosen numbers
 * of frames; the cancellation test watches the returned wait itself.
 */
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Routines;

namespace Kelvro.Engine.Tests.Routines;

public class AwaitableTests
{
    private sealed class Sequence : Behaviour
    {
        public readonly List<(string Step, double Time)> Steps = new();

        protected internal override async void Start()
        {
            Steps.Add(("start", World.Current.Time.TimeAsDouble));
            await Awaitable.WaitForSecondsAsync(0.5f);
            Steps.Add(("half", World.Current.Time.TimeAsDouble));
            await Awaitable.NextFrameAsync();
            Steps.Add(("next", World.Current.Time.TimeAsDouble));
        }
    }

    [Fact]
    public void Awaited_waits_follow_the_virtual_clock_and_resume_on_the_main_thread()
    {
        using var host = new HeadlessHost(new HostOptions { FrameSeconds = 0.1 });
        var s = new GameObject("S").AddComponent<Sequence>();
        // Start runs in the first step, so after five steps of 0.1 s only 0.4 s of the wait has
        // passed; the sixth completes it.
        host.Step(5);
        Assert.Equal(["start"], s.Steps.Select(x => x.Step));
        host.Step();
        Assert.Equal(["start", "half"], s.Steps.Select(x => x.Step));
        // The small allowance covers rounding from adding 0.1 repeatedly.
        Assert.True(s.Steps[1].Time - s.Steps[0].Time >= 0.5 - 1e-6);
        host.Step();
        Assert.Equal(["start", "half", "next"], s.Steps.Select(x => x.Step));
    }

    [Fact]
    public void A_cancelled_wait_ends_cancelled()
    {
        using var host = new HeadlessHost();
        using var cts = new CancellationTokenSource();
        var wait = Awaitable.WaitForSecondsAsync(10f, cts.Token);
        host.Step();
        cts.Cancel();
        // The cancelled state is checked after one more frame, not straight after Cancel.
        host.Step();
        Assert.True(wait.IsCanceled);
    }
}
