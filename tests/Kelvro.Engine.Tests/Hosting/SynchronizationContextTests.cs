using Kelvro.Engine.Hosting;

namespace Kelvro.Engine.Tests.Hosting;

public class SynchronizationContextTests
{
    private static void OnBareThread(Action test)
    {
        var runner = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try { test(); }
        finally { SynchronizationContext.SetSynchronizationContext(runner); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hosts_disposed_in_either_order_give_the_thread_back_its_own_context(bool firstDisposedFirst) => OnBareThread(() =>
    {
        var own = new SynchronizationContext();
        SynchronizationContext.SetSynchronizationContext(own);
        var first = new HeadlessHost();
        var second = new HeadlessHost();
        Assert.Same(second.World.SynchronizationContext, SynchronizationContext.Current);

        (firstDisposedFirst ? first : second).Dispose();
        (firstDisposedFirst ? second : first).Dispose();

        Assert.Same(own, SynchronizationContext.Current);
    });

    [Fact]
    public void Work_that_resumes_after_its_world_is_gone_still_runs() => OnBareThread(() =>
    {
        static async Task<int> AfterGate(Task gate)
        {
            await gate;
            return Environment.CurrentManagedThreadId;
        }

        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task<int> later;
        using (new HeadlessHost()) later = AfterGate(gate.Task);
        Assert.Null(SynchronizationContext.Current);
        gate.SetResult();

        // Its continuation was posted to the dead world's queue, which nothing pumps any more.
        Assert.True(later.Wait(TimeSpan.FromSeconds(30)), "the continuation waited for a world that is gone");
    });
}
