using Kelvro.App.Core;
using Kelvro.Platform.Content;
using Kelvro.Platform.Database;
using Kelvro.App.Scenes;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Tests.Support;

/// <summary>A headless world with the app core's clients replaced by in-memory doubles, and a small content seed.</summary>
internal sealed class AppHarness : IDisposable
{
    public AppHarness(Uri? backendAddress = null)
    {
        Host = new HeadlessHost();
        Db = new FakeDatabase(Host);
        RemoteConfig = new FakeRemoteConfig(Host.World.MainThread);
        Catalogues.Catalogues.Add(CatalogueUrl);
        Content = new ContentClient(new HttpClient(Catalogues), new ContentCache(Path.Combine(Host.DataPath, "content-cache")),
            Host.World.MainThread, Host.World.Logger);
        Services = new KAppServices
        {
            Database = Db.Database,
            Locales = Locales,
            RemoteConfig = RemoteConfig,
            CloudApp = CloudApp,
            SocialSdk = Social,
            Auth = Auth,
            Content = Content,
            Location = Device,
            Analytics = Analytics,
            Web = Web,
            BackendAddress = backendAddress,
        };
        KAppServices.Attach(Host.World, Services);
    }

    public HeadlessHost Host { get; }
    public FakeDatabase Db { get; }
    public FakeLocales Locales { get; } = new();
    public FakeRemoteConfig RemoteConfig { get; }
    public FakeCloudApp CloudApp { get; } = new();
    public FakeSocialSdk Social { get; } = new();
    public FakeAuth Auth { get; } = new();
    public const string CatalogueUrl = "http://127.0.0.1:9/content/catalogue.json";
    public FakeCatalogueServer Catalogues { get; } = new();
    public ContentClient Content { get; }
    public FakeDeviceLocation Device { get; } = new();
    public FakeAnalytics Analytics { get; } = new();
    public FakeWeb Web { get; } = new();
    public KAppServices Services { get; }

    public CaptureSink Log => Host.Capture;

    /// <summary>Two sites of three portals (one inactive), a category, a catalogue and the energy settings.</summary>
    public AppHarness Seed()
    {
        SeedPortal("a-fortress", uiOrder: 2, status: true, gpsPoints: 2);
        SeedPortal("b-church", uiOrder: 1, status: true, gpsPoints: 1);
        SeedPortal("c-closed", uiOrder: 0, status: false, gpsPoints: 1);
        Db.Set("TimePortalTypes/castle", ("status", true), ("timePortalTypeName", "castle"));
        Db.Set("CustomCatalogs/main", ("catalogDescription", "main"), ("catalogUrlAndroid", CatalogueUrl),
            ("catalogUrlEditor", "e"), ("catalogUrlIos", "i"));
        Db.Set("AppSettings/EnergySettings", ("consumableBase", 5L), ("energyUpdateHour", 2L), ("refillUnit", 1L));
        return this;
    }

    public void SeedPortal(string id, long uiOrder, bool status, int gpsPoints)
    {
        Db.Set("TimePortals/" + id, PortalFields(uiOrder, status));
        for (int i = 0; i < gpsPoints; i++)
            Db.Set($"TimePortals/{id}/gpsPoints/{i}", GpsPointFields(39.0 + i * 0.001, 43.0));
        Db.Set($"TimePortals/{id}/infoPoints/0", ("infoPointDescKey", "d"), ("infoPointNameKey", "n"), ("infoPointImage", null),
            ("orvelReward", 5L), ("position", Point(1, 2, 3)), ("rotation", Point(0, 90, 0)), ("status", true));
        Db.Set($"TimePortals/{id}/orvelPoints/0", ("discoveryType", "hybrid"), ("position", Point(1, 0, 1)), ("rotation", Point(0, 0, 0)), ("status", true));
    }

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
        foreach (var (field, value) in overrides) fields[field] = value;
        return fields;
    }

    public static IReadOnlyDictionary<string, object?> GpsPointFields(double latitude, double longitude) => TestDoc.Map(
        ("position", Point(0, 0, 0)), ("exitPoint", Point(0, 0, 0)), ("rotation", Point(0, 0, 0)), ("gpsPoint", new GeoPoint(latitude, longitude)));

    public static IReadOnlyDictionary<string, object?> Point(double x, double y, double z) => TestDoc.Map(("x", x), ("y", y), ("z", z));

    /// <summary>Loads the first scene, which makes the app root and starts it.</summary>
    public KApp StartApp()
    {
        Host.World.Scenes.Register(SceneRegistry.FirstScene, FirstSceneBuilder.Build);
        Host.World.Scenes.LoadScene(SceneRegistry.FirstScene);
        return KApp.instance ?? throw new InvalidOperationException("the first scene made no app root");
    }

    public void Dispose()
    {
        Db.Dispose();
        Host.Dispose();
    }
}
