using Kelvro.Engine.Core;

namespace Kelvro.App.Portals;

/// <summary>
/// The older list of accessible period ids, kept beside <see cref="AccessibleTimePeriodsAuto"/>: ids are added and removed
/// one by one or as a list (one <see cref="AccessibleTimePeriodsChanged"/> for a list that changed anything); the site
/// operations do nothing. Nothing in the app uses it.
/// </summary>
public sealed class AccessibleTimePeriods : Behaviour
{
    [ThreadStatic] private static AccessibleTimePeriodsChangedHandler? _changed;

    private readonly List<string> _timePeriodIds = new();

    public static event AccessibleTimePeriodsChangedHandler? AccessibleTimePeriodsChanged
    {
        add => _changed += value;
        remove => _changed -= value;
    }

    public List<string> timePeriodIds => _timePeriodIds;

    protected override void OnEnable()
    {
        KEvents.AREntered += OnAREntered;
        KEvents.SiteExited += OnSiteExited;
        UserRouteManager.RouteDataChanged += OnRouteDataChanged;
    }

    protected override void OnDisable()
    {
        KEvents.AREntered -= OnAREntered;
        KEvents.SiteExited -= OnSiteExited;
        UserRouteManager.RouteDataChanged -= OnRouteDataChanged;
    }

    public void AddSiteId(string id)
    {
    }

    public void RemoveSiteId(string id)
    {
    }

    public void AddTimePeriodId(string id)
    {
        if (Add(id)) _changed?.Invoke();
    }

    public void RemoveTimePeriodId(string id)
    {
        if (_timePeriodIds.Remove(id)) _changed?.Invoke();
    }

    public void AddTimePeriodIds(IEnumerable<string> ids)
    {
        bool changed = false;
        foreach (var id in ids) changed |= Add(id);
        if (changed) _changed?.Invoke();
    }

    public void RemoveTimePeriodIds(IEnumerable<string> ids)
    {
        bool changed = false;
        foreach (var id in ids) changed |= _timePeriodIds.Remove(id);
        if (changed) _changed?.Invoke();
    }

    private bool Add(string id)
    {
        if (_timePeriodIds.Contains(id)) return false;
        _timePeriodIds.Add(id);
        return true;
    }

    private void OnAREntered()
    {
    }

    private void OnSiteExited()
    {
    }

    private void OnRouteDataChanged()
    {
    }
}
