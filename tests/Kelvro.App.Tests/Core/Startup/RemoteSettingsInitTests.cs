/*
 * Checks the step that turns the project id into a remote configuration environment, fetches that
 * environment and decides whether the log stays enabled. One test follows project ids through to
 * the requested address; the other cuts the connection and then runs the same service object
 * again.
 */
using Kelvro.App.Core.Startup;
using Kelvro.App.Tests.Support;

namespace Kelvro.App.Tests.Core.Startup;

public sealed class RemoteSettingsInitTests
{
    /// <summary>
    /// The match is exact and case-sensitive: DEV-KELVRO, an unknown id and a null id end in the
    /// production environment, with the log switched off.
    /// </summary>
    [Theory]
    [InlineData("dev-kelvro", RemoteSettingsInit.EnvironmentDevKelvro, true)]
    [InlineData("test-kelvro", RemoteSettingsInit.EnvironmentTestKelvro, true)]
    [InlineData("staging-kelvro", RemoteSettingsInit.EnvironmentStagingKelvro, true)]
    [InlineData("hotfix-kelvro", RemoteSettingsInit.EnvironmentHotfixKelvro, true)]
    [InlineData("prod-kelvro", RemoteSettingsInit.EnvironmentProdKelvro, false)]
    [InlineData("someone-elses-project", RemoteSettingsInit.EnvironmentProdKelvro, false)]
    [InlineData("DEV-KELVRO", RemoteSettingsInit.EnvironmentProdKelvro, false)]
    [InlineData(null, RemoteSettingsInit.EnvironmentProdKelvro, false)]
    public void The_project_id_chooses_the_environment_and_whether_the_log_stays_on(string? projectId, string environment, bool logOn)
    {
        using var harness = new AppHarness(projectId);
        var service = new RemoteSettingsInit();

        Assert.True(harness.Run(service.Init()), "the fetch answers success online");

        Assert.Equal(environment, service.remoteConfigId);
        Assert.Equal(environment, harness.Services.RemoteConfig!.EnvironmentId);
        // Exactly one request is expected, at an address that ends with the chosen environment.
        Assert.Equal(1, harness.Backend.RequestCount("http://127.0.0.1:9/remote-config/" + environment));
        Assert.Equal(logOn, harness.Host.World.Logger.Enabled);
    }

    [Fact]
    public void Offline_the_fetch_answers_failed_and_a_later_run_fetches_anew()
    {
        using var harness = new AppHarness();
        harness.Backend.Offline = true;
        var service = new RemoteSettingsInit();

        // Being offline is an answer of false and not a faulted task.
        Assert.False(harness.Run(service.Init()));
        Assert.True(harness.Log.Contains("Not Succeed!"), "a failed fetch is logged");
        Assert.True(harness.Log.Contains("Waiting for Remote Settings"), "the wait is logged while the fetch runs");

        harness.Backend.Offline = false;
        Assert.True(harness.Run(service.Init()));
        // The offline attempt adds nothing to this count, so the one request belongs to the second
        // run.
        Assert.Equal(1, harness.Backend.RequestCount("http://127.0.0.1:9/remote-config/test-kelvro"));
        Assert.True(service.isInit);
    }
}
