using System.Runtime.CompilerServices;
using Kelvro.Platform.Content;
using Kelvro.Platform.Database;
using Kelvro.App.Core.Services;
using Kelvro.Engine.Core;

namespace Kelvro.App.Core;

/// <summary>
/// The platform clients the app core runs against, made by the composition root and attached to one world (engine instance),
/// so that the app root and its services reach the same clients without statics shared between worlds.
/// </summary>
public sealed class KAppServices
{
    private static readonly ConditionalWeakTable<World, KAppServices> ByWorld = new();

    public required DocumentDatabase Database { get; init; }
    public required ILocalizationSystem Locales { get; init; }
    public required IRemoteConfigClient RemoteConfig { get; init; }
    public required ICloudApp CloudApp { get; init; }
    public required ISocialSdk SocialSdk { get; init; }
    public required ICloudAuth Auth { get; init; }
    public required ContentClient Content { get; init; }

    /// <summary>The backend's base address: catalogue addresses stored relative (as the demo content has them) resolve against it.</summary>
    public Uri? BackendAddress { get; init; }
    public required IDeviceLocation Location { get; init; }
    public required IAnalyticsLog Analytics { get; init; }
    public required IWebRequests Web { get; init; }

    public static void Attach(World world, KAppServices services) => ByWorld.AddOrUpdate(world, services);

    /// <summary>The clients of the current world (main thread).</summary>
    public static KAppServices Current => Of(World.Current);

    public static KAppServices Of(World world) =>
        ByWorld.TryGetValue(world, out var services) ? services
        : throw new InvalidOperationException("No app services are attached to this world; the composition root attaches them before the first scene.");
}
