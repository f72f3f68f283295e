using Kelvro.App.Core.Records;
using Kelvro.Engine.Core;

namespace Kelvro.App.Portals;

/// <summary>
/// The older twin of <see cref="KARAuto"/>, kept for the older components: it registers itself when it wakes and follows
/// the same four events on its own flags. Its player and world container come from the scene; nothing changes its period id.
/// </summary>
public sealed class KAR : Behaviour
{
    [ThreadStatic] private static KAR? _instance;

    private bool _isInSite;
    private bool _isTimePeriodPortalOpen;

    public GameObject? _player;
    public Transform? _worldContainer;
    public string currentTimePeriodId = KARAuto.NoPeriod;
    public KData.ExpandedTimePeriodData? currentExpandedData;

    public static KAR? instance => IsAlive(_instance) ? _instance : null;

    public GameObject? player => IsAlive(_player) ? _player : null;

    public Transform? worldContainer => IsAlive(_worldContainer) ? _worldContainer : null;

    public bool isInSite => _isInSite;

    public bool isTimePeriodPortalOpen => _isTimePeriodPortalOpen;

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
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

    private void OnSiteEntered() => _isInSite = true;

    private void OnSiteExited() => _isInSite = false;

    private void OnPortalOpened() => _isTimePeriodPortalOpen = true;

    private void OnPortalClosed() => _isTimePeriodPortalOpen = false;
}
