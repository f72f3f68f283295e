namespace Kelvro.App.Core.Services;

/// <summary>The remote-configuration client: one environment per backend project, a fetch answered by a notification.</summary>
public interface IRemoteConfigClient
{
    string EnvironmentId { get; set; }

    /// <summary>Raised on the main thread when a fetch has answered, successfully or not.</summary>
    event Action<RemoteConfigResponse>? FetchCompleted;

    /// <summary>Starts a fetch of the app configuration of <see cref="EnvironmentId"/>; returns at once.</summary>
    void FetchConfigs(object userAttributes, object appAttributes);

    /// <summary>A text key of the fetched app configuration, or <paramref name="defaultValue"/>.</summary>
    string GetString(string key, string defaultValue);
}
