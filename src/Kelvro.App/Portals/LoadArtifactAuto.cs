using System.Numerics;
using System.Runtime.CompilerServices;
using Kelvro.App.Core;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Users;
using Kelvro.App.Guide;
using Kelvro.App.Presence;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Runtime;
using Kelvro.Platform.Content;
using Kelvro.Platform.Content.Scenes;

namespace Kelvro.App.Portals;

/// <summary>
/// Brings a time period's content into the AR world: its package as a scene beside the portal scene (load type "scene")
/// or as a template under the world container. Once it is there it spends the period's energy, records the visit, moves
/// the AR rig so that the camera stands at point 0 of the content, turned by its rotation and the compass, and raises
/// <see cref="KEvents.TimePeriodLoaded"/> then <see cref="KEvents.SiteEntered"/>. Entered only through the static
/// delegates <see cref="Load"/> and <see cref="Release"/>. Main thread only.
/// </summary>
public sealed partial class LoadArtifactAuto : Behaviour
{
    public const string SceneLoadType = "scene";
    public const string PortalSceneName = "ARSceneAutoMain_NewUI";

    private static readonly ConditionalWeakTable<World, PackageLoader> Loaders = new();

    [ThreadStatic] public static LoadDelegate? Load;
    [ThreadStatic] public static ReleaseDelegate? Release;
    [ThreadStatic] public static ResyncDelegate? Resync;
    [ThreadStatic] private static LoadArtifactAuto? _instance;

    private readonly Dictionary<GameObject, PackageInstance> _instances = new();

    public List<LoadedAddressablesInfo> _loadedAddressables = new();
    public Vector3 _lastArtifactPos;
    public Quaternion _lastArtifactRot = Quaternion.Identity;
    public string selectedDestinationName = string.Empty;

    /// <summary>The portal scene's own light: off while a scene-type period is loaded.</summary>
    public GameObject? sceneLight;

    /// <summary>A hint shown after a load in a remote visit.</summary>
    public GameObject? screenHandInfo;

    public PackageInstance? tempLoadedScene;
    public GameObject? playerMover;

    internal Func<KDataManager?> contentStore = () => KApp.instance?.kDataManager;
    internal Func<UserManager?> userStore = () => KApp.instance?.userManager;

    /// <summary>The world's package loader, made on first use.</summary>
    internal Func<PackageLoader> packageLoader = WorldPackageLoader;

    /// <summary>The current world's package loader, made on first use and shared by every scene that places content.</summary>
    internal static PackageLoader WorldPackageLoader() => Loaders.GetValue(World.Current, world =>
    {
        var assets = new PackageAssetCache();
        var registry = EngineComponentFactories.CreateRegistry(assets, Guide.PeriodMixer.Of(world));
        Guide.Crowd.SceneBehaviours.Register(registry);
        return new PackageLoader(KAppServices.Current.Content, registry, world, assets);
    });

    public static LoadArtifactAuto? instance
    {
        get
        {
            if (!IsAlive(_instance)) _instance = FindObjectOfType<LoadArtifactAuto>();
            return _instance;
        }
    }

    protected override void OnEnable()
    {
        Load += OnLoad;
        Release += OnRelease;
        Resync += OnResync;
    }

    protected override void OnDisable()
    {
        Load -= OnLoad;
        Release -= OnRelease;
        Resync -= OnResync;
    }

    /// <summary>Starts loading the period; returns at once and reports through the events and the loading screen.</summary>
    public void OnLoad(string timePeriodId) => _ = LoadLogged(timePeriodId);

