using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Platform.RemoteConfig;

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
    private RemoteConfigService? _client;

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
    public static readonly IReadOnlyDictionary<string, string> UserAttributes = new Dictionary<string, string>();

    /// <summary>The empty app attributes of the configuration fetch.</summary>
    public static readonly IReadOnlyDictionary<string, string> AppAttributes = new Dictionary<string, string>();

    /// <summary>The environment of a cloud project id, and whether the engine log stays on (test projects only).</summary>
    public static (string environmentId, bool logEnabled) ChooseEnvironment(string? projectId) => projectId switch
    {
        "dev-kelvro" => (EnvironmentDevKelvro, true),
        "test-kelvro" => (EnvironmentTestKelvro, true),
        "staging-kelvro" => (EnvironmentStagingKelvro, true),
        "hotfix-kelvro" => (EnvironmentHotfixKelvro, true),
        _ => (EnvironmentProdKelvro, false),
    };

    protected internal override async Task<bool> RunInit()
    {
        var services = KAppServices.Current;
        var (environmentId, logEnabled) = ChooseEnvironment(services.CloudApp.ProjectId);
        if (!logEnabled) World.Current.Logger.Enabled = false;
        remoteConfigId = environmentId;
        remoteSettingsInitiated = false;
        _answered = new TaskCompletionSource();
        if (services.RemoteConfig is null || services.RemoteConfig.EnvironmentId != remoteConfigId)
        {
            services.RemoteConfig?.Dispose();
            services.RemoteConfig = services.CreateRemoteConfig(remoteConfigId);
        }
        _client = services.RemoteConfig;
        _client.FetchCompleted += ApplyRemoteSettings;
        _ = _client.FetchAsync(UserAttributes, AppAttributes);
        if (!remoteSettingsInitiated)
        {
            // No time-out: the client always answers, with a failed status when offline.
            Log.Warning("Waiting for Remote Settings");
            await _answered.Task;
        }
        return remoteSettingsSucceed;
    }

    public void ApplyRemoteSettings(RemoteConfigFetchResult response)
    {
        Log.Info(string.Format("Remote Settings -{0}-", response.Status));
        if (response.Status == RemoteConfigFetchStatus.Success)
        {
            Log.Warning("Succeed!");
            remoteSettingsSucceed = true;
        }
        else
        {
            Log.Error("Not Succeed!");
            remoteSettingsSucceed = false;
        }
        if (_client is not null) _client.FetchCompleted -= ApplyRemoteSettings;
        remoteSettingsInitiated = true;
        _answered?.TrySetResult();
    }
}
