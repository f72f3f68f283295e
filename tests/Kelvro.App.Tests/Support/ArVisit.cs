using System.Globalization;
using Kelvro.App.Core;
using Kelvro.App.Hosting;
using Kelvro.App.Portals;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Platform.Auth;
using Kelvro.Platform.Device;

namespace Kelvro.App.Tests.Support;

/// <summary>
/// The whole app on the embedded backend and the demo content, headless, with a signed-in visitor who stands where the
/// test says and walks by the scripted walker.
/// </summary>
internal sealed class ArVisit : IDisposable
{
    public static readonly GeoCoordinate Vanora = new(38.8437, 42.8462);
    public const double Patience = 600;

    private ArVisit(HeadlessHost host, AuthAccount account)
    {
        Host = host;
        Account = account;
    }

    public HeadlessHost Host { get; }
    public AuthAccount Account { get; }
    public KApp App => KApp.instance!;
    public DevicePlatform Phone => DevicePlatform.Of(Host.World)!;
    public ScriptedWalker Walker => Phone.Script;
    public KAppServices Services => KAppServices.Of(Host.World);

    /// <summary>The point <paramref name="metres"/> from <paramref name="from"/> along the true bearing.</summary>
    public static GeoCoordinate Offset(GeoCoordinate from, double metres, double bearing)
    {
        var c = GPSUtility.CalculateDerivedPosition(new GPSUtility.Coordinate(from.Latitude, from.Longitude), metres, bearing);
        return new GeoCoordinate(c.Latitude, c.Longitude);
    }

    public static ArVisit Start(GeoCoordinate start, double heading = 0, double gpsNoise = 0, double compassNoise = 0, int seed = 1,
        params string[] extra)
    {
        string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
        var host = new HeadlessHost();
        var root = new KelvroAppRoot(KelvroOptions.Load([.. extra,
            "--Kelvro:ProjectId", "test-kelvro",
            "--start-location", $"{F(start.Latitude)},{F(start.Longitude)},{F(heading)}",
            "--Kelvro:Device:GpsNoise", F(gpsNoise), "--Kelvro:Device:CompassNoise", F(compassNoise),
            "--Kelvro:Device:Seed", seed.ToString(CultureInfo.InvariantCulture), "--Kelvro:Device:PermissionAnswers", "Allow"]));
        host.Start(root);
        host.RunUntil(() => root.Started!.IsCompleted, Patience);
        host.RunUntil(() => KApp.instance?.isAppInit == true, Patience);
        var services = KAppServices.Of(host.World);
        var account = host.RunUntilComplete(services.Auth.CreateUserWithEmailAndPasswordAsync("visitor@example.com", "correct-horse-7"), Patience);
        host.RunUntilComplete(services.Database.Document("Users/" + account.Uid).SetAsync(new Dictionary<string, object?>
        {
            ["username"] = "visitor", ["email"] = "visitor@example.com", ["orvelCoins"] = 0L,
        }), Patience);
        KApp.instance!.userManager!.SendUserLoggedIn(account);
        host.RunUntil(() => KApp.instance!.userManager!.userInformation is not null, Patience);
        return new ArVisit(host, account);
    }

    /// <summary>Selects the portal and loads the AR portal scene, as the portal sheet's discover does.</summary>
    public void EnterScene(string portalId)
    {
        // The portal pages ask for the location permission first, which starts the location updates.
        bool? permitted = null;
        TesselPermissionController.Instance!.CheckIfLocationPermissionGranted(ok => permitted = ok);
        Host.RunUntil(() => permitted is not null && TesselLocationService.Instance?.locationLastData is { latitude: > 1 }, Patience);
        Assert.True(permitted, "the location permission is granted");
        var store = App.kDataManager!;
        store.selectedTimePortal = store.timePortals.Single(p => p.documentId == portalId);
        var load = SceneUtility.LoadARScene(PANELS.AROverlay, null);
        Host.RunUntil(() => load.IsCompleted && KARAuto.instance?.player is not null, Patience);
        // The position source runs and the sampler has a compass ring before the visit goes on.
        Host.RunFor(1);
    }

    public void Walk(Task step) => Host.RunUntil(() => step.IsCompleted, Patience);

    public T Find<T>() where T : class => EngineObject.FindObjectOfType<T>() ?? throw new InvalidOperationException(typeof(T).Name + " not in the scene");

    public int Count(string collection) =>
        Host.RunUntilComplete(Services.Database.Document("Users/" + Account.Uid).Collection(collection).GetSnapshotAsync(), Patience).Count;

    public void Dispose() => Host.Dispose();
}
