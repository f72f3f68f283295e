namespace Kelvro.App.Core.Services;

/// <summary>The answer of a configuration fetch.</summary>
public sealed record RemoteConfigResponse(ConfigRequestStatus requestStatus);
