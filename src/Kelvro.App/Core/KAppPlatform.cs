using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Analytics;
using Kelvro.Platform.Auth;
using Kelvro.Platform.Backend;
using Kelvro.Platform.CloudApp;
using Kelvro.Platform.Content;
using Kelvro.Platform.Database;
using Kelvro.Platform.Device;
using Kelvro.Platform.Localization;
using Kelvro.Platform.RemoteConfig;
using Kelvro.Platform.Remote;
using Microsoft.Extensions.Configuration;

namespace Kelvro.App.Core;

/// <summary>
/// Builds the platform the app core runs on for one world, from the settings of the build and the machine: the document
/// store with its server triggers, the embedded backend (started and the demo content seeded, as a live server would
/// already have it), authentication, remote configuration, content, localization, analytics and the simulated phone.
/// Everything it makes is released when the world shuts down.
/// </summary>
public static class KAppPlatform
{
    public const string ProjectIdKey = "Kelvro:ProjectId";
    public const string ContentRootKey = "Kelvro:ContentRoot";
    public const string UtilityUserNameKey = "Kelvro:Backend:UtilityUserName";
    public const string UtilityPasswordKey = "Kelvro:Backend:UtilityPassword";

    /// <summary>The hosts the backend answers for, comma-separated ("name:port", or "name" for its port); empty: the loopback names.</summary>
    public const string AllowedHostsKey = "Kelvro:Backend:AllowedHosts";
    public const string SocialAppIdKey = "Kelvro:SocialAppId";

    /// <summary>The remote setting naming the Google client id, the audience of Google identity tokens.</summary>
    public const string GoogleClientIdKey = "FirebaseWebClientId";

    /// <summary>The document store's file; two processes naming the same file share one database (users of one event).</summary>
    public const string StorePathKey = "Kelvro:StorePath";

    /// <summary>
    /// The shared server ("http://host:5080", or several instances' addresses separated by commas): when set, the store,
    /// accounts, remote settings, content and rooms are the server's, and nothing of them runs in the app.
    /// </summary>
    public const string ServerKey = "Kelvro:Server";

