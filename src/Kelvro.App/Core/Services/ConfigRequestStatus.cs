/*
 * Tells FetchCompleted handlers, through RemoteConfigResponse, how a fetch stands.
 */
namespace Kelvro.App.Core.Services;

public enum ConfigRequestStatus
{
    /// <summary>
    /// Zero, so an unset status reads as this.
    /// </summary>
    None,
    Failed,
    Success,
    Pending,
}
