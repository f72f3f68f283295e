/*
 * Builds a headless host, puts the app's services on folders below its data path and attaches them
 * to its world, so that app code under test finds them there. The constructor does all the wiring;
 * a test then usually seeds documents with Seed or Db.Set, starts the app with StartApp and waits
 * for tasks through Run. Waiting means running the host until the task completes, not blocking on
 * it. One FakeBackend answers the content client, the remote settings and the plain HTTP client,
 * so its Offline switch and request list cover all three. Dispose ends the services before the
 * host they were built on.
 */
using Kelvro.App.Core;
using Kelvro.App.Scenes;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Analytics;
using Kelvro.Platform.Auth;
using Kelvro.Platform.CloudApp;
using Kelvro.Platform.Content;
using Kelvro.Platform.Database;
using Kelvro.Platform.Device;
using Kelvro.Platform.Localization;
using Kelvro.Platform.RemoteConfig;

namespace Kelvro.App.Tests.Support;

/// <summary>
/// A headless world with the platform's own services on temporary storage; only the network (<see cref="FakeBackend"/>)
/// and the analytics and localization clients are doubles. Holds a small content seed.
/// </summary>
internal sealed class AppHarness : IDisposable
{
    /// <param name="dataDir">A data folder to keep (a second harness on it is the same install after a restart); none: a temporary one.</param>
    public AppHarness(string? projectId = "test-kelvro", Uri? backendAddress = null, string[]? locales = null, string? dataDir = null,
        DeviceSettings? phone = null, KAppBuildSettings? buildSettings = null, AuthSettings? auth = null)
    {
        // The host comes first because the services below take its world, clock and data path.
        Host = new HeadlessHost(new HostOptions { DataDir = dataDir });
        var world = Host.World;
        Db = new FakeDatabase(Host);
        // One identity provider serves both LocalAuth and the SocialSdk below, so the two work on
        // the same identities.
        var identity = new LocalIdentityProvider(Path.Combine(Host.DataPath, "identity"), world.MainThread, world.Logger, Host.Clock);
        Auth = new LocalAuth(Path.Combine(Host.DataPath, "auth"), identity, world.MainThread, world.Logger, Host.Clock, auth);
        // Several clients share the Backend handler, so disposeHandler: false keeps a client from
        // taking ownership of it.
        Content = new ContentClient(new HttpClient(Backend, disposeHandler: false), new ContentCache(Path.Combine(Host.DataPath, "content-cache")),
            world.MainThread, world.Logger);
        // With phone settings the world gets the whole simulated phone (plugins, dialogs), else only its sensors.
        Phone = phone is null ? null : DevicePlatform.Install(world, phone);
        // Without phone settings Phone stays null and the sensors run on default DeviceSettings;
        // with them, Device is the phone's own, so both properties lead to the same sensors.
        Device = Phone?.Device ?? new SimulatedDevice(new DeviceSettings(), Host.Clock, world.Logger);
        Directory.CreateDirectory(Path.Combine(Host.DataPath, "strings"));
        Locales = new LocalizationService(Path.Combine(Host.DataPath, "strings"), world.MainThread, world.Logger, locales ?? ["en-US", "tr-TR"]);
        // CreateRemoteConfig is a factory, run only once an environment is known, and its lambda
        // reads Backend.Offline when called, so a test may go offline after construction. A custom
        // backendAddress changes BackendAddress alone: the remote settings still go to
        // FakeBackend.Address.
        Services = new KAppServices
        {
            Database = Db.Database,
            Locales = Locales,
            CreateRemoteConfig = env => new RemoteConfigService(env, FakeBackend.Address, world.MainThread, world.Logger,
                () => Backend.Offline, Backend),
            CloudApp = new CloudAppService(projectId ?? string.Empty, world.MainThread, world.Logger),
            SocialSdk = new SocialSdk("kelvro-test-app", identity, world.MainThread, world.Logger),
            Auth = Auth,
            Content = Content,
            Device = Device,
            Analytics = Analytics,
            Http = new HttpClient(Backend, disposeHandler: false),
            BackendAddress = backendAddress ?? FakeBackend.Address,
            BuildSettings = buildSettings ?? new KAppBuildSettings(),
        };
        // Attached last, when the set is complete, and before StartApp can build a scene that
        // looks the services up.
        KAppServices.Attach(world, Services);
    }

    public HeadlessHost Host { get; }
    public FakeDatabase Db { get; }
    /// <summary>
    /// Initialized here and not in the constructor, whose body already hands it to the HTTP
    /// clients.
    /// </summary>
    public FakeBackend Backend { get; } = new();
    public LocalizationService Locales { get; }
    public AnalyticsRecorder Analytics { get; } = new();
    public LocalAuth Auth { get; }
    public ContentClient Content { get; }
    public SimulatedDevice Device { get; }
    public DevicePlatform? Phone { get; }
    public KAppServices Services { get; }

    /// <summary>Virtual seconds a test waits for answers that take real time (database, HTTP); generous, as a busy machine needs.</summary>
    public const double Patience = 300;

    public CaptureSink Log => Host.Capture;

    /// <summary>
    /// Runs the host for at most Patience virtual seconds until the task completes, then returns
    /// its result.
    /// </summary>
    public T Run<T>(Task<T> task) => Host.RunUntilComplete(task, Patience);

    public void Run(Task task) => Host.RunUntilComplete(task, Patience);

