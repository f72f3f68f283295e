using System.Collections;
using System.Numerics;
using System.Text.Json;
using Kelvro.App.Core;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI;

namespace Kelvro.App.Portals.RouteMap;

/// <summary>
/// A drawn map of one site with its walkable ways as segments: the user's icon placed from the GPS fix and the nearest
/// anchored nodes, and the route through the selected sites searched over the segments and written into the route state.
/// A screen takes it in with <see cref="InsertRouteMap"/>; it follows the route state's changes while enabled.
/// </summary>
public sealed class RouteMap : Behaviour
{
    /// <summary>Selections naming this map's site; any other selection is answered from the older location model.</summary>
    public const string MapSiteMarker = "zuroza";

    public RectTransform? _rectTransform;
    public GameObject? _container;
    public Transform? _currentParent;
    public List<RouteFlag> _routeFlags = new();
    public List<RouteSegment> _segments = new();
    public List<RouteNode> _nodes = new();
    public RouteNode? _defaultStartNode;
    public RectTransform? _userIcon;
    public List<RouteNode> _gpsNodes = new();
    public RouteNode? _nodeNearestUser;
    public int _GPSPointsToCheck = 6;
    public double _mapSpaceMeterConversion = 0.84143685490014;
    public float _updateUserPositionDelay = 1f;

    internal Func<UserRouteManager?> routeState = () => KApp.instance?.userRouteManager;
    internal Func<KDataManager?> contentStore = () => KApp.instance?.kDataManager;
    internal Func<GPSUtility.Coordinate?> currentFix = () =>
        KApp.instance?.locationService?.lastData is { } d ? new GPSUtility.Coordinate(d.latitude, d.longitude) : null;

    private IEnumerator? _userIconRoutine;
    private Coroutine? _userIconRunning;
    private ScheduledCall? _queuedUpdate;

    public bool IsUpdatingUserLocation => _userIconRunning is not null;

    protected override void Awake()
    {
        _gpsNodes = _nodes.Where(n => n.isGPSNode).ToList();
        _userIconRoutine = UserIconRoutine();
        foreach (var segment in _segments) segment.Initialize();
    }

    protected override void OnEnable() => UserRouteManager.RouteDataChanged += QueueUpdateMap;

    protected override void OnDisable()
    {
        UserRouteManager.RouteDataChanged -= QueueUpdateMap;
        StopUpdatingUserLocation();
    }

    public void InsertRouteMap(Transform parent)
    {
        _container?.SetActive(true);
        _currentParent = parent;
        var map = _rectTransform?.Transform ?? Transform;
        map.SetParent(parent, false);
        map.LocalScale = Vector3.One;
        map.LocalPosition = Vector3.Zero;
        foreach (var segment in _segments) segment.UpdateLineRendererWidth(parent);
        QueueUpdateMap();
    }

    public void QueueUpdateMap()
    {
        _queuedUpdate?.Cancel();
        _queuedUpdate = Invoke(UpdateMap, 0.1f);
    }

    public void UpdateMap()
    {
        GetUserPositionIn2DSpace();
        foreach (var segment in _segments) segment.HideLine();
        var routes = routeState();
        var selected = routes?.selectedSites ?? new List<string>();
        Log.Info("map update");
        if (routes is not null && selected.Any(id => id.ToLowerInvariant().Contains(MapSiteMarker, StringComparison.Ordinal)))
        {
            SetNearestStartNode();
            var goals = RouteSearch.GetGoalNodesFromUserSelectedSites(_nodes, selected);
            if (_nodeNearestUser is not null)
            {
                var route = Search(routes).CreatePathWithMultipleEndPoints(_nodeNearestUser, goals);
                foreach (var segment in _segments) segment.HideLine();
                foreach (var segment in route) segment.ShowLine();
            }
        }
        else if (routes is not null)
        {
            BuildLegsFromLocationModel(routes, selected);
        }
        StartUpdatingUserLocation();
    }

    /// <summary>One leg per selected site found in the older location model; without that model the legs stay empty.</summary>
    private void BuildLegsFromLocationModel(UserRouteManager routes, List<string> selected)
    {
        routes.routeData.routes = new List<KData.RouteData>();
        var locations = contentStore()?.allLocationData?.locationDatas;
        if (locations is null) return;
        foreach (var id in selected)
        {
            var site = locations.SelectMany(l => l.siteDatas ?? new()).FirstOrDefault(s => s.id == id);
            if (site is null) continue;
            Log.Info(id + " " + JsonSerializer.Serialize(site));
            var coordinate = new KData.RouteCoordinates(site.latitude, site.longitude);
            routes.routeData.routes.Add(new KData.RouteData(id, coordinate, new List<KData.RouteCoordinates> { coordinate }));
        }
    }

    public void StartUpdatingUserLocation()
    {
        if (_userIconRunning is not null || _userIconRoutine is null) return;
        _userIconRunning = StartCoroutine(_userIconRoutine);
    }

    public void StopUpdatingUserLocation()
    {
        if (_userIconRunning is null) return;
        StopCoroutine(_userIconRunning);
        _userIconRunning = null;
    }

    public void OnUpdateMapForExistingRoute()
    {
        GetUserPositionIn2DSpace();
        StartUpdatingUserLocation();
    }

    public Vector3 GetUserIconPosition() => _userIcon?.Transform.Position ?? Vector3.Zero;

    public void ShowFlags(List<string> _selectedSites)
    {
    }

    public void ClearMapFlags()
    {
        foreach (var flag in _routeFlags)
        {
            flag.redIcon?.SetActive(false);
            flag.greenIcon?.SetActive(false);
        }
    }

    /// <summary>Recomputes the metres per map unit from every pair of GPS nodes; unchanged when no pair counts.</summary>
    public void GetAverageRouteMapRatio()
    {
        if (RouteProjection.AverageMetresPerUnit(Anchors()) is { } ratio) _mapSpaceMeterConversion = ratio;
    }

    /// <summary>Places the user icon at the mean of the nearest GPS nodes' estimates; without a fix or GPS nodes it stays.</summary>
    public void GetUserPositionIn2DSpace()
    {
        if (currentFix() is not { } fix || _userIcon is null) return;
        if (RouteProjection.UserMapPosition(Anchors(), fix.Latitude, fix.Longitude, _GPSPointsToCheck, _mapSpaceMeterConversion) is { } position)
            _userIcon.Transform.LocalPosition = position;
    }

    public void SetNearestStartNode() => _nodeNearestUser = RouteSearch.SetNearestStartNode(_nodes, GetUserIconPosition(), _defaultStartNode);

    private RouteSearch Search(UserRouteManager routes) => new(_segments, routes, currentFix);

    private List<RouteProjection.Anchor> Anchors() =>
        _gpsNodes.Select(n => new RouteProjection.Anchor(n.MapPosition, n.latitude, n.longitude)).ToList();

    // Made once; stopping and starting again resumes the same routine.
    private IEnumerator UserIconRoutine()
    {
        while (true)
        {
            yield return new WaitForSeconds(_updateUserPositionDelay);
            if (GameObject.ActiveInHierarchy) GetUserPositionIn2DSpace();
        }
    }
}
