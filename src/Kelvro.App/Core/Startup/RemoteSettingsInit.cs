using Kelvro.App.Core.Services;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Core.Startup;

/// <summary>
/// First start-up service: picks the remote-configuration environment from the cloud project id, switches the engine log off
/// for a production build, and waits for the configuration fetch. No time-out: the client always answers (failed when offline).
/// </summary>
public sealed class RemoteSettingsInit : InitService
{
    public const string EnvironmentDevKelvro = "dev-kelvro";
    public const string EnvironmentTestKelvro = "test-kelvro";
    public const string EnvironmentStagingKelvro = "staging-kelvro";
    public const string EnvironmentHotfixKelvro = "hotfix-kelvro";
    public const string EnvironmentProdKelvro = "prod-kelvro";

    private TaskCompletionSource? _answered;

    public RemoteSettingsInit()
    {
    }

    public RemoteSettingsInit(KApp kApp) : base(kApp)
    {
    }

    public string remoteConfigId = string.Empty;
    public bool remoteSettingsInitiated;
    public bool remoteSettingsSucceed;

    /// <summary>The empty user attributes of the configuration fetch.</summary>
    public sealed record UserAttributes;

    /// <summary>The empty app attributes of the configuration fetch.</summary>
    public sealed record AppAttributes;

    /// <summary>The environment of a cloud project id, and whether the engine log stays on (test projects only).</summary>
    public static (string environmentId, bool logEnabled) ChooseEnvironment(string? projectId) => projectId switch
    {
        "dev-kelvro" => (EnvironmentDevKelvro, true),
        "test-kelvro" => (EnvironmentTestKelvro, true),
        "staging-kelvro" => (EnvironmentStagingKelvro, true),
        "hotfix-kelvro" => (EnvironmentHotfixKelvro, true),
        _ => (EnvironmentProdKelvro, false),
    };

    private static KAppServices Services => KAppServices.Current;

    protected internal override async Task<bool> RunInit()
    {
        var (environmentId, logEnabled) = ChooseEnvironment(Services.CloudApp.ProjectId);
        if (!logEnabled) World.Current.Logger.Enabled = false;
        remoteConfigId = environmentId;
        remoteSettingsInitiated = false;
        _answered = new TaskCompletionSource();
        var client = Services.RemoteConfig;
        client.FetchCompleted += ApplyRemoteSettings;
        client.EnvironmentId = remoteConfigId;
        client.FetchConfigs(new UserAttributes(), new AppAttributes());
        if (!remoteSettingsInitiated)
        {
            // No time-out: the client always answers, with a failed status when offline.
            Log.Warning("Waiting for Remote Settings");
            await _answered.Task;
        }
        return remoteSettingsSucceed;
    }

    public void ApplyRemoteSettings(RemoteConfigResponse response)
    {
        Log.Info(string.Format("Remote Settings -{0}-", response.requestStatus));
        if (response.requestStatus == ConfigRequestStatus.Success)
        {
            Log.Warning("Succeed!");
            remoteSettingsSucceed = true;
        }
        else
        {
            Log.Error("Not Succeed!");
            remoteSettingsSucceed = false;
        }
        Services.RemoteConfig.FetchCompleted -= ApplyRemoteSettings;
        remoteSettingsInitiated = true;
        _answered?.TrySetResult();
    }
}
