using Kelvro.App.Core.Records;
using Kelvro.Engine.Core;

namespace Kelvro.App.Portals;

/// <summary>
/// The root of the AR portal scene: the player camera, the world container of a period's content, the id of the period
/// loading or loaded ("NONE" when none) and two flags that follow the scene's events while the root is enabled: in the
/// site, and the entry portal standing. The first root that wakes is <see cref="instance"/>. Main thread only.
/// </summary>
public sealed class KARAuto : Behaviour
{
    public const string NoPeriod = "NONE";
    public const string CameraTag = "CullCamera";
    public const float FindPlayerDelay = 0.2f;

    // One world per thread (the engine's rule).
    [ThreadStatic] private static KARAuto? _instance;

    private GameObject? _player;
    private bool _isInSite;
    private bool _isTimePeriodPortalOpen;

    /// <summary>The object under which template content is instantiated; set by the scene.</summary>
    public Transform? _worldContainer;

    public string currentTimePeriodId = NoPeriod;

    /// <summary>The older content model's record; nothing fills it.</summary>
    public KData.ExpandedTimePeriodData? currentExpandedData;

    /// <summary>The portal whose content is placed; set by the content loader.</summary>
    public TimePortal? currentTimePortal;

    public static KARAuto? instance => IsAlive(_instance) ? _instance : null;

    /// <summary>The AR camera object; empty during the first 0.2 s of the scene.</summary>
    public GameObject? player => IsAlive(_player) ? _player : null;

    public Transform? worldContainer => IsAlive(_worldContainer) ? _worldContainer : null;

    public bool isInSite => _isInSite;

    public bool isTimePeriodPortalOpen => _isTimePeriodPortalOpen;

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
        KARConstants.user = GameObject.FindWithTag(CameraTag)?.Transform;
        Invoke(FindPlayer, FindPlayerDelay);
    }

    protected override void OnEnable()
    {
        KEvents.SiteEntered += OnSiteEntered;
        KEvents.SiteExited += OnSiteExited;
        KEvents.TimePeriodPortalOpened += OnPortalOpened;
        KEvents.TimePeriodPortalClosed += OnPortalClosed;
    }

    protected override void OnDisable()
    {
        KEvents.SiteEntered -= OnSiteEntered;
        KEvents.SiteExited -= OnSiteExited;
        KEvents.TimePeriodPortalOpened -= OnPortalOpened;
        KEvents.TimePeriodPortalClosed -= OnPortalClosed;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void FindPlayer() => _player = GameObject.FindWithTag(CameraTag);

    /// <summary>A coin has been recorded: the coin counter shows it.</summary>
    public void UpdateOrvelCollect() => OrvelPointController.instance?.AddUserOrvel();

    /// <summary>A token has been recorded: the token counter shows it.</summary>
    public void UpdateZEBCollect() => ZEBPointController.instance?.AddUserZEB();

    /// <summary>Opens the coin popup, once the heads-up sheets exist.</summary>
    public void ShowOrvelInfo() => ARSceneHooks.showOrvelPopUp?.Invoke();

    private void OnSiteEntered() => _isInSite = true;

    private void OnSiteExited() => _isInSite = false;

    private void OnPortalOpened() => _isTimePeriodPortalOpen = true;

    private void OnPortalClosed() => _isTimePeriodPortalOpen = false;
}
