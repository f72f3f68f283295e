using System.Runtime.CompilerServices;
using Kelvro.Engine.Core;
using Kelvro.Platform.Analytics;
using Kelvro.Platform.Auth;
using Kelvro.Platform.CloudApp;
using Kelvro.Platform.Content;
using Kelvro.Platform.Database;
using Kelvro.Platform.Device;
using Kelvro.Platform.Localization;
using Kelvro.Platform.RemoteConfig;

namespace Kelvro.App.Core;

/// <summary>
/// The platform clients the app core runs against, made by the composition root and attached to one world (engine instance),
/// so that the app root and its services reach the same clients without statics shared between worlds.
/// </summary>
public sealed class KAppServices
{
    private static readonly ConditionalWeakTable<World, KAppServices> ByWorld = new();

    public required DocumentDatabase Database { get; init; }
    public required LocalizationService Locales { get; init; }

    /// <summary>Makes the remote-configuration client of one environment (the start-up service chooses the environment).</summary>
    public required Func<string, RemoteConfigService> CreateRemoteConfig { get; init; }

    public required CloudAppService CloudApp { get; init; }
    public required SocialSdk SocialSdk { get; init; }
    public required IAuthService Auth { get; init; }
    public required ContentClient Content { get; init; }
    public required SimulatedDevice Device { get; init; }
    public required IAnalytics Analytics { get; init; }

    /// <summary>The app's HTTP client, whose handler honours the offline switch.</summary>
    public required HttpClient Http { get; init; }

    /// <summary>Settings of the build the screens read (store page, address echo, utility fallbacks).</summary>
    public KAppBuildSettings BuildSettings { get; init; } = new();

    /// <summary>The backend's base address; content addresses stored as "{backend}/…" or "/…" resolve against it.</summary>
    public Uri? BackendAddress { get; init; }

    /// <summary>The remote configuration of the chosen environment, once the remote-settings service has made it.</summary>
    public RemoteConfigService? RemoteConfig { get; internal set; }

    public static void Attach(World world, KAppServices services) => ByWorld.AddOrUpdate(world, services);

    /// <summary>The clients of the current world (main thread).</summary>
    public static KAppServices Current => Of(World.Current);

    /// <summary>The clients of the current world, or none when nothing attached them (a scene built alone, as tests do).</summary>
    public static KAppServices? CurrentOrNull => World.CurrentOrNull is { } world && ByWorld.TryGetValue(world, out var services) ? services : null;

    public static KAppServices Of(World world) =>
        ByWorld.TryGetValue(world, out var services) ? services
        : throw new InvalidOperationException("No app services are attached to this world; the composition root attaches them before the first scene.");
}