    private async Task LoadLogged(string timePeriodId)
    {
        try { await LoadPeriod(timePeriodId); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { Log.Exception(ex, "LoadArtifactAuto"); }
    }

    private async Task LoadPeriod(string timePeriodId)
    {
        var root = KARAuto.instance;
        selectedDestinationName = timePeriodId;
        KApp.instance?.loadingScreen?.Show();
        if (root is not null) root.currentTimePeriodId = timePeriodId;
        var portal = contentStore()?.timePortals.FirstOrDefault(p => p.documentId == timePeriodId);
        var key = portal?.contentAddressableId ?? string.Empty;
        if (root?.worldContainer is { } container) container.Position = Vector3.Zero;
        Log.Info(key + " - " + portal?.timePortalLoadType + " - ");
        CreateAndJoinRooms.instance?.Connect(timePeriodId);
        bool remote = SelectTimePeriodManager.instance?.isRemoteDiscovery ?? false;

        bool asScene = string.Equals(portal?.timePortalLoadType, SceneLoadType, StringComparison.Ordinal);
        PackageInstance? loaded = null;
        try
        {
            loaded = portal is null ? null
                : asScene ? await packageLoader().LoadSceneAsync(key)
                : await packageLoader().InstantiateAsync(key, root?.worldContainer);
        }
        catch (Exception ex) when (ex is ContentException or HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            Log.Info(string.Format("Content {0} not loaded: {1}", key, ex.Message));
        }
        if (!IsAlive(this))
        {
            loaded?.Release();
            return;
        }
        if (remote) screenHandInfo?.SetActive(true);
        if (asScene && World.Current.Scenes.GetSceneByName(PortalSceneName) is { } portalScene) World.Current.Scenes.SetActiveScene(portalScene);
        if (loaded is null || (!asScene && !IsAlive(loaded.Root)))
        {
            Log.Error("LoadArtifactAuto(): failed to load site with addressablesKey: " + key);
            // Nothing was placed: the root says so, and a later release finds nothing to give back.
            if (root is not null && root.currentTimePeriodId == timePeriodId) root.currentTimePeriodId = KARAuto.NoPeriod;
            KApp.instance?.loadingScreen?.Hide();
            return;
        }

        PeriodBodies.Build(loaded);
        await SpendEnergy(remote);
        Log.Info(key + " loaded");
        if (asScene)
        {
            sceneLight?.SetActive(false);
            PlacePlayer(key, false);
            tempLoadedScene = loaded;
            _loadedAddressables.Add(new LoadedAddressablesInfo(key, null, false));
        }
        else
        {
            sceneLight?.SetActive(true);
            loaded.Root!.Transform.SetPositionAndRotation(Vector3.Zero, Rotation.Euler(0, 0, 0));
            PlacePlayer(key, false);
            _instances[loaded.Root] = loaded;
            _loadedAddressables.Add(new LoadedAddressablesInfo(key, loaded.Root, false));
        }
        KEvents.RaiseTimePeriodLoaded();
        KEvents.RaiseSiteEntered();
        KApp.instance?.loadingScreen?.Hide();
    }

    /// <summary>Writes the period's energy use (not awaited) and waits for the recomputation that raises EnergyChanged.</summary>
    private async Task SpendEnergy(bool remote)
    {
        var users = userStore();
        var selected = contentStore()?.selectedTimePortal;
        if (users is null || selected is null) return;
        int cost = remote ? selected.energyConsumeRemote : selected.energyConsumeOnSite;
        _ = users.AddUserEnergyHistory(cost, users.currentEnergy >= users.consumableBase);
        try { await users.CalculateConsumeData(); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Logged by the computation; the visit goes on with the previous figure.
        }
    }

    public static Quaternion GetLoadRotation() => Rotation.Euler(0, CompassYaw(), 0);

    public static Quaternion GetLoadRotationMinus() => Rotation.Euler(0, -CompassYaw(), 0);

    private static float CompassYaw() => TesselCompassManagerAuto.instance?.Transform.EulerAngles.Y ?? 0f;

    /// <summary>Records the visit and moves the AR rig so that the camera stands at point 0, turned by its yaw and the compass.</summary>
    public void PlacePlayer(string key, bool isChangingTimePeriods)
    {
        var users = userStore();
        if (users is not null) _ = users.AddActivity(selectedDestinationName, _ => { });
        var selected = contentStore()?.selectedTimePortal;
        var root = KARAuto.instance;
        var camera = root?.player?.Transform ?? KARConstants.user;
        if (root is not null) root.currentTimePortal = selected;
        if (camera?.Parent is not { } rig || selected?.gpsPoints is not { Count: > 0 } points)
        {
            ArWarningFullscreenController.instance?.MoveTopContainer(400);
            return;
        }
        var p0 = points[0];
        float p0Yaw = p0.rotation?.y ?? 0f;
        float cameraYaw = camera.EulerAngles.Y;
        var mover = playerMover ??= new GameObject("PlayerMover");
        mover.Transform.SetPositionAndRotation(camera.Position, Rotation.Euler(0, cameraYaw, 0));
        rig.SetParent(mover.Transform, true);
        Log.Info(string.Format("diffQuaternion - {0} - {1} - {2} - {3}", Rotation.ToEuler(GetLoadRotation()), p0Yaw, cameraYaw, p0Yaw - cameraYaw));
        var target = mover.Transform.Rotation * Rotation.Euler(0, p0Yaw, 0) * GetLoadRotationMinus();
        Log.Info(camera.Position.ToString());
        mover.Transform.SetPositionAndRotation(p0.position?.ToVector3() ?? Vector3.Zero, target);
        rig.SetParent(null, true);
        Log.Info(camera.Position.ToString());
        ArWarningFullscreenController.instance?.MoveTopContainer(400);
    }

    /// <summary>Gives the loaded content back; nothing while no period is loaded. Raises TimePeriodReleased, then SiteExited on an exit.</summary>
    public void OnRelease(bool isExitingSite)
    {
        var root = KARAuto.instance;
        if (root is null || root.currentTimePeriodId == KARAuto.NoPeriod) return;
        if (root.worldContainer is null || root.worldContainer.ChildCount == 0)
        {
            sceneLight?.SetActive(true);
            tempLoadedScene?.Release();
            tempLoadedScene = null;
        }
        else
        {
            bool first = true;
            foreach (var entry in _loadedAddressables)
            {
                if (entry.placedObject is not { } placed) continue;
                if (first && IsAlive(placed))
                {
                    _lastArtifactPos = placed.Transform.Position;
                    _lastArtifactRot = placed.Transform.Rotation;
                    first = false;
                }
                if (_instances.Remove(placed, out var handle)) handle.Release();
                else if (IsAlive(placed)) Destroy(placed);
            }
        }
        _loadedAddressables = new List<LoadedAddressablesInfo>();
        root.currentExpandedData = null;
        root.currentTimePeriodId = KARAuto.NoPeriod;
        Resources.UnloadUnusedAssets();
        KEvents.RaiseTimePeriodReleased();
        if (isExitingSite) KEvents.RaiseSiteExited();
    }

    public void AutoRelease() => OnRelease(false);

    public void OnResync(Vector3 moveDirection)
    {
        if (_loadedAddressables.Count <= 0)
        {
            Log.Warning("ResyncArtifact(): _loadedAddressables.Count <= 0");
            return;
        }
        _loadedAddressables[0].placedObject?.Transform.Translate(moveDirection, true);
    }
}
