using System.Collections;
using System.Text.Json;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Startup;
using Kelvro.App.Core.Users;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Runtime;
using Kelvro.App.Portals;

namespace Kelvro.App.Core;

/// <summary>
/// The app root: one object kept across scenes (a later copy destroys itself). It sets the run-time conditions, runs start-up,
/// builds the managers from the services' outputs, registers the content catalogues and raises <see cref="Succeed"/>.
/// Other code reaches the managers through <see cref="instance"/>. Main thread only.
/// </summary>
public sealed class KApp : Behaviour
{
    public const int FrameRate = 60;
    public const int QualityMemoryThresholdMb = 3000;

    // One world per thread (the engine's rule), so the singleton and the static event are per thread too.
    [ThreadStatic] public static KApp? instance;
    [ThreadStatic] private static SucceedHandler? _succeed;

    private KAppInit? _kAppInit;
    private bool _isAppInit;
    private bool _running;
    private LoadingScreen? _loadingScreen;
    private LocationServiceExt? _locationService;
    private UserManager? _userManager;
    private KDataManager? _kDataManager;
    private UserRouteManager? _userRouteManager;
    private bool _isAppFocus = true;

    public double editorLatitudeOverride;
    public double editorLongitudeOverride;

    /// <summary>The energy settings.</summary>
    public KEnergy? kEnergy;

    /// <summary>Raised on the main thread each time start-up completes; every manager exists by then.</summary>
    public static event SucceedHandler? Succeed
    {
        add => _succeed += value;
        remove => _succeed -= value;
    }

    public bool isAppInit => _isAppInit;

    public LoadingScreen? loadingScreen { get => _loadingScreen; set => _loadingScreen = value; }

    /// <summary>The position source, once start-up has made it.</summary>
    public LocationServiceExt? locationService => _locationService;

    /// <summary>The user store; none until start-up has taken the services' outputs.</summary>
    public UserManager? userManager => _userManager;

    public KDataManager? kDataManager => _kDataManager;

    /// <summary>The user's route, made when start-up first completes and kept for the run.</summary>
    public UserRouteManager? userRouteManager => _userRouteManager;

    public bool isAppFocus => _isAppFocus;

    /// <summary>The runner while start-up is in progress or has failed; none before the first run and after completion.</summary>
    public KAppInit? kAppInit => _kAppInit;

