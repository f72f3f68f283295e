namespace Kelvro.Platform.RemoteConfig;

public enum RemoteConfigFetchStatus
{
    /// <summary>No fetch has been asked for yet.</summary>
    None,
    /// <summary>A fetch is under way.</summary>
    Pending,
    Success,
    Failed,
}
