namespace Kelvro.Platform.RemoteConfig;

/// <summary>How a fetch ended: its status, the environment and, when it failed, a short reason for the log.</summary>
public sealed record RemoteConfigFetchResult(RemoteConfigFetchStatus Status, string EnvironmentId, string? Error);
