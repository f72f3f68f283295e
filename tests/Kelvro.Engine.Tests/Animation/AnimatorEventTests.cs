/*
 * Checks when an animator calls the methods named by a state's events. Each test spawns a
 * two-state controller beside a Receiver on one object, switches from Wait to Play with the "go"
 * bool, and lets a headless host advance time. Receiver logs each call with the engine time, so
 * the tests can compare order, moments and counts.
 */
using Kelvro.Engine.Animation;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;

namespace Kelvro.Engine.Tests.Animation;

public class AnimatorEventTests
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<(string Name, double Time)> Calls = new();

        public void Begin() => Calls.Add(("Begin", Timing.Time.TimeAsDouble));

        public void Middle() => Calls.Add(("Middle", Timing.Time.TimeAsDouble));

        /// <summary>
        /// Private on purpose of the test: the expected "End" entries show that events reach
        /// non-public methods too.
        /// </summary>
        private void End() => Calls.Add(("End", Timing.Time.TimeAsDouble));
    }

    /// <summary>
    /// The events are not in time order, and "Missing" names no method on Receiver, so it must add
    /// no call and must not stop "End" at 1 s.
    /// </summary>
    private static AnimatorController Controller(bool loop) => new("Events",
        [new AnimatorParameter("go", AnimatorParameterType.Bool)],
        [
            new AnimatorLayer("Base",
                [
                    new AnimatorState("Wait"),
                    new AnimatorState("Play")
                    {
                        Loop = loop,
                        Length = 1f,
                        Events = [new AnimatorEvent(0f, "Begin"), new AnimatorEvent(0.5f, "Middle"), new AnimatorEvent(1f, "End"), new AnimatorEvent(0.7f, "Missing")],
                    },
                ],
                [new AnimatorTransition("Wait", "Play", AnimatorCondition.If("go"))]),
        ]);

    private static (Animator, Receiver) Spawn(bool loop)
    {
        var o = new GameObject("Animated");
        var animator = o.AddComponent<Animator>();
        animator.Controller = Controller(loop);
        return (animator, o.AddComponent<Receiver>());
    }

    [Fact]
    public void A_state_that_plays_once_runs_each_event_once_at_its_time_including_the_start_and_the_end()
    {
        using var host = new HeadlessHost();
        var (animator, receiver) = Spawn(loop: false);
        host.Step(5);
        Assert.Empty(receiver.Calls);

        animator.SetBool("go", true);
        double start = Timing.Time.TimeAsDouble;
        host.RunFor(3);

        Assert.Equal(["Begin", "Middle", "End"], receiver.Calls.Select(c => c.Name));
        Assert.InRange(receiver.Calls[1].Time - start, 0.5, 0.55);
        Assert.InRange(receiver.Calls[2].Time - start, 1.0, 1.05);
    }

    [Fact]
    public void A_looping_state_runs_its_events_once_per_loop()
    {
        using var host = new HeadlessHost();
        var (animator, receiver) = Spawn(loop: true);
        animator.SetBool("go", true);
        host.RunFor(2.25);

        // In 2.25 s of a 1 s loop, Begin falls at about 0, 1 and 2 s, Middle at 0.5 and 1.5 s, and
        // End at 1 and 2 s.
        Assert.Equal((3, 2, 2), (receiver.Calls.Count(c => c.Name == "Begin"), receiver.Calls.Count(c => c.Name == "Middle"),
            receiver.Calls.Count(c => c.Name == "End")));
    }
}
