namespace Kelvro.App.Core.Services;

/// <summary>The cloud app's default instance: its configured project and the check of the services it depends on.</summary>
public interface ICloudApp
{
    /// <summary>The project id of the default instance's options; none when not configured.</summary>
    string? ProjectId { get; }

    /// <summary>Checks, and where it can fixes, the device services the cloud app needs; "Available" when all is well.</summary>
    Task<string> CheckAndFixDependenciesAsync();
}
