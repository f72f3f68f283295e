using Microsoft.Extensions.Configuration;

namespace Kelvro.App.Core;

/// <summary>
/// Settings of the build the app reads at run time (section "Kelvro:App" of the configuration): the store page, the
/// public address echo and the utility service's fallbacks for when the remote settings lack them. "{backend}" in an
/// address stands for the embedded backend's address.
/// </summary>
public sealed class KAppBuildSettings
{
    public const string Section = "Kelvro:App";
    public const string DefaultStoreUrl = "https://kelvro.app/store";
    public const string DefaultAddressEchoUrl = KApp.BackendPlaceholder + "/ip";
    public const string DefaultUtilityPing = KApp.BackendPlaceholder + "/ping";

    /// <summary>The app's own page in the store, opened by the update popups.</summary>
    public string StoreUrl { get; init; } = DefaultStoreUrl;

    /// <summary>The public address-echo service, which answers the caller's address as plain text.</summary>
    public string AddressEchoUrl { get; init; } = DefaultAddressEchoUrl;

    /// <summary>The utility service's ping address when "UtilityPing" is missing.</summary>
    public string UtilityPing { get; init; } = DefaultUtilityPing;


    /// <summary>
    /// The event map's tile source, "{z}", "{x}" and "{y}" standing for the tile (Kelvro:App:MapTileUrl); empty: the map draws
    /// its own ground and grid.
    /// </summary>
    public string MapTileUrl { get; init; } = string.Empty;

    /// <summary>
    /// Whether the developers' aids of the collecting scene work (Kelvro:App:DebugAids): the current sub-location's id drawn
    /// over the scene and the "toGo" walk. Off by default: a visitor never sees them.
    /// </summary>
    public bool DebugAids { get; init; }

    public static KAppBuildSettings FromConfiguration(IConfiguration config)
    {
        var section = config.GetSection(Section);
        return new KAppBuildSettings
        {
            StoreUrl = section["StoreUrl"] is { Length: > 0 } store ? store : DefaultStoreUrl,
            AddressEchoUrl = section["AddressEchoUrl"] is { Length: > 0 } echo ? echo : DefaultAddressEchoUrl,
            UtilityPing = section["UtilityPing"] is { Length: > 0 } ping ? ping : DefaultUtilityPing,
            MapTileUrl = section["MapTileUrl"] ?? string.Empty,
            DebugAids = section["DebugAids"] is { Length: > 0 } aids
                ? bool.TryParse(aids, out bool on) ? on : throw new FormatException($"Kelvro:App:DebugAids must be true or false; got '{aids}'.")
                : false,
        };
    }
}