    /// <summary>Makes the services, starts the backend and seeds it; completes on the main thread with the services attached to the world.</summary>
    public static async Task<KAppServices> StartAsync(World world, IConfiguration config, bool offline)
    {
        var log = world.Logger;
        var main = world.MainThread;
        string data = world.App.PersistentDataPath;
        string contentRoot = config[ContentRootKey] is { Length: > 0 } root ? root : FindContentRoot()
            ?? throw new DirectoryNotFoundException($"No content folder found; set {ContentRootKey}.");
        var offlineSwitch = new OfflineSwitch(offline);
        var lifetime = new List<Func<ValueTask>>();
        if (config[ServerKey] is { Length: > 0 } server)
            return await StartRemoteAsync(world, config, RemoteEndpoint.Parse(server), contentRoot, offlineSwitch, lifetime);

        var storeFile = config[StorePathKey] is { Length: > 0 } shared ? Path.GetFullPath(shared) : Path.Combine(data, "documents.db");
        Directory.CreateDirectory(Path.GetDirectoryName(storeFile)!);
        var sqlite = new SqliteDocumentStore(storeFile, new DocumentAccessRules(world.Clock), log);
        var triggers = new ServerTriggers(sqlite, world.Clock, log);
        var store = new TriggeringDocumentStore(sqlite, triggers);
        lifetime.Add(() => { sqlite.Dispose(); return ValueTask.CompletedTask; });

        var backend = new EmbeddedBackend(new BackendOptions
        {
            ContentRoot = contentRoot,
            PackedContentDir = Path.Combine(world.App.TemporaryCachePath, "packed-content"),
            // The utility credentials: the settings' when given, else the installation's own, made at first start.
            DataDir = Path.Combine(data, "backend"),
            UtilityUserName = config[UtilityUserNameKey],
            UtilityPassword = config[UtilityPasswordKey],
            AllowedHosts = (config[AllowedHostsKey] ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
        }, offlineSwitch, world.Clock, log)
        {
            // Seeds the demo content and keeps the clock document current, as a live server would.
            Store = sqlite,
        };
        lifetime.Insert(0, () => backend.DisposeAsync());

        var identity = new LocalIdentityProvider(Path.Combine(data, "identity"), main, log, world.Clock);
        var auth = new LocalAuth(Path.Combine(data, "auth"), identity, main, log, world.Clock, ProviderSettings(world, config));
        lifetime.Add(() => { auth.Dispose(); return ValueTask.CompletedTask; });
        var accounts = new LocalAuthAccounts(auth);
        backend.PasswordReset = accounts;
        backend.EmailVerification = accounts;
        backend.SignIn = accounts;
        var address = await backend.EnsureStartedAsync();
        auth.LinkBase = address;
        var analytics = new AnalyticsLog(data, world.Clock, log);
        lifetime.Add(() => { analytics.Dispose(); return ValueTask.CompletedTask; });
        var http = OfflineMessageHandler.CreateClient(offlineSwitch, TimeSpan.FromSeconds(30));
        var device = DevicePlatform.Of(world) ?? DevicePlatform.Install(world, DeviceSettings.FromConfiguration(config));

        // Stored addresses name the backend by its placeholder: this process reads its own backend's address.
        return Attach(world, config, contentRoot, offlineSwitch, lifetime, store, auth, identity, address, http, analytics, device,
            () => http.Dispose());
    }

    /// <summary>The app as a client of the shared server: the same services over the server's store, accounts and backend.</summary>
    private static async Task<KAppServices> StartRemoteAsync(World world, IConfiguration config, IReadOnlyList<Uri> servers, string contentRoot,
        OfflineSwitch offlineSwitch, List<Func<ValueTask>> lifetime)
    {
        var log = world.Logger;
        var main = world.MainThread;
        string data = world.App.PersistentDataPath;
        var http = OfflineMessageHandler.CreateClient(offlineSwitch, TimeSpan.FromSeconds(30));
        var endpoint = new RemoteEndpoint(servers, http: http);
        var identity = new LocalIdentityProvider(Path.Combine(data, "identity"), main, log, world.Clock);
        // The server trusts only its own sign-in provider's tokens: the chosen person's are signed there.
        identity.Issuer = new RemoteIdentityIssuer(endpoint, Path.Combine(data, "auth-remote"), log).IssueAsync;
        var auth = new RemoteAuth(endpoint, Path.Combine(data, "auth-remote"), identity, main, log, ProviderSettings(world, config));
        endpoint.Token = () => auth.SignInToken;
        await auth.RestoreAsync();
        var store = new RemoteDocumentStore(endpoint, log);
        lifetime.Add(() => { store.Dispose(); return ValueTask.CompletedTask; });
        var address = endpoint.Current;
        log.Info($"Using the shared server at {string.Join(", ", servers)}.");
        var analytics = new AnalyticsLog(data, world.Clock, log);
        lifetime.Add(() => { analytics.Dispose(); return ValueTask.CompletedTask; });
        var device = DevicePlatform.Of(world) ?? DevicePlatform.Install(world, DeviceSettings.FromConfiguration(config));

        // Stored addresses name the backend by its placeholder: here the backend is the shared server.
        return Attach(world, config, contentRoot, offlineSwitch, lifetime, store, auth, identity, address, http, analytics, device,
            () => { endpoint.Dispose(); http.Dispose(); });
    }

    /// <summary>The audiences of provider sign-in: the remote setting's Google client id and the social app's id.</summary>
    private static AuthSettings ProviderSettings(World world, IConfiguration config) => new()
    {
        // Read at each sign-in, long after the services are attached.
        GoogleAudience = () => KAppServices.Of(world).RemoteConfig?.GetString(GoogleClientIdKey, string.Empty) ?? string.Empty,
        FacebookAppId = SocialAppId(config),
    };

    private static string SocialAppId(IConfiguration config) => config[SocialAppIdKey] is { Length: > 0 } id ? id : SocialSdk.DefaultAppId;

    /// <summary>
    /// The services of either path over its store, accounts and backend address, attached to the world; on quit the remote
    /// settings are disposed, then <paramref name="closeNetwork"/> runs, then the rest of <paramref name="lifetime"/>.
    /// </summary>
    private static KAppServices Attach(World world, IConfiguration config, string contentRoot, OfflineSwitch offlineSwitch,
        List<Func<ValueTask>> lifetime, IDocumentStoreProvider store, IAuthService auth, LocalIdentityProvider identity, Uri address,
        HttpClient http, AnalyticsLog analytics, DevicePlatform device, Action closeNetwork)
    {
        var log = world.Logger;
        var main = world.MainThread;
        var services = new KAppServices
        {
            Database = new DocumentDatabase(new BackendAddressStore(store, address), main, log,
                () => auth.CurrentUser is { } account ? DatabaseCaller.User(account.Uid, account.Email) : DatabaseCaller.Anonymous),
            Locales = new LocalizationService(Path.Combine(contentRoot, "strings"), main, log),
            CreateRemoteConfig = env => new RemoteConfigService(env, address, main, log, () => offlineSwitch.IsOffline),
            CloudApp = new CloudAppService(config[ProjectIdKey] ?? string.Empty, main, log),
            SocialSdk = new SocialSdk(SocialAppId(config), identity, main, log),
            Auth = auth,
            Content = new ContentClient(http, new ContentCache(Path.Combine(world.App.TemporaryCachePath, "content")), main, log),
            Device = device.Device,
            Analytics = analytics,
            Http = http,
            BackendAddress = address,
            BuildSettings = KAppBuildSettings.FromConfiguration(config),
        };
        lifetime.Add(() => { services.RemoteConfig?.Dispose(); closeNetwork(); return ValueTask.CompletedTask; });
        world.Strings = services.Locales;
        KAppServices.Attach(world, services);
        KAppPlatformLifetime.Create(lifetime);
        return services;
    }

    /// <summary>The repository's content folder: the nearest "content" with a seed manifest above the program or the working folder.</summary>
    private static string? FindContentRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "seed", "manifest.json"))) return candidate;
            }
        }
        return null;
    }
}