    protected override void Awake()
    {
        if (IsAlive(instance) && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
        var app = World.Current.App;
        app.RunInBackground = true;
        app.TargetFrameRate = FrameRate;
        app.SleepTimeout = AppEnvironment.NeverSleep;
    }

    protected override void Start()
    {
        if (instance != this) return;
        World.Current.App.LowMemory += OnLowMemory;
        SetOptimumQuality();
        _ = InitLogged();
    }

    protected override void OnApplicationFocus(bool hasFocus) => _isAppFocus = hasFocus;

    protected override void OnDestroy()
    {
        if (instance != this) return;
        World.Current.App.LowMemory -= OnLowMemory;
        _userManager?.Release();
        instance = null;
    }

    public void SetOptimumQuality()
    {
        var app = World.Current.App;
        int highest = app.QualityNames.Count - 1;
        if (app.SystemMemorySize <= QualityMemoryThresholdMb)
        {
            app.QualityLevel = Math.Max(0, highest - 1);
            Log.Warning("Quality is ok");
        }
        else
        {
            app.QualityLevel = highest;
            Log.Warning("Quality is max");
        }
    }

    public void OnLowMemory()
    {
        var app = World.Current.App;
        Resources.UnloadUnusedAssets();
        Log.Info(string.Format("Quality warning {0}", World.Current.Time.RealtimeSinceStartup));
        if (app.QualityLevel <= 0) return;
        app.QualityLevel--;
        Log.Info("Quality Changed to " + app.QualityNames[app.QualityLevel]);
    }

    /// <summary>Runs start-up, or resumes it at the failed service on a retry. A call while a run is in progress does nothing.</summary>
    public async Task Init()
    {
        if (_isAppInit)
        {
            InitComplete();
            return;
        }
        if (_running) return;
        _running = true;
        bool outputsTaken = false;
        try
        {
            if (_kAppInit is null)
            {
                _kAppInit = GameObject.AddComponent<KAppInit>();
                _kAppInit.kApp = this;
                foreach (var service in CreateServices()) _kAppInit.AddService(service);
            }
            if (!await _kAppInit.Init()) return;
            ExtractServicesOutput(isSucceed =>
            {
                Log.Warning(string.Format("Addressable load is {0}", isSucceed));
                InitComplete();
            });
            outputsTaken = true;
        }
        finally
        {
            // Taking the outputs ends with the catalogue routine; until its completion step a retry must not start again.
            if (!outputsTaken) _running = false;
        }
    }

    private async Task InitLogged()
    {
        try { await Init(); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { Log.Exception(ex, "KApp.Init"); }
    }

    /// <summary>The start-up services in their fixed order.</summary>
    private IEnumerable<InitService> CreateServices() =>
    [
        new RemoteSettingsInit(this),
        new LocalizationInit(this),
        new LocationInit(this),
        new FirebaseInit(this),
        new FacebookInit(this),
        new TimePortalDataInit(this),
        new TimePortalTypeDataInit(this),
        new AddressableCatalogInit(this),
        new UserInit(this),
        new EnergyDataInit(this),
    ];

    private void ExtractServicesOutput(Action<bool> isSucceed)
    {
        var runner = _kAppInit!;
        kEnergy = runner.GetService<EnergyDataInit>()?.serviceOutput;
        _locationService = runner.GetService<LocationInit>()?.serviceOutput;
        var users = new UserManager(runner.GetService<UserInit>()?.serviceOutput ?? UserInit.SignedOut());
        _userManager = users;
        users.SubscribeUserDocument();
        _ = ReadAgreements(users);
        var store = new KDataManager();
        _kDataManager = store;
        store.timePortals = KDataManager.ActiveInDisplayOrder(runner.GetService<TimePortalDataInit>()?.serviceOutput ?? new());
        store.timeportalTypes = runner.GetService<TimePortalTypeDataInit>()?.serviceOutput ?? new();
        store.FillOrvelPoints();
        store.FillZEBPoints();
        store.FillSpeechPoints();
        store.customCatalogs = runner.GetService<AddressableCatalogInit>()?.serviceOutput ?? new();
        StartCoroutine(LoadAddressableDependencies(isSucceed));
    }

    /// <summary>Reads the active agreement versions; nobody waits for the answer, and a failure is only logged.</summary>
    private static async Task ReadAgreements(UserManager users)
    {
        try { await users.GetAllUserAgreement(); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { Log.Warning("User agreements not read: " + ex.Message); }
    }

    /// <summary>Registers the catalogues one after another; a catalogue that fails is logged and skipped. Calls back once, with true.</summary>
    private IEnumerator LoadAddressableDependencies(Action<bool> isSucceed)
    {
        var catalogs = _kDataManager!.customCatalogs;
        int taskCount = catalogs.Count, currentTask = 0;
        Log.Warning(string.Format("Addressable taskCount {0} - currentTask {1}", taskCount, currentTask));
        foreach (var catalog in catalogs)
        {
            var address = ResolveAddress(catalog.catalogUrlAndroid ?? string.Empty);
            string url = address?.ToString() ?? catalog.catalogUrlAndroid ?? string.Empty;
            var load = address is not null
                ? KAppServices.Current.Content.LoadCatalogueAsync(address)
                : Task.FromException<IReadOnlyList<string>>(new UriFormatException("not an address: " + url));
            yield return new WaitForTask(load);
            var keys = load.IsCompletedSuccessfully ? load.Result : null;
            if (keys is not null)
                Log.Debug("Succeeded " + url + "\n" + JsonSerializer.Serialize(keys, IndentedJson));
            else
            {
                Log.Error("Failed " + url);
                Log.Info(string.Format("Catalogue {0} not loaded: {1}", url, load.Exception?.GetBaseException().Message ?? "cancelled"));
            }
            currentTask++;
            if (currentTask == taskCount) isSucceed(true);
        }
        if (taskCount == 0) isSucceed(true);
    }

    /// <summary>Stands for the embedded backend's address (a free port) in addresses stored in documents.</summary>
    public const string BackendPlaceholder = "{backend}";

    /// <summary>An absolute http(s) address as it stands; "{backend}/…" on the backend; a relative one against the backend's address; anything else none.</summary>
    internal static Uri? ResolveAddress(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        var backend = KAppServices.Current.BackendAddress;
        if (url.StartsWith(BackendPlaceholder, StringComparison.Ordinal))
        {
            if (backend is null) return null;
            url = backend.ToString().TrimEnd('/') + url[BackendPlaceholder.Length..];
        }
        // "/x" is an absolute file path to Uri on Unix; here it is a path on the backend.
        if (!url.StartsWith('/') && Uri.TryCreate(url, UriKind.Absolute, out var absolute))
            return absolute.Scheme is "http" or "https" ? absolute : null;
        return backend is not null && Uri.TryCreate(backend, url, out var resolved) && resolved.Scheme is "http" or "https" ? resolved : null;
    }

    private static readonly JsonSerializerOptions IndentedJson = new() { WriteIndented = true };

    private void InitComplete()
    {
        _running = false;
        if (_kAppInit is not null)
        {
            Destroy(_kAppInit);
            _kAppInit = null;
        }
        _isAppInit = true;
        _userRouteManager ??= new UserRouteManager();
        _succeed?.Invoke();
    }

    /// <summary>The answer of a download-size query that failed: the size is unknown, so the package counts as not on the device.</summary>
    public const long DownloadSizeUnknown = long.MaxValue;

    /// <summary>
    /// Asks the content system how many bytes of <paramref name="key"/> and its dependencies are still to download and calls back
    /// with its answer: 0 only when everything is on the device. A failed query (an unknown key) answers
    /// <see cref="DownloadSizeUnknown"/>, never 0, so nothing unknown reads as downloaded.
    /// </summary>
    public async Task CheckAdressableDownloadFile(string key, Action<long> downloadSize)
    {
        long size;
        try { size = await KAppServices.Current.Content.GetDownloadSizeAsync(key); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning(string.Format("{0} download size unknown: {1}", key, ex.Message));
            size = DownloadSizeUnknown;
        }
        downloadSize(size);
    }
}
