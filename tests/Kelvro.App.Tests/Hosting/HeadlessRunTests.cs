/*
 * Runs the whole program in process and checks that the summary's last line agrees with the exit
 * code: 0 for a healthy run, 3 when start-up did not succeed. Run gives each call a new data
 * folder, so no state passes from one run to the next, and tests name only the options they are
 * about.
 */
namespace Kelvro.App.Tests.Hosting;

/// <summary>The headless run as a script sees it: the summary's verdict and the exit code.</summary>
public sealed class HeadlessRunTests
{
    private static (int Code, string Output) Run(params string[] args)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "kelvro-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            int code = Program.Run([.. args, "--data-dir", dataDir], output, TextWriter.Null);
            return (code, output.ToString());
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that cleaning up does not replace
            // the test's own result.
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void A_healthy_run_reads_as_healthy_and_counts_its_virtual_seconds_and_frames()
    {
        var (code, output) = Run("--headless", "--run-for", "120");
        Assert.Equal(0, code);
        // Frames follow virtual time at 60 a second: 120 × 60 = 7200.
        Assert.Contains("Ran 120 virtual seconds (7200 frames).", output);
        Assert.Contains("Start-up: succeeded", output);
        Assert.Contains("Errors: 0\n", output.ReplaceLineEndings("\n"));
        // A warning is listed in the summary without spoiling the healthy verdict.
        Assert.Contains("  [Warning] Waiting for Remote Settings", output);
        Assert.EndsWith("Result: healthy: start-up succeeded, no errors (exit 0).", output.TrimEnd());
    }

    [Theory]
    [InlineData("Start-up: not complete; waiting at RemoteSettingsInit", "--headless", "--run-for", "10", "--offline")]
    [InlineData("Start-up: not complete", "--headless")]
    public void A_run_whose_start_up_did_not_succeed_exits_3(string state, params string[] args)
    {
        var (code, output) = Run(args);
        Assert.Equal(3, code);
        Assert.Contains(state, output);
        Assert.EndsWith("Result: start-up did not succeed (exit 3).", output.TrimEnd());
    }
}
