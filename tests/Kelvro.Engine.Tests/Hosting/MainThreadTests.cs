using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Threading;

namespace Kelvro.Engine.Tests.Hosting;

public class MainThreadTests
{
    private sealed class AsyncStarter : Behaviour
    {
        public int StartThread;
        public int ResumeThread = -1;
        public int ResumeFrame = -1;

        protected internal override async void Start()
        {
            StartThread = Environment.CurrentManagedThreadId;
            await Task.Delay(30);
            ResumeThread = Environment.CurrentManagedThreadId;
            ResumeFrame = World.Current.Time.FrameCount;
        }
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;

        protected internal override void Update()
        {
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void An_awaited_delay_in_a_component_resumes_on_the_main_thread_during_a_frame()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("A").AddComponent<AsyncStarter>();
        host.RunUntil(() => c.ResumeThread != -1, 10);
        Assert.Equal(c.StartThread, c.ResumeThread);
        Assert.Equal(Environment.CurrentManagedThreadId, c.ResumeThread);
        Assert.True(c.ResumeFrame > 0, "the continuation ran inside a frame");
    }

    [Fact]
    public void Posts_from_other_threads_run_on_the_main_thread_in_order()
    {
        using var host = new HeadlessHost();
        var seen = new List<(int Value, int Thread)>();
        var poster = Task.Run(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                int v = i;
                host.World.MainThread.Post(() => seen.Add((v, Environment.CurrentManagedThreadId)));
            }
        });
        host.RunUntil(() => poster.IsCompleted && seen.Count == 50);
        Assert.Equal(Enumerable.Range(0, 50), seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
    }

    [Fact]
    public void An_idle_wait_holds_once_posts_racing_the_pump_are_all_run()
    {
        // Posts from another thread land while the pump dequeues: afterwards the queue is empty and the wait must wait.
        var queue = new MainThreadQueue();
        int ran = 0;
        const int Posts = 20_000;
        var poster = Task.Run(() =>
        {
            for (int i = 0; i < Posts; i++) queue.Post(() => ran++);
        });
        while (!poster.IsCompleted || queue.Count > 0) queue.Pump(ex => throw ex);
        Assert.Equal(Posts, ran);
        for (int i = 0; i < 5; i++) Assert.False(queue.WaitForWork(TimeSpan.FromMilliseconds(2)), "an empty queue answered that work was waiting");

        _ = Task.Run(() => queue.Post(() => ran++));
        Assert.True(queue.WaitForWork(TimeSpan.FromMinutes(5)), "a post woke the wait");
        Assert.Equal(1, queue.Pump(ex => throw ex));
    }

    [Fact]
    public void An_exception_in_a_component_is_logged_with_its_object_and_the_loop_goes_on()
    {
        using var host = new HeadlessHost();
        var thrower = new GameObject("Bad Object").AddComponent<Thrower>();
        var counter = new GameObject("Good").AddComponent<Counter>();
        host.World.MainThread.Post(() => throw new FormatException("from a callback"));
        host.Step(3);
        Assert.Equal(3, thrower.Updates);
        Assert.Equal(3, counter.Updates);
        var errors = host.Capture.AtLeast(LogLevel.Exception).ToList();
        Assert.Contains(errors, e => e.Message.Contains("'Bad Object'") && e.Message.Contains("Thrower.Update") && e.Message.Contains("boom"));
        Assert.Contains(errors, e => e.Message.Contains("from a callback"));
    }

    [Fact]
    public void RunUntil_fails_with_the_text_of_the_condition()
    {
        using var host = new HeadlessHost { RealTimeGrace = TimeSpan.FromMilliseconds(100) };
        int never = 0;
        var ex = Assert.Throws<TimeoutException>(() => host.RunUntil(() => never == 1, 0.5));
        Assert.Contains("never == 1", ex.Message);
        Assert.InRange(host.World.Time.TimeAsDouble, 0.5 - 1e-6, 0.5 + 1e-6); // virtual time stops at the timeout
    }

    [Fact]
    public void RunUntil_waits_for_real_work_past_the_virtual_timeout_without_moving_virtual_time()
    {
        using var host = new HeadlessHost();
        bool answered = false;
        _ = Task.Run(async () =>
        {
            await Task.Delay(300);
            host.World.MainThread.Post(() => answered = true);
        });
        host.RunUntil(() => answered, 0.05);
        Assert.True(host.World.Time.TimeAsDouble <= 0.05 + 1e-6, "the clock stayed at the timeout while real work finished");
    }
}
