using System.Globalization;
using System.Numerics;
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

    private readonly IDisposable _owner;
    private readonly Action<Func<bool>, double> _runUntil;

    private ArVisit(World world, IDisposable owner, Action<Func<bool>, double> runUntil, AuthAccount account)
    {
        World = world;
        _owner = owner;
        _runUntil = runUntil;
        Account = account;
    }

    public World World { get; }

    /// <summary>The headless host, when the visit runs on one.</summary>
    public HeadlessHost Host => _owner as HeadlessHost ?? throw new InvalidOperationException("the visit runs in a window");
    public AuthAccount Account { get; }
    public KApp App => KApp.instance!;
    public DevicePlatform Phone => DevicePlatform.Of(World)!;
    public ScriptedWalker Walker => Phone.Script;
    public KAppServices Services => KAppServices.Of(World);

    /// <summary>The point <paramref name="metres"/> from <paramref name="from"/> along the true bearing.</summary>
    public static GeoCoordinate Offset(GeoCoordinate from, double metres, double bearing)
    {
        var c = GPSUtility.CalculateDerivedPosition(new GPSUtility.Coordinate(from.Latitude, from.Longitude), metres, bearing);
        return new GeoCoordinate(c.Latitude, c.Longitude);
    }

    /// <summary>The app's options for a visitor at <paramref name="start"/>; <paramref name="extra"/> goes first.</summary>
    public static string[] Options(GeoCoordinate start, double heading, double gpsNoise, double compassNoise, int seed, params string[] extra)
    {
        string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
        return [.. extra,
            "--Kelvro:ProjectId", "test-kelvro",
            "--start-location", $"{F(start.Latitude)},{F(start.Longitude)},{F(heading)}",
            "--Kelvro:Device:GpsNoise", F(gpsNoise), "--Kelvro:Device:CompassNoise", F(compassNoise),
            "--Kelvro:Device:Seed", seed.ToString(CultureInfo.InvariantCulture), "--Kelvro:Device:PermissionAnswers", "Allow"];
    }

    public static ArVisit Start(GeoCoordinate start, double heading = 0, double gpsNoise = 0, double compassNoise = 0, int seed = 1,
        params string[] extra) => Start(start, dateFollowsRealTime: false, heading, gpsNoise, compassNoise, seed, extra);

    /// <summary>A visit whose date may follow real time, so that several visits sharing one store agree on the server clock.</summary>
    public static ArVisit Start(GeoCoordinate start, bool dateFollowsRealTime, double heading = 0, double gpsNoise = 0, double compassNoise = 0,
        int seed = 1, params string[] extra)
    {
        var host = new HeadlessHost();
        host.Clock.DateFollowsRealTime = dateFollowsRealTime;
        host.Start(new KelvroAppRoot(KelvroOptions.Load(Options(start, heading, gpsNoise, compassNoise, seed, extra))));
        return SignIn(host.World, host, (condition, timeout) => host.RunUntil(condition, timeout));
    }

    /// <summary>
    /// A visit on a host that is already started; <paramref name="runUntil"/> runs its frames. The visitor's account is made
    /// and signed in straight away, or by <paramref name="signIn"/> (e-mail, password), as the sign-in screen does.
    /// </summary>
    public static ArVisit SignIn(World world, IDisposable owner, Action<Func<bool>, double> runUntil, Action<string, string>? signIn = null)
    {
        runUntil(() => KApp.instance?.isAppInit == true, Patience);
        var services = KAppServices.Of(world);
        var signUp = services.Auth.CreateUserWithEmailAndPasswordAsync("visitor@example.com", "correct-horse-7");
        runUntil(() => signUp.IsCompleted, Patience);
        var account = signUp.Result;
        var fields = new Dictionary<string, object?> { ["username"] = "visitor", ["email"] = "visitor@example.com", ["orvelCoins"] = 0L };
        // One who signs in on the screen signed up in the app, which asks for a referrer.
        if (signIn is not null) fields["referral"] = new Dictionary<string, object?> { ["referredByUserId"] = "shared-kelvro-launch" };
        var write = TestUsers.Seed(services, account.Uid, fields);
        runUntil(() => write.IsCompleted, Patience);
        if (signIn is null) KApp.instance!.userManager!.SendUserLoggedIn(account);
        else signIn("visitor@example.com", "correct-horse-7");
        runUntil(() => KApp.instance!.userManager!.userInformation is not null, Patience);
        return new ArVisit(world, owner, runUntil, account);
    }

    public void RunUntil(Func<bool> condition, double timeout = Patience) => _runUntil(condition, timeout);

    /// <summary>Selects the portal and loads the AR portal scene, as the portal sheet's discover does.</summary>
    public void EnterScene(string portalId)
    {
        // The portal pages ask for the location permission first, which starts the location updates.
        bool? permitted = null;
        TesselPermissionController.Instance!.CheckIfLocationPermissionGranted(ok => permitted = ok);
        RunUntil(() => permitted is not null && TesselLocationService.Instance?.locationLastData is { latitude: > 1 });
        Assert.True(permitted, "the location permission is granted");
        var store = App.kDataManager!;
        store.selectedTimePortal = store.timePortals.Single(p => p.documentId == portalId);
        var load = SceneUtility.LoadARScene(PANELS.AROverlay, null);
        RunUntil(() => load.IsCompleted && KARAuto.instance?.player is not null);
        // The sampler and the compass frame have a second of samples before the visit goes on.
        double until = World.Time.TimeAsDouble + 1;
        RunUntil(() => World.Time.TimeAsDouble >= until);
    }

    public void Walk(Task step) => RunUntil(() => step.IsCompleted);

    /// <summary>The content's z of the fortress wall of vanora-urartu, whose gate opens at x 0.</summary>
    public const float VanoraWallZ = 12f;

    /// <summary>Walks through points of the loaded period's content one after another (their height is ignored).</summary>
    /// <summary>
    /// Once the period is accessible and the energy known, opens its entry portal and walks through it into the site.
    /// </summary>
    public TimePeriodPortalAuto OpenPortalAndWalkIn(string portalId)
    {
        var accessible = Find<AccessibleTimePeriodsAuto>();
        RunUntil(() => accessible.timePeriodIds.Contains(portalId));
        RunUntil(() => App.userManager!.consumableBase > 0);
        SelectTimePeriodManager.instance!.CreateTimePeriodPortalAsync();
        var entry = Find<TimePeriodPortalAuto>();
        var rig = KARAuto.instance!.player!.Transform.Parent!;
        Walk(Walker.WalkTo(rig.InverseTransformPoint(entry.portalGO!.Transform.Position)));
        RunUntil(() => KARAuto.instance!.isInSite);
        return entry;
    }

    public void WalkVia(params Vector3[] contentPoints)
    {
        foreach (var point in contentPoints)
        {
            var rig = KARAuto.instance!.player!.Transform.Parent!;
            Walk(Walker.WalkTo(rig.InverseTransformPoint(point)));
        }
    }

    /// <summary>
    /// Walks to a point of the loaded vanora-urartu content as a visitor must now that its walls stop one: through the
    /// gate when the way crosses the fortress wall, then across the courtyard's south side and up to the point.
    /// </summary>
    public void WalkInVanora(Vector3 target)
    {
        var here = KARAuto.instance!.player!.Transform.Position;
        bool inside = here.Z > VanoraWallZ, goingIn = target.Z > VanoraWallZ;
        var way = new List<Vector3>();
        if (inside != goingIn)
        {
            way.Add(new Vector3(0, 1.5f, inside ? VanoraWallZ + 3 : VanoraWallZ - 3));
            way.Add(new Vector3(0, 1.5f, inside ? VanoraWallZ - 3 : VanoraWallZ + 3));
        }
        if (goingIn && MathF.Abs(target.X) > 1f) way.Add(new Vector3(target.X, 1.5f, VanoraWallZ + 5));
        way.Add(target);
        WalkVia([.. way]);
    }

    public T Find<T>() where T : class => EngineObject.FindObjectOfType<T>() ?? throw new InvalidOperationException(typeof(T).Name + " not in the scene");

    public int Count(string collection)
    {
        var read = Services.Database.Document("Users/" + Account.Uid).Collection(collection).GetSnapshotAsync();
        RunUntil(() => read.IsCompleted);
        return read.Result.Count;
    }

    public void Dispose() => _owner.Dispose();
}