    /// <summary>
    /// Counts entries, not occurrences: an entry holding the text twice adds one. Case matters.
    /// </summary>
    public int LogCount(string text) => Log.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Two sites of three portals (one inactive), a category, a catalogue and the energy settings.</summary>
    public AppHarness Seed()
    {
        // UIOrder runs against the ids: sorted by it the active portals come as b-church (1),
        // a-fortress (2), sorted by id the other way round, so a test can tell which order was
        // used. The inactive c-closed has the lowest value, 0, and would come first if it were not
        // filtered out.
        SeedPortal("a-fortress", uiOrder: 2, status: true, gpsPoints: 2);
        SeedPortal("b-church", uiOrder: 1, status: true, gpsPoints: 1);
        SeedPortal("c-closed", uiOrder: 0, status: false, gpsPoints: 1);
        Db.Set("TimePortalTypes/castle", ("status", true), ("timePortalTypeName", "castle"));
        // "{backend}" is stored literally, as this is no interpolated string; whoever reads the
        // field has to replace it.
        Db.Set("CustomCatalogs/main", ("catalogDescription", "main"), ("catalogUrlAndroid", "{backend}/content/catalogue.json"),
            ("catalogUrlEditor", "e"), ("catalogUrlIos", "i"));
        Db.Set("AppSettings/EnergySettings", ("consumableBase", 5L), ("energyUpdateHour", 2L), ("refillUnit", 1L));
        return this;
    }

    /// <summary>
    /// Writes the portal document, then its subcollections; each Set has completed before the next
    /// begins. Seeding an id again sets the same paths again, but gps points with higher indexes
    /// from an earlier, larger seed stay.
    /// </summary>
    public void SeedPortal(string id, long uiOrder, bool status, int gpsPoints)
    {
        Db.Set("TimePortals/" + id, PortalFields(uiOrder, status));
        // The points run north in steps of 0.001 degrees, about 111 metres: two points lie at
        // 39.000 and 39.001, both at longitude 43. Zero gpsPoints writes none.
        for (int i = 0; i < gpsPoints; i++)
            Db.Set($"TimePortals/{id}/gpsPoints/{i}", GpsPointFields(39.0 + i * 0.001, 43.0));
        Db.Set($"TimePortals/{id}/infoPoints/0", ("infoPointDescKey", "d"), ("infoPointNameKey", "n"), ("infoPointImage", null),
            ("orvelReward", 5L), ("position", Point(1, 2, 3)), ("rotation", Point(0, 90, 0)), ("status", true));
        Db.Set($"TimePortals/{id}/orvelPoints/0", ("discoveryType", "hybrid"), ("position", Point(1, 0, 1)), ("rotation", Point(0, 0, 0)), ("status", true));
    }

    /// <summary>
    /// Gives a complete portal as a new dictionary per call, so a test can vary single fields and
    /// pass the result to Db.Set.
    /// </summary>
    public static IReadOnlyDictionary<string, object?> PortalFields(long uiOrder, bool status, params (string Field, object? Value)[] overrides)
    {
        var fields = new Dictionary<string, object?>
        {
            ["badges"] = TestDoc.List("new"), ["bannerImage11"] = "b11", ["bannerImage169"] = "b169", ["bannerImage916"] = "b916",
            ["bannerVideo11"] = null, ["destination"] = "Van", ["discoveryTime"] = 20L, ["platforms"] = TestDoc.List("ar"),
            ["state"] = "open", ["status"] = status, ["tags"] = TestDoc.List(), ["UIOrder"] = uiOrder,
            ["assetPointsCount"] = 0L, ["orvelPointsCount"] = 1L, ["orvelPointsRemoteCount"] = 1L, ["orvelPointsOnSiteCount"] = 1L,
            ["energyConsumeRemote"] = 2L, ["energyConsumeOnSite"] = 1L, ["gpsPointsCount"] = 1L, ["infoPointsCount"] = 1L,
            ["speechPointsCount"] = 0L, ["timePortalNameKey"] = "name", ["timePortalShortDescKey"] = "short", ["timePortalDescKey"] = "desc",
            ["timePortalType"] = "castle", ["timePortalLoadType"] = "scene", ["timeline"] = "800 BC", ["contentAddressableId"] = "content",
        };
        // Overrides go in after the defaults: a known name replaces its value, a new one is added,
        // and the last of two equal names wins. A null value stays as a null field; it does not
        // remove the field.
        foreach (var (field, value) in overrides) fields[field] = value;
        return fields;
    }

    public static IReadOnlyDictionary<string, object?> GpsPointFields(double latitude, double longitude) => TestDoc.Map(
        ("position", Point(0, 0, 0)), ("exitPoint", Point(0, 0, 0)), ("rotation", Point(0, 0, 0)), ("gpsPoint", new GeoPoint(latitude, longitude)));

    public static IReadOnlyDictionary<string, object?> Point(double x, double y, double z) => TestDoc.Map(("x", x), ("y", y), ("z", z));

    /// <summary>Loads the first scene, which makes the app root and starts it.</summary>
    public KApp StartApp()
    {
        // The builder has to be registered before the load that asks for the scene by this name.
        Host.World.Scenes.Register(SceneRegistry.FirstScene, FirstSceneBuilder.Build);
        Host.World.Scenes.LoadScene(SceneRegistry.FirstScene);
        // Fails here with a clear message, not later on a null root somewhere in the test.
        return KApp.instance ?? throw new InvalidOperationException("the first scene made no app root");
    }

    public void Dispose()
    {
        // RemoteConfig may be null, when no remote settings were created. The host goes last
        // because the others still hold its world and keep their files below its data path.
        Services.RemoteConfig?.Dispose();
        Auth.Dispose();
        Db.Dispose();
        Host.Dispose();
    }
}
