using Kelvro.App.Core.Records;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Portals;

/// <summary>
/// The user's route for the whole run: the site ids selected, in order, and the planned legs. The app root makes one when
/// start-up completes. Nothing selects sites yet, so both stay empty and <see cref="RouteContainsNonGPSSite"/> is false.
/// Lives in memory only; main thread only.
/// </summary>
public sealed class UserRouteManager
{
    [ThreadStatic] private static RouteDataChangedHandler? _routeDataChanged;

    private List<string> _selectedSites = new();
    private KData.UserRouteData _routeData = new();

    public UserRouteManager() => KEvents.SiteEntered += OnSiteEntered;

    /// <summary>The selection or the route changed; raised only when it has subscribers.</summary>
    public static event RouteDataChangedHandler? RouteDataChanged
    {
        add => _routeDataChanged += value;
        remove => _routeDataChanged -= value;
    }

    public List<string> selectedSites => _selectedSites;

    public KData.UserRouteData routeData => _routeData;

    public void AddUserSelectedSite(string _siteId)
    {
        Log.Info("AddUserSelectedSite " + _siteId);
        if (_selectedSites.Contains(_siteId)) return;
        _selectedSites.Add(_siteId);
        Raise();
    }

    public void RemoveUserSelectedSite(string _siteId)
    {
        if (_selectedSites.Remove(_siteId)) Raise();
    }

    public void ClearUserSelectedSites() => _selectedSites = new List<string>();

    /// <summary>Drops the visited sites from the selection; one notification when any was dropped.</summary>
    public void ResolveUserSelectedSites()
    {
        int removed = _selectedSites.RemoveAll(_routeData.visitedSiteIds.Contains);
        if (removed > 0) Raise();
    }

    public void ForceRouteDataChanged() => Raise();

    public void ClearUserRouteData() => _routeData = new KData.UserRouteData();

    public string? GetFirstSiteIdInRoute() => _routeData.routes.Count > 0 ? _routeData.routes[0].siteId : null;

    public void RemoveTopConnectingCoordinate()
    {
        if (_routeData.routes.Count > 0 && _routeData.routes[0].connectingCoordinates is { Count: > 0 } path) path.RemoveAt(0);
    }

    public void RemoveConnectingCoordinatesExceptGoal()
    {
        if (_routeData.routes.Count > 0 && _routeData.routes[0].connectingCoordinates is { Count: > 1 } path)
            path.RemoveRange(0, path.Count - 1);
    }

    /// <summary>Every site of this system is anchored by GPS.</summary>
    public bool RouteContainsNonGPSSite() => false;

    public void OnSiteEntered()
    {
    }

    private static void Raise() => _routeDataChanged?.Invoke();
}
