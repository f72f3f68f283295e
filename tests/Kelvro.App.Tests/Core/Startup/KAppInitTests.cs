/*
 * Checks the runner that starts services in list order, stops at the first one that answers false
 * or throws, and goes on from there at the next Init. The ten Step subclasses differ only in type,
 * because the runner refuses two services of one type. They write their names to one shared list,
 * which the tests compare with the expected order. The last test leaves the runner out and reads a
 * real service's output before and after its Init.
 */
using Kelvro.App.Core.Startup;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Tests.Core.Startup;

public sealed class KAppInitTests
{
    /// <summary>A service that answers what the test says and records that it ran.</summary>
    private abstract class Step : InitService
    {
        /// <summary>
        /// Static, so that the ten types share one list. It outlives a test, which is why
        /// MakeRunner clears it.
        /// </summary>
        public static readonly List<string> Ran = new();
        public bool Answer = true;
        public bool Throws;

        protected internal override Task<bool> RunInit()
        {
            // Recorded before the answer is given, so a failing service is in the list too.
            Ran.Add(GetType().Name);
            // The error travels inside the returned task; RunInit itself does not throw.
            return Throws ? Task.FromException<bool>(new IOException("broken")) : Task.FromResult(Answer);
        }
    }

    private sealed class S1 : Step;
    private sealed class S2 : Step;
    private sealed class S3 : Step;
    private sealed class S4 : Step;
    private sealed class S5 : Step;
    private sealed class S6 : Step;
    private sealed class S7 : Step;
    private sealed class S8 : Step;
    private sealed class S9 : Step;
    private sealed class S10 : Step;

    private static (KAppInit Runner, Step[] Steps) MakeRunner()
    {
        Step.Ran.Clear();
        Step[] steps = [new S1(), new S2(), new S3(), new S4(), new S5(), new S6(), new S7(), new S8(), new S9(), new S10()];
        var runner = new GameObject("root").AddComponent<KAppInit>();
        foreach (var s in steps) runner.AddService(s);
        return (runner, steps);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(8, false)]
    [InlineData(8, true)]
    [InlineData(10, false)]
    public void A_retry_resumes_at_the_failed_service_and_skips_the_ones_before(int failing, bool throws)
    {
        // The host is opened before MakeRunner creates its GameObject.
        using var host = new Kelvro.Engine.Hosting.HeadlessHost();
        var (runner, steps) = MakeRunner();
        int failedRaised = 0;
        FailedHandler onFailed = () => failedRaised++;
        // Failed is static: a handler left on it would go on counting in later tests, hence the
        // finally block.
        KAppInit.Failed += onFailed;
        try
        {
            var failingStep = steps[failing - 1];
            if (throws) failingStep.Throws = true; else failingStep.Answer = false;

            Assert.False(host.RunUntilComplete(runner.Init()), "the first run must answer false");
            // With failing = 8 this expects S1 to S8: the failed service ran, and S9 and S10 did
            // not.
            Assert.Equal(Enumerable.Range(1, failing).Select(i => "S" + i), Step.Ran);
            Assert.Equal(1, failedRaised);
            Assert.True(host.Capture.Contains($"S{failing} failed to init", LogLevel.Warning), "the warning names the failed service");

            Step.Ran.Clear();
            failingStep.Answer = true;
            failingStep.Throws = false;
            Assert.True(host.RunUntilComplete(runner.Init()), "the retry must complete");
            // With failing = 8 the count is 11 - 8 = 3, giving S8, S9 and S10; with 10 only S10
            // runs again.
            Assert.Equal(Enumerable.Range(failing, 11 - failing).Select(i => "S" + i), Step.Ran);
            // Still one: the successful retry raises nothing.
            Assert.Equal(1, failedRaised);
        }
        finally
        {
            KAppInit.Failed -= onFailed;
        }
    }

    [Fact]
    public void A_failure_without_listeners_only_answers_false()
    {
        using var host = new Kelvro.Engine.Hosting.HeadlessHost();
        var (runner, steps) = MakeRunner();
        steps[0].Answer = false;
        Assert.False(host.RunUntilComplete(runner.Init()));
        Assert.Equal(["S1"], Step.Ran);
    }

    [Fact]
    public void The_list_refuses_a_second_service_of_one_type_and_finds_each_by_type()
    {
        using var host = new Kelvro.Engine.Hosting.HeadlessHost();
        var (runner, steps) = MakeRunner();
        // This S3 is a new object, so the refusal goes by type and not by instance.
        Assert.Throws<InvalidOperationException>(() => runner.AddService(new S3()));
        Assert.Same(steps[2], runner.GetService<S3>());
        Assert.Null(runner.GetService<EnergyDataInit>());
    }

    [Fact]
    public void An_output_read_before_success_is_none_with_a_log_line()
    {
        using var harness = new AppHarness();
        var service = new EnergyDataInit();
        Assert.Null(service.serviceOutput);
        Assert.True(harness.Log.Contains("InitService: dependency not init"), "reading early must be logged");

        harness.Db.Set("AppSettings/EnergySettings", ("consumableBase", 5L), ("refillUnit", 2.4));
        Assert.True(harness.Run(service.Init()));
        // The document has no energyUpdateHour, which therefore reads as 0, and the stored 2.4
        // reads as 2.
        Assert.Equal((5, 0, 2), (service.serviceOutput!.consumableBase, service.serviceOutput.energyUpdateHour, service.serviceOutput.refillUnit));
    }
}
