namespace Kelvro.Platform.CloudApp;

public enum DependencyStatus
{
    Available,
    /// <summary>The build names a cloud project that does not exist.</summary>
    UnavailableInvalid,
}
