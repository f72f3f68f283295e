using Kelvro.Engine.Core;

namespace Kelvro.App.Portals;

/// <summary>
/// The ids of the portals the user may enter now, filled by the site range tracker and followed by the found-portal
/// sheet. Ids stay when the site is left. Every change raises <see cref="AccessibleTimePeriodsAutoChanged"/>.
/// </summary>
public sealed class AccessibleTimePeriodsAuto : Behaviour
{
    [ThreadStatic] private static AccessibleTimePeriodsAutoChangedHandler? _changed;

    private readonly List<string> _timePeriodIds = new();

    public static event AccessibleTimePeriodsAutoChangedHandler? AccessibleTimePeriodsAutoChanged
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
        if (_timePeriodIds.Contains(id)) return;
        _timePeriodIds.Add(id);
        _changed?.Invoke();
    }

    public void RemoveSiteId(string id)
    {
        if (!_timePeriodIds.Remove(id)) return;
        _changed?.Invoke();
    }

    public void AddIdsWithStartingPoint()
    {
    }

    public void RemoveIdsWithStartingPoint()
    {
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
